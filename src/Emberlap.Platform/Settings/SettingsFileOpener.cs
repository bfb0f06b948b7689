using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Settings;

/// <summary>
/// Opens the settings file and proves at once that it is sound: SQLite's quick integrity check, the
/// schema, and a read of both tables. A file that fails is kept for inspection as
/// settings.db.damaged-yyyyMMdd-HHmmss (with its -wal and -shm files) and a fresh store is started.
/// Errors that say nothing about the content (a lock held elsewhere, no permission, a full disk) leave the
/// file alone: the run then keeps its settings in memory rather than throw away a good file.
/// </summary>
internal static class SettingsFileOpener
{
    private static readonly string[] Companions = { "-wal", "-shm" };

    // SQLite result codes that mean the bytes are not a sound database of ours.
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteFormat = 24;

    public static (SqliteConnection Connection, bool Persistent) Open(string filePath, ILog log)
    {
        var first = TryOpen(filePath, out var connection);
        if (first == null) return (connection!, true);

        if (!first.Damaged)
        {
            // A read-only folder or a full disk: what the file holds is still the player's, so it is read
            // into memory rather than left behind, and the run says once that nothing will be saved.
            var copy = TryReadIntoMemory(filePath, out int values);
            if (copy != null)
            {
                log.Error($"settings: cannot write {filePath} ({first.Reason}); read its {values} values, and changes in this run are kept in memory only");
                return (copy, false);
            }
            log.Error($"settings: cannot open {filePath} ({first.Reason}); settings are kept in memory for this run");
            return (OpenMemory(), false);
        }

        string aside;
        try
        {
            aside = MoveAside(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: {filePath} is damaged ({first.Reason}) and cannot be moved aside ({e.Message}); settings are kept in memory for this run");
            return (OpenMemory(), false);
        }
        log.Warning($"settings: {filePath} is damaged ({first.Reason}); kept it as {aside} and started with empty settings");

        var second = TryOpen(filePath, out connection);
        if (second == null) return (connection!, true);
        log.Error($"settings: cannot create {filePath} ({second.Reason}); settings are kept in memory for this run");
        return (OpenMemory(), false);
    }

    public static SqliteConnection OpenMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        SettingsDatabase.Configure(connection);
        return connection;
    }

    private sealed record Failure(string Reason, bool Damaged);

    /// <summary>Opens the file read-only and copies both tables into a store in memory; null when it cannot be read either.</summary>
    private static SqliteConnection? TryReadIntoMemory(string filePath, out int values)
    {
        values = 0;
        if (!File.Exists(filePath)) return null;
        List<StoredRow> plain, secure;
        try
        {
            (plain, secure) = ReadOnly(filePath, immutable: false);
        }
        catch (SqliteException)
        {
            try
            {
                // A WAL store on a read-only mount cannot make its shared-memory file; read as immutable, the
                // main file still gives everything that was checkpointed into it.
                (plain, secure) = ReadOnly(filePath, immutable: true);
            }
            catch (SqliteException)
            {
                return null;
            }
        }
        var memory = OpenMemory();
        Insert(memory, "INSERT INTO settings (key, type, value) VALUES ($k, $t, $v)", plain, withMac: false);
        Insert(memory, "INSERT INTO protected_settings (key, type, value, mac) VALUES ($k, $t, $v, $m)", secure, withMac: true);
        values = plain.Count + secure.Count;
        return memory;
    }

    private static (List<StoredRow>, List<StoredRow>) ReadOnly(string filePath, bool immutable)
    {
        var source = immutable ? "file:" + Uri.EscapeDataString(Path.GetFullPath(filePath)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : filePath;
        var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var plain = HasTable(connection, "settings") ? SettingsDatabase.ReadRows(connection, SettingsTable.Plain) : new List<StoredRow>();
        var secure = HasTable(connection, "protected_settings") ? SettingsDatabase.ReadRows(connection, SettingsTable.Protected) : new List<StoredRow>();
        return (plain, secure);
    }

    private static bool HasTable(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $n";
        command.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static void Insert(SqliteConnection memory, string sql, List<StoredRow> rows, bool withMac)
    {
        using var transaction = memory.BeginTransaction();
        using var command = memory.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql + " ON CONFLICT(key) DO NOTHING";
        foreach (var row in rows)
        {
            command.Parameters.Clear();
            command.Parameters.AddWithValue("$k", row.Key);
            command.Parameters.AddWithValue("$t", row.Type);
            command.Parameters.AddWithValue("$v", row.Value ?? DBNull.Value);
            if (withMac) command.Parameters.AddWithValue("$m", row.Mac ?? Array.Empty<byte>());
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static Failure? TryOpen(string filePath, out SqliteConnection? connection)
    {
        connection = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file (it can then be moved or deleted).
            Pooling = false,
        };
        // Bytes that are not SQLite at all are recognised before SQLite sees them: it would otherwise tidy
        // away the -wal beside them, which belongs with the damaged file.
        var header = ReadHeader(filePath);
        if (header != null) return new Failure(header, true);

        var candidate = new SqliteConnection(builder.ToString());
        try
        {
            candidate.Open();
            var check = QuickCheck(candidate);
            if (check != "ok") return Fail(candidate, new Failure("integrity check: " + check, true));
            ReadSchema(candidate);
            SettingsDatabase.Configure(candidate);
            SettingsDatabase.ReadRows(candidate, SettingsTable.Plain);
            SettingsDatabase.ReadRows(candidate, SettingsTable.Protected);
            connection = candidate;
            return null;
        }
        catch (SqliteException e)
        {
            bool damaged = e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteFormat or SqliteError;
            return Fail(candidate, new Failure(e.Message, damaged));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(candidate, new Failure(e.Message, false));
        }
    }

    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>Null when the file is absent, empty or starts like an SQLite file; otherwise why not.</summary>
    private static string? ReadHeader(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0) return null;
            var head = new byte[SqliteMagic.Length];
            int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return read == head.Length && head.AsSpan().SequenceEqual(SqliteMagic) ? null : "not an SQLite file";
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left to SQLite, which reports it as a failure to open.
            return null;
        }
    }

    private static Failure Fail(SqliteConnection candidate, Failure failure)
    {
        SqliteConnection.ClearPool(candidate);
        candidate.Dispose();
        return failure;
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 3) lines.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        return lines.Count == 1 ? lines[0] : string.Join("; ", lines);
    }

    private static void ReadSchema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type, name, sql FROM sqlite_schema";
        using var reader = command.ExecuteReader();
        while (reader.Read()) { }
    }

    /// <summary>Renames the file and its companions to a time-stamped name that does not exist yet; returns the new name of the main file.</summary>
    private static string MoveAside(string filePath)
    {
        var stem = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 2; File.Exists(aside) || Companions.Any(c => File.Exists(aside + c)); n++) aside = stem + "-" + n;
        if (File.Exists(filePath)) File.Move(filePath, aside);
        foreach (var suffix in Companions)
        {
            if (File.Exists(filePath + suffix)) File.Move(filePath + suffix, aside + suffix);
        }
        return aside;
    }
}
