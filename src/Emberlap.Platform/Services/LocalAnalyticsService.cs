using System.Text.Json;

namespace Emberlap.Platform.Services;

/// <summary>
/// The embedded analytics service: each event becomes one JSON line in a local event log (when a file
/// is given) and the latest <see cref="KeptEvents"/> are kept in memory for inspection. It needs no network
/// and no account.
/// </summary>
/// <remarks>
/// The game sends events at the end of every run, so an event allocates nothing: the kept events live in
/// rings made at the start, and the line is written with a reused JSON writer to a file kept open.
/// </remarks>
public sealed class LocalAnalyticsService(string? eventLogFile) : IAnalyticsService, IDisposable
{
    /// <summary>Events kept in memory (older ones make room for newer).</summary>
    public const int KeptEvents = 256;

    private const int KeptParameters = KeptEvents * 4;

    private readonly object _gate = new();
    private readonly (string Name, int First, int Count)[] _events = new (string, int, int)[KeptEvents];
    private readonly AnalyticsParameter[] _parameters = new AnalyticsParameter[KeptParameters];
    private int _eventCount, _nextEvent, _nextParameter, _keptParameters;
    private readonly char[] _time = new char[40];
    private Stream? _file;
    private Utf8JsonWriter? _writer;

    public bool CollectionEnabled { get; private set; } = true;
    public AnalyticsLogLevel LogLevel { get; private set; } = AnalyticsLogLevel.Info;
    public Dictionary<string, string> UserProperties { get; } = new();

    /// <summary>The kept events, oldest first.</summary>
    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events
    {
        get
        {
            lock (_gate)
            {
                var list = new List<(string, AnalyticsParameter[])>(_eventCount);
                int first = (_nextEvent - _eventCount + KeptEvents) % KeptEvents;
                for (int i = 0; i < _eventCount; i++)
                {
                    var (name, start, count) = _events[(first + i) % KeptEvents];
                    var parameters = new AnalyticsParameter[count];
                    for (int k = 0; k < count; k++) parameters[k] = _parameters[(start + k) % KeptParameters];
                    list.Add((name, parameters));
                }
                return list;
            }
        }
    }

    public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);

    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (_gate) CollectionEnabled = enabled; }

    public void SetUserProperty(string name, string value) { lock (_gate) UserProperties[name] = value; }

    public void SetLogLevel(AnalyticsLogLevel level) { lock (_gate) LogLevel = level; }

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        lock (_gate)
        {
            if (!CollectionEnabled) return;
            Keep(name, parameters);
            if (eventLogFile == null) return;
            try
            {
                WriteLine(name, parameters);
            }
            catch (IOException)
            {
                // The event log is a convenience; losing a line must not disturb the game.
                CloseFile();
            }
            catch (UnauthorizedAccessException)
            {
                CloseFile();
            }
        }
    }

    private void Keep(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        // An event with more parameters than the ring holds keeps its last ones.
        int count = Math.Min(parameters.Length, KeptParameters);
        // The oldest events make room, for the event and for its parameters.
        if (_eventCount == KeptEvents) DropOldest();
        while (_eventCount > 0 && _keptParameters + count > KeptParameters) DropOldest();
        int start = _nextParameter;
        for (int k = 0; k < count; k++) _parameters[(start + k) % KeptParameters] = parameters[parameters.Length - count + k];
        _nextParameter = (start + count) % KeptParameters;
        _keptParameters += count;
        _events[_nextEvent] = (name, start, count);
        _nextEvent = (_nextEvent + 1) % KeptEvents;
        _eventCount++;
    }

    private void DropOldest()
    {
        int oldest = (_nextEvent - _eventCount + KeptEvents) % KeptEvents;
        _keptParameters -= _events[oldest].Count;
        _events[oldest] = default;
        _eventCount--;
    }

    /// <summary>{"time":…,"event":…, then each parameter by name}: a later parameter of the same name wins, in the first one's place.</summary>
    private void WriteLine(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (HasRepeatedNames(parameters))
        {
            WriteLineByDictionary(name, parameters);
            return;
        }
        var file = OpenFile();
        var writer = _writer ??= new Utf8JsonWriter(file);
        writer.Reset(file);
        writer.WriteStartObject();
        if (!DateTime.UtcNow.TryFormat(_time, out int length, "O", System.Globalization.CultureInfo.InvariantCulture)) length = 0;
        writer.WriteString("time", _time.AsSpan(0, length));
        writer.WriteString("event", name);
        foreach (var p in parameters)
        {
            if (p.TryGetInt(out int number)) writer.WriteNumber(p.Name, number);
            else if (p.Value is string text) writer.WriteString(p.Name, text);
            else
            {
                writer.WritePropertyName(p.Name);
                JsonSerializer.Serialize(writer, p.Value, p.Value?.GetType() ?? typeof(object));
            }
        }
        writer.WriteEndObject();
        writer.Flush();
        file.WriteByte((byte)'\n');
        file.Flush();
    }

    private static bool HasRepeatedNames(ReadOnlySpan<AnalyticsParameter> parameters)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            var n = parameters[i].Name;
            if (n is "time" or "event") return true;
            for (int k = 0; k < i; k++)
            {
                if (parameters[k].Name == n) return true;
            }
        }
        return false;
    }

    private void WriteLineByDictionary(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var line = new Dictionary<string, object?> { ["time"] = DateTime.UtcNow.ToString("O"), ["event"] = name };
        foreach (var p in parameters) line[p.Name] = p.Value;
        var file = OpenFile();
        var bytes = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(line) + "\n");
        file.Write(bytes);
        file.Flush();
    }

    // The event log stays open between events; a failed write closes it and the next event opens it again.
    private Stream OpenFile() => _file ??= new FileStream(eventLogFile!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Closes the event log (a later event opens it again).</summary>
    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    private void CloseFile()
    {
        try
        {
            _writer?.Dispose();
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing more can be lost.
        }
        _writer = null;
        _file = null;
    }
}
