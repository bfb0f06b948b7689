using Emberlap.Logging;
using Emberlap.Platform.Settings;

namespace Emberlap.Platform.Services;

/// <summary>
/// The services the platform hands the game, each behind its interface. The host picks the
/// implementations (the embedded ones by default); tests hand in fakes.
/// </summary>
public sealed class PlatformServices
{
    public required ILog Log { get; init; }

    /// <summary>Plain settings.</summary>
    public required ISettingsStore Settings { get; init; }

    /// <summary>The tamper-resistant layer over the settings store, for the protected keys.</summary>
    public required ISettingsStore SecureSettings { get; init; }

    public required IAnalyticsService Analytics { get; init; }
    public required IPlatformApp App { get; init; }

    /// <summary>The ads SDK; the embedded house-ads service unless a deployment plugs in another.</summary>
    public IAdsService Ads { get; set; } = new EmbeddedAdsService();
    public DeploymentConfig Config { get; init; } = DeploymentConfig.Defaults();

    /// <summary>The folder where the player's data lives (settings store, local services, log).</summary>
    public string? ProfileDirectory { get; init; }

    /// <summary>Services added by later layers (games service, cloud database, ads …), found by their interface.</summary>
    public ServiceRegistry Extra { get; } = new();

    /// <summary>Services for a test or tool: in-memory settings, a memory log, local analytics without a file.</summary>
    public static PlatformServices InMemory(ILog? log = null) => new()
    {
        Log = log ?? new MemoryLog(),
        Settings = new InMemorySettingsStore(),
        SecureSettings = new InMemorySettingsStore(),
        Analytics = new LocalAnalyticsService(null),
        App = new DesktopPlatformApp(),
    };
}

/// <summary>A small map from service interface to implementation.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class { lock (_services) _services[typeof(T)] = service; }

    public T? Get<T>() where T : class { lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null; }
}
