using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Emberlap.Platform.Settings;

/// <summary>
/// One SQL statement that changes rows, prepared once on an open connection and run again and again with
/// its parameters bound from a reused buffer, so a run allocates nothing (the game writes its settings and
/// scores as a race ends). Parameters are numbered from 1 in the order they appear in the text; bind each,
/// then <see cref="Run"/>. Not safe for several threads at once: its owner runs it under its lock.
/// </summary>
internal sealed class PreparedWrite(SqliteConnection connection, string sql) : IDisposable
{
    private sqlite3_stmt? _statement;
    private byte[] _utf8 = new byte[256];

    public string Sql => sql;

    private sqlite3_stmt Statement => _statement ??= Prepare();

    /// <summary>Binds a text; SQLite copies it, so the buffer serves the next one.</summary>
    public PreparedWrite Text(int index, string value)
    {
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(value, _utf8);
        Check(raw.sqlite3_bind_text(Statement, index, _utf8.AsSpan(0, length)));
        return this;
    }

    public PreparedWrite Integer(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(Statement, index, value));
        return this;
    }

    public PreparedWrite Real(int index, double value)
    {
        Check(raw.sqlite3_bind_double(Statement, index, value));
        return this;
    }

    public PreparedWrite Null(int index)
    {
        Check(raw.sqlite3_bind_null(Statement, index));
        return this;
    }

    public PreparedWrite Blob(int index, ReadOnlySpan<byte> value)
    {
        Check(raw.sqlite3_bind_blob(Statement, index, value));
        return this;
    }

    /// <summary>Runs the statement with the parameters bound since the last run, then clears them; returns the rows it changed.</summary>
    /// <exception cref="SqliteException">SQLite refused it (a full disk, a locked or damaged file).</exception>
    public int Run()
    {
        var statement = Statement;
        try
        {
            int rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return raw.sqlite3_changes(connection.Handle);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private sqlite3_stmt Prepare()
    {
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return statement;
    }

    public void Dispose()
    {
        _statement?.Dispose();
        _statement = null;
    }
}
