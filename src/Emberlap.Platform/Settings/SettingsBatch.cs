namespace Emberlap.Platform.Settings;

/// <summary>
/// The writes of a settings store from <see cref="ISettingsStore.Batch"/> until this ends: they reach the
/// file as one transaction, so a kill or a failing disk leaves all of them or none. Batches may nest; the
/// outermost one commits. A value, so a batch allocates nothing (the run's end makes one).
/// </summary>
public readonly struct SettingsBatch : IDisposable
{
    private readonly SettingsDatabase? _database;

    internal SettingsBatch(SettingsDatabase database) => _database = database;

    /// <summary>Commits the writes of the batch (those made before an exception inside it too: the store's
    /// memory holds them already, and the file keeps what the game shows).</summary>
    public void Dispose() => _database?.EndBatch();
}
