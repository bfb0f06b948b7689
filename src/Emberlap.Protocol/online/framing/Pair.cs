namespace Emberlap.Protocol.Online.Framing;

/// <summary>Two settable values; the connector keeps each callback paired with its user object.</summary>
public sealed class Pair<TFirst, TSecond>
{
    public Pair() { }

    public Pair(TFirst? first, TSecond? second)
    {
        First = first;
        Second = second;
    }

    public TFirst? First { get; set; }
    public TSecond? Second { get; set; }
}
