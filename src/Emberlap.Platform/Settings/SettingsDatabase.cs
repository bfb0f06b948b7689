using Emberlap.Platform.Storage;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Emberlap.Platform.Settings;

/// <summary>
/// The settings file: one SQLite database in WAL mode with full sync, so every write is on disk when the
/// call returns and a crash never loses an acknowledged write. It holds a plain and a protected table;
/// the stores over it keep their values in memory and write through. A file that cannot be read as a
/// settings database is set aside and replaced by an empty one (see <see cref="StoreFileOpener"/>).
/// Safe to use from several threads: one connection, one lock.
/// </summary>
public sealed class SettingsDatabase : IDisposable
{
    public const string DefaultFileName = "settings.db";

    private const string CreatePlain =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";
    private const string CreateProtected =
        "CREATE TABLE IF NOT EXISTS protected_settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value, mac BLOB NOT NULL)";

    /// <summary>The settings file: both tables since its first build, full sync on every connection.</summary>
    internal static readonly StoreFileKind Kind = new("settings", "settings",
        [("settings", "key, type, value"), ("protected_settings", "key, type, value, mac")],
        ["PRAGMA journal_mode=WAL", "PRAGMA synchronous=FULL", CreatePlain, CreateProtected]);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private const string UpsertPlainSql =
        "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
    private const string UpsertProtectedSql =
        "INSERT INTO protected_settings (key, type, value, mac) VALUES ($key, $type, $value, $mac) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value, mac = excluded.mac";
    private readonly SqliteCommand _deletePlain, _deleteProtected;
    private bool _disposed;
    // The game goes on with the value in memory; the player is told in the log that it is not saved.
    private readonly StoreWriteFailures _failures;

    private SettingsDatabase(SqliteConnection connection, string filePath, bool persistent, ILog log)
    {
        _connection = connection;
        FilePath = filePath;
        IsPersistent = persistent;
        _failures = new StoreWriteFailures("settings", filePath, "changes are kept in memory only until the file can be written again", log);
        _deletePlain = Prepare("DELETE FROM settings WHERE key = $key", "$key");
        _deleteProtected = Prepare("DELETE FROM protected_settings WHERE key = $key", "$key");
    }

    /// <summary>The store file's path (also when the store fell back to memory, for the log lines).</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used at all and the values live only in memory for this run.</summary>
    public bool IsPersistent { get; }

    /// <summary>
    /// Opens (or creates) the settings file. A damaged file is renamed aside with one warning and a fresh
    /// store is started; when no file can be used at all the store lives in memory and an error is logged.
    /// Never throws for the file's content.
    /// </summary>
    public static SettingsDatabase Open(string filePath, ILog log)
    {
        var (connection, persistent) = StoreFileOpener.Open(filePath, Kind, log);
        return new SettingsDatabase(connection, filePath, persistent, log);
    }

    /// <summary>A store that lives in memory only; for tests and tools.</summary>
    public static SettingsDatabase InMemory(ILog log)
    {
        var connection = StoreFileOpener.OpenMemory(Kind);
        return new SettingsDatabase(connection, ":memory:", false, log);
    }

