namespace Emberlap.Platform.Settings;

/// <summary>A settings store that lives only as long as the process; for tests and tools.</summary>
/// <remarks>Values are kept as they are, not boxed: the benchmarks race over this store and count every byte.</remarks>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, SettingType.Int, out var v) ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, SettingType.Float, out var v) ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, SettingType.String, out var v) && v.Text != null ? v.Text : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) => TryGet(key, SettingType.Bool, out var v) ? v.Bool : defaultValue;
    public void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, SettingValue.OfString(value));
    public void SetBool(string key, bool value) => Set(key, SettingValue.OfBool(value));

    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_values) _values.Remove(key); }

    private bool TryGet(string key, SettingType type, out SettingValue value)
    {
        lock (_values) return _values.TryGetValue(key, out value) && value.Type == type;
    }

    private void Set(string key, in SettingValue value)
    {
        lock (_values) _values[key] = value;
    }
}
