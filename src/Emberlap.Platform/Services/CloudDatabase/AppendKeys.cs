namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>
/// Append keys: 20 characters from "-0-9A-Z_a-z" (in ASCII order), 8 of milliseconds since 1970, then 12
/// random ones. Within one millisecond the random part counts up, so keys made by one generator sort by
/// creation. Thread-safe.
/// </summary>
public sealed class AppendKeys(Func<long>? clock = null, Random? random = null)
{
    public const string ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int LENGTH = 20;

    private readonly Func<long> _clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    private readonly Random _random = random ?? Random.Shared;
    private readonly int[] _last = new int[12];
    private long _lastTime = long.MinValue;
    private readonly object _gate = new();

    public string Next()
    {
        lock (_gate)
        {
            long now = _clock();
            // A clock that steps back keeps the last time, so keys still sort by creation.
            if (now <= _lastTime)
            {
                now = _lastTime;
                Increment();
            }
            else
            {
                for (int i = 0; i < _last.Length; i++) _last[i] = _random.Next(64);
                _lastTime = now;
            }
            var chars = new char[LENGTH];
            long t = now;
            for (int i = 7; i >= 0; i--)
            {
                chars[i] = ALPHABET[(int)(t % 64)];
                t /= 64;
            }
            for (int i = 0; i < 12; i++) chars[8 + i] = ALPHABET[_last[i]];
            return new string(chars);
        }
    }

    /// <summary>When an append key was made (its first eight characters), or null for a key that is none.</summary>
    public static DateTimeOffset? TimeOf(string key)
    {
        if (key.Length != LENGTH) return null;
        long t = 0;
        for (int i = 0; i < 8; i++)
        {
            int digit = ALPHABET.IndexOf(key[i], StringComparison.Ordinal);
            if (digit < 0) return null;
            t = t * 64 + digit;
        }
        for (int i = 8; i < LENGTH; i++)
        {
            if (ALPHABET.IndexOf(key[i], StringComparison.Ordinal) < 0) return null;
        }
        return t <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() ? DateTimeOffset.FromUnixTimeMilliseconds(t) : null;
    }

    private void Increment()
    {
        for (int i = _last.Length - 1; i >= 0; i--)
        {
            if (_last[i] < 63)
            {
                _last[i]++;
                return;
            }
            _last[i] = 0;
        }
    }
}
