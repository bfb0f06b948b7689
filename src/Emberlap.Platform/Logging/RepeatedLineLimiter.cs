namespace Emberlap.Platform.Logging;

/// <summary>
/// Caps how often one kind of line is written: at most <see cref="Limit"/> lines of a kind in each window
/// of time; further ones are counted and, when the window closes, summed up in one line. Lines that differ
/// only in their digits (ids, counts) are of one kind, so a flood of "msgid(N)" lines is held back too.
/// A kind seen before is looked up by its characters and counted afresh in each window, so a line that
/// comes back now and then (the game logs while it races) allocates nothing.
/// </summary>
public sealed class RepeatedLineLimiter
{
    // More kinds than this in one window share one count; memory stays bounded whatever arrives.
    private const int MaxKinds = 4096;
    private const string OtherKinds = "(other lines)";
    private const int MaxKeyLength = 1024;

    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Kind>.AlternateLookup<ReadOnlySpan<char>> _kindsBySpan;
    private readonly char[] _key = new char[MaxKeyLength];
    private DateTime _windowStart = DateTime.MinValue;
    private int _window;
    private int _kindsInWindow;

    private sealed class Kind(int window)
    {
        // The first line of the kind in its window, as far as a summary shows it (copied, so a line
        // written from a caller's buffer needs no string of its own).
        public readonly char[] Sample = new char[SampleLength + 1];
        public int SampleUsed;
        public int Window = window;
        public int Seen;

        public void Keep(ReadOnlySpan<char> message)
        {
            int n = Math.Min(message.Length, Sample.Length);
            message[..n].CopyTo(Sample);
            SampleUsed = n;
        }
    }

    private const int SampleLength = 120;

    public RepeatedLineLimiter(int limit, TimeSpan window)
    {
        Limit = limit;
        Window = window;
        _kindsBySpan = _kinds.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Limit { get; }
    public TimeSpan Window { get; }

    /// <summary>True when the line may be written. <paramref name="summaries"/> receives the lines that
    /// report what the window that just closed held back (written before this line).</summary>
    public bool Admit(string message, DateTime now, List<string> summaries) => Admit(message.AsSpan(), now, summaries);

    /// <inheritdoc cref="Admit(string, DateTime, List{string})"/>
    public bool Admit(ReadOnlySpan<char> message, DateTime now, List<string> summaries)
    {
        if (now - _windowStart >= Window || now < _windowStart)
        {
            Summarise(summaries);
            NewWindow();
            _windowStart = now;
        }
        var key = KindOf(message);
        if (!_kindsBySpan.TryGetValue(key, out var kind) || kind.Window != _window)
        {
            if (_kindsInWindow >= MaxKinds) key = OtherKinds;
            if (!_kindsBySpan.TryGetValue(key, out kind))
            {
                kind = new Kind(_window);
                kind.Keep(message);
                _kindsBySpan[key] = kind;
                _kindsInWindow++;
            }
            else if (kind.Window != _window)
            {
                kind.Window = _window;
                kind.Keep(message);
                kind.Seen = 0;
                _kindsInWindow++;
            }
        }
        kind.Seen++;
        return kind.Seen <= Limit;
    }

    /// <summary>Reports what is held back so far (at shut-down).</summary>
    public void Flush(List<string> summaries)
    {
        Summarise(summaries);
        NewWindow();
    }

    private void NewWindow()
    {
        _window++;
        _kindsInWindow = 0;
        // The kinds of earlier windows are kept to be counted again, up to the cap.
        if (_kinds.Count >= MaxKinds) _kinds.Clear();
    }

    private void Summarise(List<string> summaries)
    {
        foreach (var kind in _kinds.Values)
        {
            if (kind.Window != _window) continue;
            int left = kind.Seen - Limit;
            if (left > 0) summaries.Add($"log: {left} more lines like \"{Shorten(kind)}\" were left out");
        }
    }

    private static string Shorten(Kind kind) =>
        kind.SampleUsed <= SampleLength ? new string(kind.Sample, 0, kind.SampleUsed) : new string(kind.Sample, 0, SampleLength) + "…";

    /// <summary>The message with each run of digits as one '#', in the limiter's own buffer.</summary>
    private ReadOnlySpan<char> KindOf(ReadOnlySpan<char> message)
    {
        var buffer = _key.AsSpan();
        int n = 0;
        bool inDigits = false;
        foreach (var c in message)
        {
            if (n == buffer.Length) break;
            if (char.IsAsciiDigit(c))
            {
                if (!inDigits) buffer[n++] = '#';
                inDigits = true;
                continue;
            }
            inDigits = false;
            buffer[n++] = c;
        }
        return buffer[..n];
    }
}
