namespace Emberlap.Game.Race.Car;

/// <summary>
/// The car's recent velocities, oldest first, in a fixed ring: adding to a full ring drops the oldest
/// without shifting the others, so a simulation step costs one write whatever the length.
/// </summary>
public sealed class VelocityRing(int capacity)
{
    private readonly Vector3[] _items = new Vector3[capacity];
    private int _oldest;

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    /// <summary>The <paramref name="index"/>-th velocity counted from the oldest.</summary>
    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = _oldest + index;
            return _items[i >= _items.Length ? i - _items.Length : i];
        }
    }

    public void Add(Vector3 velocity)
    {
        if (Count < _items.Length)
        {
            int i = _oldest + Count;
            _items[i >= _items.Length ? i - _items.Length : i] = velocity;
            Count++;
            return;
        }
        _items[_oldest] = velocity;
        _oldest = _oldest + 1 == _items.Length ? 0 : _oldest + 1;
    }

    /// <summary>The sum from the oldest to the newest, in that order.</summary>
    public Vector3 Sum()
    {
        var sum = Vector3.Zero;
        int i = _oldest;
        for (int n = 0; n < Count; n++)
        {
            sum += _items[i];
            if (++i == _items.Length) i = 0;
        }
        return sum;
    }

    public void Clear()
    {
        _oldest = 0;
        Count = 0;
    }
}
