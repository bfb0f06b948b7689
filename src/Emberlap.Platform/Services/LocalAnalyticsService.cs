using System.Text.Json;

namespace Emberlap.Platform.Services;

/// <summary>
/// The embedded analytics service: each event becomes one JSON line in a local event log (when a file
/// is given) and is kept in memory for inspection. It needs no network and no account.
/// </summary>
public sealed class LocalAnalyticsService(string? eventLogFile) : IAnalyticsService
{
    private readonly object _gate = new();
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> _events = new();

    public bool CollectionEnabled { get; private set; } = true;
    public AnalyticsLogLevel LogLevel { get; private set; } = AnalyticsLogLevel.Info;
    public Dictionary<string, string> UserProperties { get; } = new();

    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);

    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (_gate) CollectionEnabled = enabled; }

    public void SetUserProperty(string name, string value) { lock (_gate) UserProperties[name] = value; }

    public void SetLogLevel(AnalyticsLogLevel level) { lock (_gate) LogLevel = level; }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (_gate)
        {
            if (!CollectionEnabled) return;
            _events.Add((name, parameters));
            if (eventLogFile == null) return;
            try
            {
                var line = new Dictionary<string, object?> { ["time"] = DateTime.UtcNow.ToString("O"), ["event"] = name };
                foreach (var p in parameters) line[p.Name] = p.Value;
                File.AppendAllText(eventLogFile, JsonSerializer.Serialize(line) + "\n");
            }
            catch (IOException)
            {
                // The event log is a convenience; losing a line must not disturb the game.
            }
        }
    }
}
