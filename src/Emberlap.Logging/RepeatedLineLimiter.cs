namespace Emberlap.Logging;

/// <summary>
/// Caps how often one kind of line is written: at most <see cref="Limit"/> lines of a kind in each window
/// of time; further ones are counted and, when the window closes, summed up in one line. Lines that differ
/// only in their digits (ids, counts) are of one kind, so a flood of "msgid(N)" lines is held back too.
/// A kind seen before is looked up by its characters and counted afresh in each window, so a line that
/// comes back now and then (the game logs while it races) allocates nothing, and neither does the first
/// line of a new kind while the room made up front lasts.
/// </summary>
public sealed class RepeatedLineLimiter
{
    // More kinds than this in one window share one count; memory stays bounded whatever arrives.
    private const int MaxKinds = 4096;
    private const string OtherKinds = "(other lines)";
    private const int MaxKeyLength = 1024;

    // Room for the kinds a session writes: the table, the kinds' characters and the kinds themselves are
    // made up front, so a kind seen for the first time in the middle of a race allocates nothing.
    private const int KindsMadeAtStart = 256;
    private readonly KeyArena _keys = new();
    private readonly Dictionary<KindKey, Kind> _kinds;
    private readonly Dictionary<KindKey, Kind>.AlternateLookup<ReadOnlySpan<char>> _kindsBySpan;
    private readonly Kind[] _spareKinds = new Kind[KindsMadeAtStart];
    private int _sparesUsed;
    private readonly char[] _key = new char[MaxKeyLength];
    private DateTime _windowStart = DateTime.MinValue;
    private int _window;
    private int _kindsInWindow;

    /// <summary>A kind's characters, kept in the limiter's arena.</summary>
    private readonly record struct KindKey(char[] Chunk, int Start, int Length)
    {
        public ReadOnlySpan<char> Span => Chunk.AsSpan(Start, Length);
    }

    /// <summary>
    /// Where the kinds' characters live: chunks made as they fill (the first up front), all given back when
    /// the table is cleared. Compares keys by their characters, and makes a key from a line's characters.
    /// </summary>
    private sealed class KeyArena : IEqualityComparer<KindKey>, IAlternateEqualityComparer<ReadOnlySpan<char>, KindKey>
    {
        private const int ChunkLength = 16 * 1024;
        private readonly List<char[]> _chunks = [new char[ChunkLength]];
        private int _chunk;
        private int _used;

        public bool Equals(KindKey x, KindKey y) => x.Span.SequenceEqual(y.Span);
        public int GetHashCode(KindKey key) => string.GetHashCode(key.Span);
        public bool Equals(ReadOnlySpan<char> alternate, KindKey other) => alternate.SequenceEqual(other.Span);
        public int GetHashCode(ReadOnlySpan<char> alternate) => string.GetHashCode(alternate);

        public KindKey Create(ReadOnlySpan<char> alternate)
        {
            if (ChunkLength - _used < alternate.Length)
            {
                _chunk++;
                _used = 0;
                if (_chunk == _chunks.Count) _chunks.Add(new char[ChunkLength]);
            }
            var chunk = _chunks[_chunk];
            alternate.CopyTo(chunk.AsSpan(_used));
            var key = new KindKey(chunk, _used, alternate.Length);
            _used += alternate.Length;
            return key;
        }

        /// <summary>The table was emptied: every key's room is free again.</summary>
        public void Clear()
        {
            _chunks.RemoveRange(1, _chunks.Count - 1);
            _chunk = 0;
            _used = 0;
        }
    }

    private sealed class Kind(int window)
    {
        // The first line of the kind in its window, as far as a summary shows it: the line's own text when
        // it came as one, else a copy (a line written from a caller's buffer has no string of its own).
        private string? _sampleText;
        private char[]? _sampleChars;
        private int _sampleUsed;
        public int Window = window;
        public int Seen;

        public void Keep(string message)
        {
            _sampleText = message;
        }

        /// <summary>A kind made up front has room for any copied sample.</summary>
        public Kind MadeAtStart()
        {
            _sampleChars = new char[SampleLength + 1];
            return this;
        }

        /// <summary>A spare kind taken into use.</summary>
        public Kind Reset(int window)
        {
            _sampleText = null;
            _sampleUsed = 0;
            Window = window;
            Seen = 0;
            return this;
        }

        public void Keep(ReadOnlySpan<char> message)
        {
            _sampleText = null;
            int n = Math.Min(message.Length, SampleLength + 1);
            if (_sampleChars == null || _sampleChars.Length < n) _sampleChars = new char[n];
            message[..n].CopyTo(_sampleChars);
            _sampleUsed = n;
        }

