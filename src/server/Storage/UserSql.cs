using System.Data.Common;

namespace Convoy.Server.Storage;

/// <summary>The SQL of the user record that SQLite and PostgreSQL share, built once from the fixed field names.</summary>
internal static class UserSql
{
    /// <summary>The record's columns in the order <see cref="Read"/> reads them.</summary>
    public static readonly string Columns = string.Join(", ", ["uid", "coin", "play_count", .. UserFields.Texts, "created", "updated", "version"]);

    /// <summary>
    /// The update of one record, without RETURNING, for parameters written with <paramref name="mark"/>
    /// ('$' or '@'). A member that was not sent is bound as NULL and keeps its stored value. The
    /// version check sits in the same statement as the change, so no other writer can come in between.
    /// </summary>
    public static string Update(char mark) => $"""
        UPDATE users SET
            coin = COALESCE({mark}coin, coin),
            play_count = COALESCE({mark}play_count, play_count),
            {string.Concat(UserFields.Texts.Select(f => $"{f} = COALESCE({mark}{f}, {f}), "))}
            updated = {mark}now,
            version = version + 1
        WHERE uid = {mark}uid AND ({mark}expected IS NULL OR version = {mark}expected)
        """;

    /// <summary>The record on the reader's current row, selected as <see cref="Columns"/>.</summary>
    public static UserRecord Read(DbDataReader reader) => Read(new ReaderRow(reader));

    /// <summary>The record on a row selected as <see cref="Columns"/>.</summary>
    public static UserRecord Read<TRow>(TRow row) where TRow : IRow
    {
        var texts = new Dictionary<string, string>(UserFields.Texts.Count, StringComparer.Ordinal);
        for (var i = 0; i < UserFields.Texts.Count; i++)
            texts[UserFields.Texts[i]] = row.Text(3 + i);
        var last = 3 + UserFields.Texts.Count;
        return new UserRecord(
            Uid: row.Int32(0),
            Coin: row.Int32(1),
            PlayCount: row.Int32(2),
            Texts: texts,
            Created: DateTimeOffset.FromUnixTimeMilliseconds(row.Int64(last)),
            Updated: DateTimeOffset.FromUnixTimeMilliseconds(row.Int64(last + 1)),
            Version: row.Int64(last + 2));
    }

    /// <summary>The columns of a result row, by position.</summary>
    public interface IRow
    {
        int Int32(int column);
        long Int64(int column);
        string Text(int column);
    }

    readonly struct ReaderRow(DbDataReader reader) : IRow
    {
        public int Int32(int column) => reader.GetInt32(column);
        public long Int64(int column) => reader.GetInt64(column);
        public string Text(int column) => reader.GetString(column);
    }
}
