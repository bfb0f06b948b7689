using System.Text;

namespace Emberlap.Platform.Logging;

/// <summary>How the log file is kept: its size, how often one kind of line may repeat, and where it is written.</summary>
public sealed class LogFileOptions
{
    /// <summary>Past this size the file is renamed to "&lt;name&gt;.1" (replacing the one before) and a new one started,
    /// so the log never holds more than about twice this on disk.</summary>
    public long MaxFileBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Lines of one kind written in each <see cref="RepeatWindow"/>; the rest are counted and summed up.</summary>
    public int RepeatLimit { get; init; } = 20;

    public TimeSpan RepeatWindow { get; init; } = TimeSpan.FromSeconds(10);

    public Func<DateTime> Clock { get; init; } = () => DateTime.Now;

    public ILogFileSystem FileSystem { get; init; } = DiskLogFileSystem.Instance;

    /// <summary>Where the lines for the user go; standard error unless a test says otherwise.</summary>
    public TextWriter? Stderr { get; init; }
}

/// <summary>
/// Writes each line to standard error and appends it to a log file in the profile; debug lines (stack
/// traces) go to the file only. A line repeated too often is held back (see <see cref="RepeatedLineLimiter"/>)
/// and the file is rotated at <see cref="LogFileOptions.MaxFileBytes"/>, so a flood cannot fill the disk.
/// Writing never throws: a file that cannot be written is given up with one line on standard error, and
/// the lines go on to standard error alone.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly bool _toStderr;
    private readonly LogFileOptions _options;
    private readonly RepeatedLineLimiter _limiter;
    private readonly List<string> _summaries = new();
    private Stream? _file;
    private long _fileBytes;
    private bool _disposed;

    public ConsoleFileLog(string? logFile, bool toStderr = true, LogFileOptions? options = null)
    {
        _toStderr = toStderr;
        _options = options ?? new LogFileOptions();
        _limiter = new RepeatedLineLimiter(_options.RepeatLimit, _options.RepeatWindow);
        if (logFile == null) return;
        _path = Path.GetFullPath(logFile);
        try
        {
            _file = _options.FileSystem.OpenAppend(_path);
            _fileBytes = SafeLength(_file);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            ToStderr($"[warning] log file {_path} cannot be opened: {e.Message}");
        }
    }

    /// <summary>The log file's path, or null when there is none.</summary>
    public string? FilePath => _path;

    /// <summary>False once the file could not be written (lines then go to standard error only).</summary>
    public bool FileWritable
    {
        get { lock (_gate) return _file != null; }
    }

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (_gate)
        {
            if (_disposed) return;
            var now = _options.Clock();
            bool admitted = _limiter.Admit(message, now, _summaries);
            if (_summaries.Count > 0) WriteSummaries(now);
            if (admitted) WriteLine(level, message, now);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _limiter.Flush(_summaries);
            if (_summaries.Count > 0) WriteSummaries(_options.Clock());
            _disposed = true;
            CloseFile();
        }
    }

    private void WriteSummaries(DateTime now)
    {
        foreach (var line in _summaries) WriteLine(LogLevel.Warning, line, now);
        _summaries.Clear();
    }

    private void WriteLine(LogLevel level, string message, DateTime now)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
        if (_toStderr && level != LogLevel.Debug) ToStderr($"[{tag}] {message}");
        if (_file == null) return;
        var bytes = Utf8.GetBytes($"{now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}\n");
        try
        {
            _file.Write(bytes);
            _file.Flush();
            _fileBytes += bytes.Length;
            if (_fileBytes > _options.MaxFileBytes) Rotate();
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            CloseFile();
            ToStderr($"[warning] log file {_path} cannot be written ({e.Message}); log lines go to standard error only");
        }
    }

    private void Rotate()
    {
        CloseFile();
        _options.FileSystem.Replace(_path!, _path + ".1");
        _file = _options.FileSystem.OpenAppend(_path!);
        _fileBytes = SafeLength(_file);
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // Nothing is buffered, so nothing is lost that was not already reported.
        }
    }

    private void ToStderr(string line)
    {
        try
        {
            (_options.Stderr ?? Console.Error).WriteLine(line);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // A closed or full standard error leaves the log file as the only record.
        }
    }

    private static long SafeLength(Stream stream)
    {
        try
        {
            return stream.CanSeek ? stream.Length : 0;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return 0;
        }
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
