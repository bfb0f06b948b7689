using System.Security.Cryptography;

namespace Emberlap.Server.Http;

/// <summary>
/// Append keys as the realtime database makes them: 20 characters of <see cref="ALPHABET"/> (in ASCII
/// order), 8 of the millisecond time, then 12 random ones. Within one millisecond (or when the clock goes
/// back) the random part of the last key is incremented instead, so the keys of one generator sort in the
/// order they were made.
/// </summary>
public sealed class AppendKeys(Func<long>? clock = null)
{
    public const string ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int LENGTH = 20;

    private readonly Func<long> _clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    private readonly object _gate = new();
    private readonly int[] _random = new int[12];
    private long _lastTime = long.MinValue;

    public string Next()
    {
        Span<char> key = stackalloc char[LENGTH];
        lock (_gate)
        {
            long now = _clock();
            if (now > _lastTime)
            {
                _lastTime = now;
                for (int i = 0; i < _random.Length; i++) _random[i] = RandomNumberGenerator.GetInt32(ALPHABET.Length);
            }
            else
            {
                Increment();
            }
            long time = _lastTime;
            for (int i = 7; i >= 0; i--)
            {
                key[i] = ALPHABET[(int)(time & 63)];
                time >>= 6;
            }
            for (int i = 0; i < _random.Length; i++) key[8 + i] = ALPHABET[_random[i]];
        }
        return new string(key);
    }

    // Adds one to the random part as a base-64 number; on the (astronomically rare) overflow the time
    // part moves on a millisecond, so the order still holds.
    private void Increment()
    {
        for (int i = _random.Length - 1; i >= 0; i--)
        {
            if (_random[i] < ALPHABET.Length - 1)
            {
                _random[i]++;
                return;
            }
            _random[i] = 0;
        }
        _lastTime++;
    }
}
