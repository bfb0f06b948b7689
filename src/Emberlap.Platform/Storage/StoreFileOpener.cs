using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Storage;

/// <summary>
/// Opens a store file of the profile and proves at once that it is sound: its header, SQLite's quick
/// integrity check, the tables it has always had, and a read of every row of them. A file that fails is
/// kept for inspection as NAME.damaged-yyyyMMdd-HHmmss (with its -wal and -shm files) and a fresh store is
/// started. Errors that say nothing about the content (no permission, a read-only folder, a lock held
/// elsewhere) leave the file alone: what it holds is read into memory, and the run says once that its
/// changes are kept there only, rather than throw away a good file.
/// </summary>
internal static class StoreFileOpener
{
    private static readonly string[] Companions = { "-wal", "-shm" };

    // SQLite result codes that mean the bytes are not a sound database of ours.
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteFormat = 24;

    /// <returns>The open connection, and false when it is a store in memory (nothing of this run is saved).</returns>
    public static (SqliteConnection Connection, bool Persistent) Open(string filePath, StoreFileKind kind, ILog log)
    {
        var first = TryOpen(filePath, kind, out var connection);
        if (first == null) return (connection!, true);

        if (!first.Damaged)
        {
            // A read-only folder or a full disk: what the file holds is still the player's, so it is read
            // into memory rather than left behind, and the run says once that nothing will be saved.
            var copy = TryReadIntoMemory(filePath, kind, out long rows);
            if (copy != null)
            {
                log.Error($"{kind.LogName}: cannot write {filePath} ({first.Reason}); read its {rows} values, and changes in this run are kept in memory only");
                return (copy, false);
            }
            log.Error($"{kind.LogName}: cannot open {filePath} ({first.Reason}); {kind.Contents} are kept in memory for this run");
            return (OpenMemory(kind), false);
        }

        string aside;
        try
        {
            aside = MoveAside(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{kind.LogName}: {filePath} is damaged ({first.Reason}) and cannot be moved aside ({e.Message}); {kind.Contents} are kept in memory for this run");
            return (OpenMemory(kind), false);
        }
        log.Warning($"{kind.LogName}: {filePath} is damaged ({first.Reason}); kept it as {aside} and started with empty {kind.Contents}");

        var second = TryOpen(filePath, kind, out connection);
        if (second == null) return (connection!, true);
        log.Error($"{kind.LogName}: cannot create {filePath} ({second.Reason}); {kind.Contents} are kept in memory for this run");
        return (OpenMemory(kind), false);
    }

    public static SqliteConnection OpenMemory(StoreFileKind kind)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        kind.Configure(connection);
        return connection;
    }

    private sealed record Failure(string Reason, bool Damaged);

    /// <summary>Opens the file read-only and copies it into a store in memory; null when it cannot be read either.</summary>
    private static SqliteConnection? TryReadIntoMemory(string filePath, StoreFileKind kind, out long rows)
    {
        rows = 0;
        if (!File.Exists(filePath)) return null;
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        try
        {
            try
            {
                CopyReadOnly(filePath, memory, immutable: false);
            }
            catch (SqliteException)
            {
                // A WAL store on a read-only mount cannot make its shared-memory file; read as immutable, the
                // main file still gives everything that was checkpointed into it.
                CopyReadOnly(filePath, memory, immutable: true);
            }
            kind.Configure(memory);
            rows = kind.CountRows(memory);
            return memory;
        }
        catch (SqliteException)
        {
            memory.Dispose();
            return null;
        }
    }

    private static void CopyReadOnly(string filePath, SqliteConnection memory, bool immutable)
    {
        var source = immutable ? "file:" + Uri.EscapeDataString(Path.GetFullPath(filePath)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : filePath;
        var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        connection.BackupDatabase(memory);
    }

    private static Failure? TryOpen(string filePath, StoreFileKind kind, out SqliteConnection? connection)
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
            if (MissingTable(candidate, kind) is { } missing) return Fail(candidate, new Failure($"its table {missing} is missing", true));
            kind.Configure(candidate);
            kind.ReadAll(candidate);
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

    /// <summary>
    /// A required table absent from a file that holds tables: dropped, or the file is another program's. A
    /// file with no tables at all is one a first start was stopped in before it made them.
    /// </summary>
    private static string? MissingTable(SqliteConnection connection, StoreFileKind kind)
    {
        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(0)) tables.Add(reader.GetString(0));
            }
        }
        if (tables.Count == 0) return null;
        foreach (var (table, _) in kind.RequiredTables)
        {
            if (!tables.Contains(table)) return table;
        }
        return null;
    }

    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>Null when the file is absent or starts like an SQLite file; otherwise why not.</summary>
    private static string? ReadHeader(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // SQLite would take an empty file for a new store: it is one cut short, and its values are gone.
            if (stream.Length == 0) return "the file is empty";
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
