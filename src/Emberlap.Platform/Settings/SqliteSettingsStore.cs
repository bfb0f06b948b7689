namespace Emberlap.Platform.Settings;

/// <summary>
/// The plain settings: typed values in the settings file's plain table, durable on every set, read from
/// memory. Rows that do not hold what their type says (hand-edited files) are skipped with a warning.
/// </summary>
public sealed class SqliteSettingsStore : CachedSettingsStore, IDisposable
{
    private readonly ILog _log;
    private readonly bool _ownsDatabase;

    public SqliteSettingsStore(SettingsDatabase database, ILog log) : this(database, log, ownsDatabase: false) { }

    private SqliteSettingsStore(SettingsDatabase database, ILog log, bool ownsDatabase)
        : base(database, SettingsTable.Plain)
    {
        _log = log;
        _ownsDatabase = ownsDatabase;
        Load(Accept);
    }

    /// <summary>Opens a store file of its own (closed with the store).</summary>
    public static SqliteSettingsStore Open(string filePath, ILog log) =>
        new(SettingsDatabase.Open(filePath, log), log, ownsDatabase: true);

    private SettingValue? Accept(StoredRow row)
    {
        if (SettingValue.TryFromColumn(row.Type, row.Value, out var value)) return value;
        _log.Warning($"settings: \"{row.Key}\" in {Database.FilePath} holds an unreadable value; it reads as absent");
        return null;
    }

    private protected override void OnReadFailed(Exception e) =>
        _log.Error($"settings: cannot read {Database.FilePath}: {e.Message}; starting with defaults");

    private protected override void Persist(string key, in SettingValue value) => Database.Write(Table, key, value, null);

    private protected override void Erase(string key) => Database.Delete(Table, key);

    public void Dispose()
    {
        if (_ownsDatabase) Database.Dispose();
    }
}
