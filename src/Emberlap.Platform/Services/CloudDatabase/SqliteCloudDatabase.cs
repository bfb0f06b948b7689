using System.Text.Json;
using Emberlap.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>
/// The embedded cloud database: a SQLite file in the profile holding each written value at its path.
/// A query lists the values written directly below a node. Operations run on worker threads, one at a time.
/// A damaged file is set aside and a fresh one started; one that cannot be written is read into memory for
/// the run, so its ghosts still race; a row that is not a readable value is left out of the answers.
/// </summary>
public sealed class SqliteCloudDatabase : ICloudDatabase, IDisposable
{
    public const string DefaultFileName = "cloud.db";

    /// <summary>The store file: one table of nodes since its first build.</summary>
    internal static readonly StoreFileKind Kind = new("cloud", "ghosts",
        [("nodes", "path, parent, key, json")],
        [
            "PRAGMA journal_mode=WAL",
            "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY NOT NULL, parent TEXT NOT NULL, key TEXT NOT NULL, json TEXT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS nodes_parent ON nodes (parent)",
        ]);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly AppendKeys _keys;
    /// <summary>
    /// Holds appends and writes only; queries are not tracked, so Dispose does not wait for them.
    /// </summary>
    private readonly PendingOperations _pending = new();
    private bool _disposed;

    /// <param name="filePath">The database file; null keeps the store in memory (tests).</param>
    /// <param name="log">Where a set-aside or unwritable file is told; none: nowhere.</param>
    public SqliteCloudDatabase(string? filePath, AppendKeys? keys = null, ILog? log = null)
    {
        _keys = keys ?? new AppendKeys();
        _connection = filePath == null ? StoreFileOpener.OpenMemory(Kind) : StoreFileOpener.Open(filePath, Kind, log ?? DiscardLog.Instance).Connection;
        Root = new CloudReference(this, "");
    }

    public CloudReference Root { get; }

    /// <summary>
    /// The checks run inside the task, so bad input surfaces when the task is awaited, not at the
    /// call. An empty path is allowed here: the new key then becomes a top-level path.
    /// </summary>
    public Task<string> AppendAsync(string path, string rawJson) => _pending.Track(Task.Run(() =>
    {
        CloudPath.CheckPath(path);
        CheckJson(rawJson);
        string key = _keys.Next();
        Store(Join(path, key), rawJson);
        return key;
    }));

    public Task WriteAsync(string path, string rawJson) => _pending.Track(Task.Run(() =>
    {
        CloudPath.CheckPath(path);
        // An empty path would split into an empty parent and an empty key, making a row that is
        // listed as a child of itself.
        if (path.Length == 0) throw new ArgumentException("the root cannot be written as one value", nameof(path));
        CheckJson(rawJson);
        Store(path, rawJson);
    }));

    public Task<IReadOnlyList<CloudChild>> QueryLastAsync(string path, string orderByChild, int limitToLast) => Task.Run<IReadOnlyList<CloudChild>>(() =>
    {
        CloudPath.CheckPath(path);
        CloudPath.CheckKey(orderByChild);
        var sortKeys = new List<CloudOrder.SortKey>();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Only the ordering member is read for every child; whole values only for the ones kept. A row
            // that is not JSON (the file was edited or damaged) is left out, not allowed to fail the others.
            using var select = _connection.CreateCommand();
            select.CommandText = "SELECT key, json_type(json, $member), json_extract(json, $member) FROM nodes " +
                "WHERE parent = $parent AND typeof(key) = 'text' AND typeof(json) = 'text' AND json_valid(json)";
            select.Parameters.AddWithValue("$member", "$.\"" + orderByChild + "\"");
            select.Parameters.AddWithValue("$parent", path);
            using var reader = select.ExecuteReader();
            while (reader.Read()) sortKeys.Add(SortKeyOf(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetValue(2)));
        }
        sortKeys.Sort(CloudOrder.Compare);
        var kept = sortKeys.Skip(Math.Max(0, sortKeys.Count - limitToLast)).ToList();
        var children = new List<CloudChild>(kept.Count);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var read = _connection.CreateCommand();
            read.CommandText = "SELECT json FROM nodes WHERE path = $path AND typeof(json) = 'text'";
            var p = read.Parameters.Add("$path", SqliteType.Text);
            foreach (var sort in kept)
            {
                p.Value = Join(path, sort.Key);
                if (read.ExecuteScalar() is string json) children.Add(new CloudChild(sort.Key, json));
            }
        }
        return children;
    });

    /// <summary>
    /// The type decides, because json_extract gives 1 for true just as for the number 1. An absent
    /// member (SQL NULL) and a JSON null both end up as MISSING. Integers become doubles, so 3 and
    /// 3.0 rank alike.
    /// </summary>
    private static CloudOrder.SortKey SortKeyOf(string key, string? type, object value) => type switch
    {
        "false" => new(key, CloudOrder.FALSE, 0, null),
        "true" => new(key, CloudOrder.TRUE, 0, null),
        "integer" or "real" => new(key, CloudOrder.NUMBER, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture), null),
        "text" => new(key, CloudOrder.STRING, 0, (string)value),
        "object" or "array" => new(key, CloudOrder.OBJECT, 0, null),
        _ => new(key, CloudOrder.MISSING, 0, null),
    };

    /// <summary>Called just before each write to the file, under the store's lock (on the worker that writes): a test
    /// stops there to see what a kill at that moment leaves on disk.</summary>
    internal Action? BeforeWrite;

    private void Store(string path, string rawJson)
    {
        int slash = path.LastIndexOf('/');
        string parent = slash < 0 ? "" : path[..slash];
        string key = path[(slash + 1)..];
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            BeforeWrite?.Invoke();
            using var transaction = _connection.BeginTransaction();
            using (var clear = _connection.CreateCommand())
            {
                // A value replaces whatever was below its place, and a value above it becomes a node.
                clear.Transaction = transaction;
                clear.CommandText = "DELETE FROM nodes WHERE path = $path OR substr(path, 1, length($path) + 1) = $path || '/' OR substr($path, 1, length(path) + 1) = path || '/'";
                clear.Parameters.AddWithValue("$path", path);
                clear.ExecuteNonQuery();
            }
            using (var insert = _connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO nodes (path, parent, key, json) VALUES ($path, $parent, $key, $json)";
                insert.Parameters.AddWithValue("$path", path);
                insert.Parameters.AddWithValue("$parent", parent);
                insert.Parameters.AddWithValue("$key", key);
                insert.Parameters.AddWithValue("$json", rawJson);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// The parsed document is dropped and the text is stored as given. Malformed text must stop
    /// here, because SQLite's JSON functions would raise an error on it and fail later queries on
    /// the same parent.
    /// </summary>
    private static void CheckJson(string rawJson)
    {
        try
        {
            using var _ = JsonDocument.Parse(rawJson);
        }
        catch (JsonException e)
        {
            throw new FormatException("the value is not JSON: " + e.Message, e);
        }
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "/" + key;

    /// <summary>Closes the store once the operations under way have ended (for a few seconds at most).</summary>
    public void Dispose()
    {
        // Drained before taking the lock, because operations under way need that lock to finish.
        // One that reaches it after the flag is set gets an ObjectDisposedException.
        _pending.Drain(PendingOperations.DefaultGrace);
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
