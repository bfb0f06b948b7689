namespace Emberlap.Platform.Settings;

/// <summary>
/// A persistent key-value store of integers, floats, texts and booleans. Every set is durable when it
/// returns. Keys are case-sensitive and literal. A key that holds no value (or a value of another type)
/// reads as the default given.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool GetBool(string key, bool defaultValue = false);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>
    /// Starts writes that belong together (a run's rewards, a purchase): every set and delete until the batch
    /// ends is durable with the others when it ends, never one without the rest. A store in memory has nothing
    /// to make durable.
    /// </summary>
    SettingsBatch Batch() => default;
}
