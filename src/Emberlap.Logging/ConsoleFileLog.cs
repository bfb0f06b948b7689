using System.Text;

namespace Emberlap.Logging;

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
    private readonly List<RepeatedLineLimiter.HeldBack> _summaries = new();
    private readonly char[] _summaryChars = new char[RepeatedLineLimiter.HeldBack.MaxLength];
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

    public void Write(LogLevel level, string message) => Write(level, (message ??= "").AsSpan(), message);

    public void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message, null);

    private void Write(LogLevel level, ReadOnlySpan<char> message, string? text)
    {
        lock (_gate)
        {
            if (_disposed) return;
            var now = _options.Clock();
            bool admitted = text != null ? _limiter.Admit(text, now, _summaries) : _limiter.Admit(message, now, _summaries);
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
        foreach (var held in _summaries) WriteLine(LogLevel.Warning, _summaryChars.AsSpan(0, held.Format(_summaryChars)), now);
        _summaries.Clear();
    }

    // A line is put together in these buffers (grown for a longer line), so writing one allocates nothing:
    // the game logs now and then while it races.
    private char[] _lineChars = new char[512];
    private byte[] _lineBytes = new byte[1024];

    /// <summary>Characters of one line's message written at most; a debug entry (a stack trace) may be longer.
    /// What a peer or a file sent can reach a message, and a line must not carry megabytes of it.</summary>
    public const int MaxMessageChars = 4096, MaxDebugChars = 64 * 1024;

    private void WriteLine(LogLevel level, ReadOnlySpan<char> message, DateTime now)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
        bool debug = level == LogLevel.Debug;
        int kept = Math.Min(message.Length, debug ? MaxDebugChars : MaxMessageChars);
        if (kept < message.Length && kept > 0 && char.IsHighSurrogate(message[kept - 1])) kept--;
        int cut = message.Length - kept;
        const int stampLength = 23; // yyyy-MM-dd HH:mm:ss.fff
        int needed = stampLength + tag.Length + kept * LogText.MaxEscapedChars + CutNoteChars + 5;
        if (_lineChars.Length < needed) _lineChars = new char[Math.Max(needed, _lineChars.Length * 2)];
        var chars = _lineChars.AsSpan();
        if (!now.TryFormat(chars, out int stamp, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)) stamp = 0;
        chars[stamp] = ' ';
        int start = stamp + 1, n = start;
        chars[n++] = '[';
        tag.CopyTo(chars[n..]);
        n += tag.Length;
        chars[n++] = ']';
        chars[n++] = ' ';
        // Control characters are written as escapes: a newline or a terminal sequence in a message cannot
        // forge another line or recolour the terminal. Only a debug entry keeps its own line breaks.
        n += LogText.Escape(message[..kept], chars[n..], keepNewlines: debug);
        if (cut > 0) n += WriteCutNote(chars[n..], cut);
        chars[n++] = '\n';
        if (_toStderr && level != LogLevel.Debug) ToStderr(chars[start..n]);
        if (_file == null) return;
        int byteCount = Utf8.GetMaxByteCount(n);
        if (_lineBytes.Length < byteCount) _lineBytes = new byte[Math.Max(byteCount, _lineBytes.Length * 2)];
        int length = Utf8.GetBytes(chars[..n], _lineBytes);
        try
        {
            _file.Write(_lineBytes, 0, length);
            _file.Flush();
            _fileBytes += length;
            if (_fileBytes > _options.MaxFileBytes) Rotate();
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            CloseFile();
            ToStderr($"[warning] log file {_path} cannot be written ({e.Message}); log lines go to standard error only");
        }
    }

    private const int CutNoteChars = 48;

    private static int WriteCutNote(Span<char> into, int cut)
    {
        const string before = "... (", after = " more characters)";
        before.CopyTo(into);
        int n = before.Length;
        cut.TryFormat(into[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        after.CopyTo(into[n..]);
        return n + after.Length;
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

    /// <summary>Writes a line that ends in its newline already, in one call.</summary>
    private void ToStderr(ReadOnlySpan<char> lineWithNewline)
    {
        try
        {
            (_options.Stderr ?? Console.Error).Write(lineWithNewline);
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
