namespace Emberlap.Platform.Settings;

/// <summary>A settings store that lives only as long as the process; for tests and tools.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);
    public void SetBool(string key, bool value) => Set(key, value);

    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_values) _values.Remove(key); }

    private T Get<T>(string key, T defaultValue)
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        lock (_values) _values[key] = value;
    }
}
