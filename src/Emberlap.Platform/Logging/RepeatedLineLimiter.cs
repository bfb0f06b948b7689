namespace Emberlap.Platform.Logging;

/// <summary>
/// Caps how often one kind of line is written: at most <see cref="Limit"/> lines of a kind in each window
/// of time; further ones are counted and, when the window closes, summed up in one line. Lines that differ
/// only in their digits (ids, counts) are of one kind, so a flood of "msgid(N)" lines is held back too.
/// </summary>
public sealed class RepeatedLineLimiter(int limit, TimeSpan window)
{
    // More kinds than this in one window share one count; memory stays bounded whatever arrives.
    private const int MaxKinds = 4096;
    private const string OtherKinds = "(other lines)";

    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private DateTime _windowStart = DateTime.MinValue;

    private sealed class Kind(string sample)
    {
        public readonly string Sample = sample;
        public int Seen;
    }

    public int Limit { get; } = limit;
    public TimeSpan Window { get; } = window;

    /// <summary>True when the line may be written. <paramref name="summaries"/> receives the lines that
    /// report what the window that just closed held back (written before this line).</summary>
    public bool Admit(string message, DateTime now, List<string> summaries)
    {
        if (now - _windowStart >= Window || now < _windowStart)
        {
            Summarise(summaries);
            _kinds.Clear();
            _windowStart = now;
        }
        var key = KindOf(message);
        if (!_kinds.TryGetValue(key, out var kind))
        {
            if (_kinds.Count >= MaxKinds) key = OtherKinds;
            if (!_kinds.TryGetValue(key, out kind)) _kinds[key] = kind = new Kind(message);
        }
        kind.Seen++;
        return kind.Seen <= Limit;
    }

    /// <summary>Reports what is held back so far (at shut-down).</summary>
    public void Flush(List<string> summaries)
    {
        Summarise(summaries);
        _kinds.Clear();
    }

    private void Summarise(List<string> summaries)
    {
        foreach (var kind in _kinds.Values)
        {
            int left = kind.Seen - Limit;
            if (left > 0) summaries.Add($"log: {left} more lines like \"{Shorten(kind.Sample)}\" were left out");
        }
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";

    private static string KindOf(string message)
    {
        Span<char> buffer = message.Length <= 256 ? stackalloc char[message.Length] : new char[Math.Min(message.Length, 1024)];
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
        return new string(buffer[..n]);
    }
}
