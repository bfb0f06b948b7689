namespace Emberlap.Platform.Settings;

/// <summary>The two tables of the store file. Plain and protected values are kept apart, so the same key
/// may hold one value in each.</summary>
public enum SettingsTable
{
    Plain,
    Protected,
}

/// <summary>One row as read from the store file, before it is checked.</summary>
internal readonly record struct StoredRow(string Key, long Type, object? Value, byte[]? Mac);
