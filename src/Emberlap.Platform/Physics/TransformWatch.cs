using System.Runtime.CompilerServices;
namespace Emberlap.Platform.Physics;

/// <summary>
/// Watches, each once, the transforms that colliders and rigidbodies sit on and all their ancestors,
/// so that finding what moved costs one version read per distinct transform rather than a walk up the
/// hierarchy per collider (a course's pieces share their root). Parents come before their children, so
/// one forward pass hands a parent's change down to its subtree. It only narrows the search: a change
/// it reports is confirmed by the collider's own pose stamp.
/// </summary>
internal sealed class TransformWatch
{
    private struct Node
    {
        public Transform Transform;
        public Transform? ParentRef;
        public int Parent;
        public int Version;
    }

    private Node[] _nodes = new Node[64];
    private bool[] _changed = new bool[64];
    private int _count;
    private readonly Dictionary<Transform, int> _indexOf = new();

    /// <summary>True when the watched set must be built again (objects came or went, or were re-parented).</summary>
    public bool IsStale { get; private set; } = true;

    public void Invalidate() => IsStale = true;

    public void Clear()
    {
        Array.Clear(_nodes, 0, _count);
        _count = 0;
        _indexOf.Clear();
        IsStale = false;
    }

    /// <summary>Watches <paramref name="transform"/> and its ancestors; gives its node.</summary>
    public int Add(Transform transform)
    {
        if (_indexOf.TryGetValue(transform, out int existing)) return existing;
        int parent = transform.Parent != null ? Add(transform.Parent) : -1;
        if (_count == _nodes.Length)
        {
            Array.Resize(ref _nodes, _count * 2);
            Array.Resize(ref _changed, _count * 2);
        }
        int index = _count++;
        _nodes[index] = new Node { Transform = transform, ParentRef = transform.Parent, Parent = parent, Version = transform.Version };
        _changed[index] = true;
        _indexOf[transform] = index;
        return index;
    }

    /// <summary>Marks each node whose transform, or an ancestor's, changed since the last scan.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Scan()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var n = ref _nodes[i];
            var t = n.Transform;
            bool changed = t.Version != n.Version;
            if (t.Parent != n.ParentRef)
            {
                changed = true;
                IsStale = true;
            }
            else if (n.Parent >= 0 && _changed[n.Parent])
            {
                changed = true;
            }
            n.Version = t.Version;
            _changed[i] = changed;
        }
    }

    public bool Changed(int node) => (uint)node >= (uint)_count || _changed[node];
}
