using Emberlap.Platform.Settings;

namespace Emberlap.Platform.Profile;

/// <summary>The services of one open profile. Disposing closes the settings file and the log file, and
/// then lets go of the profile for the next process.</summary>
public sealed class ProfileSession : IDisposable
{
    private readonly SettingsDatabase _database;
    private readonly ConsoleFileLog _log;
    private readonly ProfileLock _lock;
    private readonly IDisposable?[] _services;
    private bool _disposed;

    internal ProfileSession(PlatformServices services, SettingsDatabase database, ConsoleFileLog log, ProfileLock profileLock, params IDisposable?[] ownedServices)
    {
        _services = ownedServices;
        Services = services;
        _database = database;
        _log = log;
        _lock = profileLock;
    }

    public PlatformServices Services { get; }

    /// <summary>The settings file under both stores (its path, and whether it fell back to memory).</summary>
    public SettingsDatabase SettingsDatabase => _database;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var service in _services) service?.Dispose();
        _database.Dispose();
        _log.Dispose();
        _lock.Dispose();
    }
}
