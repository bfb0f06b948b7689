namespace Emberlap.Protocol.Online.Framing;

/// <summary>The system's millisecond tick, masked to 31 bits (0 … 2,147,483,647); writes are atomic exchanges.</summary>
public sealed class TickCount
{
    private int tickCount_;

    public TickCount() => tickCount_ = GetCurrent();

    public static int GetCurrent() => Environment.TickCount & 0x7FFFFFFF;

    public int GetCount() => Volatile.Read(ref tickCount_);

    /// <summary>Sets the tick to now; returns the previous value.</summary>
    public int SetCount() => Interlocked.Exchange(ref tickCount_, GetCurrent());

    public int SetCount(int tickCount) => Interlocked.Exchange(ref tickCount_, tickCount);

    public int Diff(TickCount rhs) => ReferenceEquals(this, rhs) ? 0 : Diff(GetCount(), rhs.GetCount());

    /// <summary>first − second, wrapping once past the 31-bit range (adds 0x7FFFFFFF when first &lt; second).</summary>
    public static int Diff(int first, int second)
    {
        unchecked
        {
            int diff = first - second;
            if (first < second) diff += 0x7FFFFFFF;
            return diff;
        }
    }
}
