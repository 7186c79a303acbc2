using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Convoy.Server.Storage;

/// <summary>
/// A statement prepared once on a connection and driven through SQLite's own interface: values
/// are bound by position and rows read column by column, without the per-call parameter lookups
/// and reader objects of the ADO.NET layer. Used for the game's write, which runs inside the one
/// write turn, where every microsecond is paid by every writer waiting behind it.
/// </summary>
internal sealed class SqliteStatement : UserSql.IRow, IDisposable
{
    readonly sqlite3 _db;
    readonly sqlite3_stmt _statement;

    SqliteStatement(sqlite3 db, sqlite3_stmt statement)
    {
        _db = db;
        _statement = statement;
    }

    public static SqliteStatement Prepare(SqliteConnection connection, string sql)
    {
        var db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        var rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw Failure(db, rc);
        }
        return new SqliteStatement(db, statement);
    }

    /// <summary>The position of a named parameter; 0 when the statement does not have it.</summary>
    public int IndexOf(string name) => raw.sqlite3_bind_parameter_index(_statement, name);

    public void Bind(int index, long? value)
    {
        if (index == 0)
            return;
        Check(value is { } number ? raw.sqlite3_bind_int64(_statement, index, number) : raw.sqlite3_bind_null(_statement, index));
    }

    public void Bind(int index, string? value)
    {
        if (index == 0)
            return;
        Check(value is null ? raw.sqlite3_bind_null(_statement, index) : raw.sqlite3_bind_text16(_statement, index, value.AsSpan()));
    }

    public void Bind(int index, ReadOnlySpan<byte> blob)
    {
        if (index != 0)
            Check(raw.sqlite3_bind_blob(_statement, index, blob));
    }

    /// <summary>Runs the statement to its next row: true on a row, false when done.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
            return true;
        if (rc == raw.SQLITE_DONE)
            return false;
        // The error is the step's; reset reports it again, so the message is taken first.
        var failure = Failure(_db, rc);
        raw.sqlite3_reset(_statement);
        throw failure;
    }

    /// <summary>Ends the current run (committing its effect) and clears the bound values for the next.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_statement);
        raw.sqlite3_clear_bindings(_statement);
    }

    public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

    public int Int32(int column) => raw.sqlite3_column_int(_statement, column);

    public string Text(int column) =>
        raw.sqlite3_column_bytes(_statement, column) == 0 ? "" : raw.sqlite3_column_text(_statement, column).utf8_to_string();

    public void Dispose() => _statement.Dispose();

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            throw Failure(_db, rc);
    }

    static SqliteException Failure(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string() ?? $"SQLite error {rc}.", rc, raw.sqlite3_extended_errcode(db));
}
