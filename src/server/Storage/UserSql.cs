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
    public static UserRecord Read(DbDataReader reader)
    {
        var texts = new Dictionary<string, string>(UserFields.Texts.Count, StringComparer.Ordinal);
        for (var i = 0; i < UserFields.Texts.Count; i++)
            texts[UserFields.Texts[i]] = reader.GetString(3 + i);
        var last = 3 + UserFields.Texts.Count;
        return new UserRecord(
            Uid: reader.GetInt32(0),
            Coin: reader.GetInt32(1),
            PlayCount: reader.GetInt32(2),
            Texts: texts,
            Created: DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(last)),
            Updated: DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(last + 1)),
            Version: reader.GetInt64(last + 2));
    }
}
