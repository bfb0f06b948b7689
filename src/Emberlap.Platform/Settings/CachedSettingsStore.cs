namespace Emberlap.Platform.Settings;

/// <summary>
/// A settings store over one table of the settings file. Values are kept in memory, so a get is a
/// dictionary look-up; a set writes through to the file before it returns. The lock covers the memory
/// and the write together, so threads never see the two disagree.
/// </summary>
public abstract class CachedSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    private protected CachedSettingsStore(SettingsDatabase database, SettingsTable table)
    {
        Database = database;
        Table = table;
    }

    // A Lock rather than a monitor on the dictionary: the in-race display reads the coins every frame.
    private readonly Lock _gate = new();

    private protected Lock Gate => _gate;
    private protected SettingsDatabase Database { get; }
    private protected SettingsTable Table { get; }

    /// <summary>Fills the memory from the file; a subclass decides which rows it trusts.</summary>
    private protected void Load(Func<StoredRow, SettingValue?> accept)
    {
        List<StoredRow> rows;
        try
        {
            rows = Database.ReadAll(Table);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // The file was checked when it was opened; failing now means it was broken underneath us.
            OnReadFailed(e);
            return;
        }
        lock (Gate)
        {
            foreach (var row in rows)
            {
                if (accept(row) is { } value) _values[row.Key] = value;
            }
        }
    }

    private protected abstract void OnReadFailed(Exception e);

    /// <summary>Called (under the lock) for a key with no trusted value, before the default is returned.</summary>
    private protected virtual void OnMissing(string key) { }

    /// <summary>Writes the value to the file (under the lock).</summary>
    private protected abstract void Persist(string key, in SettingValue value);

    private protected abstract void Erase(string key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingType.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingType.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingType.String, out var v) ? v.Text! : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, SettingType.Bool, out var v) ? v.Bool : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.OfString(value));
    }

    public void SetBool(string key, bool value) => Set(key, SettingValue.OfBool(value));

    /// <summary>Both stores over one file share its batch: a batch of one takes the writes of the other too.</summary>
    public SettingsBatch Batch() => Database.BeginBatch();

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.ContainsKey(key)) return true;
            OnMissing(key);
            return false;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values.Remove(key);
            Erase(key);
        }
    }

    private bool TryGet(string key, SettingType type, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out value)) return value.Type == type;
            OnMissing(key);
            return false;
        }
    }

    private void Set(string key, in SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Persist(key, value);
            _values[key] = value;
        }
    }
}