        /// <summary>
        /// The sample as a summary quotes it: at most <see cref="SampleLength"/> characters, and whether it was cut.
        /// A copied sample is copied again into <paramref name="arena"/>: the next line of the kind refills its buffer
        /// before the summary is written.
        /// </summary>
        public HeldBack Summary(int left, ref char[] arena, ref int arenaUsed)
        {
            ReadOnlyMemory<char> sample;
            if (_sampleText is { } text) sample = text.AsMemory();
            else
            {
                if (arena.Length - arenaUsed < _sampleUsed) Array.Resize(ref arena, Math.Max(arena.Length * 2, arenaUsed + _sampleUsed));
                _sampleChars.AsSpan(0, _sampleUsed).CopyTo(arena.AsSpan(arenaUsed));
                sample = arena.AsMemory(arenaUsed, _sampleUsed);
                arenaUsed += _sampleUsed;
            }
            return sample.Length <= SampleLength ? new HeldBack(left, sample, false) : new HeldBack(left, sample[..SampleLength], true);
        }
    }

    /// <summary>What a closed window held back of one kind: "log: N more lines like "…" were left out", put together where it is written.</summary>
    public readonly struct HeldBack(int left, ReadOnlyMemory<char> sample, bool cut)
    {
        private const string Head = "log: ", Middle = " more lines like \"", Tail = "\" were left out";

        /// <summary>Room enough for any summary line.</summary>
        public const int MaxLength = 64 + SampleLength;

        public int Left => left;

        /// <summary>Writes the line into <paramref name="into"/> (at least <see cref="MaxLength"/> long); returns its length.</summary>
        public int Format(Span<char> into)
        {
            int n = 0;
            Head.CopyTo(into);
            n += Head.Length;
            left.TryFormat(into[n..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture);
            n += digits;
            Middle.CopyTo(into[n..]);
            n += Middle.Length;
            sample.Span.CopyTo(into[n..]);
            n += sample.Length;
            if (cut) into[n++] = '…';
            Tail.CopyTo(into[n..]);
            return n + Tail.Length;
        }

        public override string ToString()
        {
            Span<char> line = stackalloc char[MaxLength];
            return new string(line[..Format(line)]);
        }
    }

    private const int SampleLength = 120;

    public RepeatedLineLimiter(int limit, TimeSpan window)
    {
        Limit = limit;
        Window = window;
        _kinds = new Dictionary<KindKey, Kind>(KindsMadeAtStart, _keys);
        _kindsBySpan = _kinds.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < _spareKinds.Length; i++) _spareKinds[i] = new Kind(0).MadeAtStart();
    }

    public int Limit { get; }
    public TimeSpan Window { get; }

    /// <summary>True when the line may be written. <paramref name="summaries"/> receives the lines that
    /// report what the window that just closed held back (written before this line).</summary>
    public bool Admit(string message, DateTime now, List<HeldBack> summaries) => Admit(message.AsSpan(), message, now, summaries);

    /// <inheritdoc cref="Admit(string, DateTime, List{HeldBack})"/>
    public bool Admit(ReadOnlySpan<char> message, DateTime now, List<HeldBack> summaries) => Admit(message, null, now, summaries);

    /// <summary>A line as characters, and as its own text when it has one (kept as the sample without a copy).</summary>
    private bool Admit(ReadOnlySpan<char> message, string? text, DateTime now, List<HeldBack> summaries)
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
                kind = _sparesUsed < _spareKinds.Length ? _spareKinds[_sparesUsed++].Reset(_window) : new Kind(_window);
                if (text != null) kind.Keep(text);
                else kind.Keep(message);
                _kindsBySpan[key] = kind;
                _kindsInWindow++;
            }
            else if (kind.Window != _window)
            {
                kind.Window = _window;
                if (text != null) kind.Keep(text);
                else kind.Keep(message);
                kind.Seen = 0;
                _kindsInWindow++;
            }
        }
        kind.Seen++;
        return kind.Seen <= Limit;
    }

    /// <summary>Reports what is held back so far (at shut-down).</summary>
    public void Flush(List<HeldBack> summaries)
    {
        Summarise(summaries);
        NewWindow();
    }

    private void NewWindow()
    {
        _window++;
        _kindsInWindow = 0;
        // The kinds of earlier windows are kept to be counted again, up to the cap.
        if (_kinds.Count >= MaxKinds)
        {
            _kinds.Clear();
            _keys.Clear();
            _sparesUsed = 0;
        }
    }

    // Copies of the samples that the summaries of the window just closed quote (reused window after window).
    private char[] _heldSamples = new char[4 * (SampleLength + 1)];

    private void Summarise(List<HeldBack> summaries)
    {
        int used = 0;
        foreach (var kind in _kinds.Values)
        {
            if (kind.Window != _window) continue;
            int left = kind.Seen - Limit;
            if (left > 0) summaries.Add(kind.Summary(left, ref _heldSamples, ref used));
        }
    }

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