    /// <summary>Every row of a table; rows are checked by the store that reads them.</summary>
    internal List<StoredRow> ReadAll(SettingsTable table)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return ReadRows(_connection, table);
        }
    }

    private static List<StoredRow> ReadRows(SqliteConnection connection, SettingsTable table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = table == SettingsTable.Plain
            ? "SELECT key, type, value, NULL FROM settings"
            : "SELECT key, type, value, mac FROM protected_settings";
        var rows = new List<StoredRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string) || reader.IsDBNull(1)) continue;
            var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
            var mac = reader.IsDBNull(3) ? null : reader.GetValue(3) as byte[];
            var type = reader.GetFieldType(1) == typeof(long) ? reader.GetInt64(1) : -1;
            rows.Add(new StoredRow(reader.GetString(0), type, value, mac));
        }
        return rows;
    }

    /// <summary>Copies the whole store, as it is now, to a new file (SQLite's online backup).</summary>
    internal void BackupTo(string destinationPath)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var destination = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = destinationPath, Pooling = false }.ToString());
            destination.Open();
            _connection.BackupDatabase(destination);
        }
    }

    /// <summary>Writes one value durably; false (with an error in the log) when the disk refused it.</summary>
    internal bool Write(SettingsTable table, string key, in SettingValue value, byte[]? mac) =>
        Write(table, key, value, mac == null ? ReadOnlySpan<byte>.Empty : mac.AsSpan());

    /// <summary>
    /// Writes one value durably through an upsert prepared once on the same connection: the game writes
    /// settings as a run ends, and a write allocates nothing. Inside a batch it is durable when the batch
    /// commits. False (with an error in the log) when the disk refused it.
    /// </summary>
    internal bool Write(SettingsTable table, string key, in SettingValue value, ReadOnlySpan<byte> mac)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (BatchBroken(key)) return false;
            bool plain = table == SettingsTable.Plain;
            var write = plain ? (_writePlain ??= new PreparedWrite(_connection, UpsertPlainSql))
                : (_writeProtected ??= new PreparedWrite(_connection, UpsertProtectedSql));
            try
            {
                write.Text(1, key).Integer(2, (long)value.Type);
                // The value as SQLite holds it: INTEGER, REAL or TEXT; a NaN float is NULL (SQLite's own rule)
                // and reads back as NaN.
                switch (value.Type)
                {
                    case SettingType.Int or SettingType.Bool: write.Integer(3, value.Int); break;
                    case SettingType.Float when float.IsNaN(value.Float): write.Null(3); break;
                    case SettingType.Float: write.Real(3, value.Float); break;
                    default: write.Text(3, value.Text!); break;
                }
                if (!plain) write.Blob(4, mac);
                BeforeWrite?.Invoke();
                write.Run();
                Written();
                return true;
            }
            catch (SqliteException e)
            {
                return WriteFailed(Quoted(key), e);
            }
        }
    }

    private PreparedWrite? _writePlain, _writeProtected;

    internal bool Delete(SettingsTable table, string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (BatchBroken(key)) return false;
            var command = table == SettingsTable.Plain ? _deletePlain : _deleteProtected;
            command.Parameters[0].Value = key;
            try
            {
                BeforeWrite?.Invoke();
                command.ExecuteNonQuery();
                Written();
                return true;
            }
            catch (SqliteException e)
            {
                return WriteFailed(Quoted(key), e);
            }
        }
    }

    private static string Quoted(string key) => $"\"{key}\"";

    /// <summary>
    /// Called just before each statement that changes the file (a write, a delete, a batch's commit), under
    /// the store's lock: a test stops there to see what a kill at that moment leaves on disk.
    /// </summary>
    internal Action? BeforeWrite;

    // A batch under way: how deeply nested, and whether one of its writes failed. After a failure the rest
    // of the batch is not written at all and what it wrote is rolled back, so the file never holds a part.
    private int _batchDepth;
    private bool _batchBroken;
    private PreparedWrite? _begin, _commit, _rollback;
    private const string Batch = "a batch of settings";

    internal SettingsBatch BeginBatch()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth++ == 0)
            {
                _batchBroken = false;
                try
                {
                    (_begin ??= new PreparedWrite(_connection, "BEGIN IMMEDIATE")).Run();
                }
                catch (SqliteException e)
                {
                    WriteFailed(Batch, e);
                }
            }
        }
        return new SettingsBatch(this);
    }

    internal void EndBatch()
    {
        lock (_gate)
        {
            if (_disposed || _batchDepth == 0 || --_batchDepth > 0) return;
            if (_batchBroken)
            {
                RollBack();
                return;
            }
            try
            {
                BeforeWrite?.Invoke();
                (_commit ??= new PreparedWrite(_connection, "COMMIT")).Run();
                _failures.Succeeded();
            }
            catch (SqliteException e)
            {
                WriteFailed(Batch, e);
                RollBack();
            }
        }
    }

    /// <summary>True (the write is left to memory) while the batch it belongs to has failed.</summary>
    private bool BatchBroken(string key)
    {
        if (_batchDepth == 0 || !_batchBroken) return false;
        _failures.Failed(Quoted(key), "an earlier write of its batch failed");
        return true;
    }

    private void Written()
    {
        if (_batchDepth == 0) _failures.Succeeded();
    }

    private void RollBack()
    {
        // SQLite may have rolled the transaction back itself (a full disk does).
        if (raw.sqlite3_get_autocommit(_connection.Handle) != 0) return;
        try
        {
            (_rollback ??= new PreparedWrite(_connection, "ROLLBACK")).Run();
        }
        catch (SqliteException)
        {
            // Closing the connection rolls it back at the latest.
        }
    }

    private bool WriteFailed(string what, SqliteException e)
    {
        if (_batchDepth > 0)
        {
            _batchBroken = true;
            RollBack();
        }
        return _failures.Failed(what, e);
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // An open batch is rolled back as the connection closes: its values were never acknowledged.
            foreach (var write in new[] { _writePlain, _writeProtected, _begin, _commit, _rollback }) write?.Dispose();
            foreach (var c in new[] { _deletePlain, _deleteProtected }) c.Dispose();
            try
            {
                // Folds the WAL back into the main file so a closed store is one file.
                if (IsPersistent) StoreFileKind.Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // A failed checkpoint loses nothing: the WAL is replayed at the next open.
            }
            _connection.Dispose();
        }
    }
}
