using System.Numerics;
using System.Runtime.CompilerServices;

namespace Emberlap.Platform.Physics;

/// <summary>Called for each item whose box a ray enters; may shorten the ray by lowering <c>maxT</c>.</summary>
internal interface IRayVisitor
{
    void Visit(int item, ref float maxT);
}

/// <summary>
/// A bounding-volume tree over numbered items (colliders of a world, triangles of a mesh): built by
/// splitting at the median along the longest axis, refitted in place along one leaf's path when an item
/// moves, walked without allocating.
/// </summary>
[SkipLocalsInit]
internal sealed class BoundsTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Aabb Bounds;
        public int First; // inner node: index of the left child (the right one follows); leaf: first slot in the item order
        public int Count; // 0 for an inner node
    }

    private Node[] _nodes = [];
    private int[] _parent = [];
    private int[] _leafOf = [];
    private int[] _order = [];
    private int _nodeCount;
    private Vector3[] _centers = [];

    public int ItemCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Aabb> bounds)
    {
        int n = bounds.Length;
        ItemCount = n;
        if (_order.Length < n)
        {
            _order = new int[n];
            _leafOf = new int[n];
        }
        if (_centers.Length < n) _centers = new Vector3[n];
        if (_nodes.Length < 2 * n)
        {
            _nodes = new Node[Math.Max(2 * n, 1)];
            _parent = new int[Math.Max(2 * n, 1)];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _centers[i] = bounds[i].IsEmpty ? Vector3.Zero : bounds[i].Center;
        }
        _nodeCount = 0;
        if (n == 0) return;
        _nodeCount = 1;
        _parent[0] = -1;
        BuildNode(0, 0, n, bounds);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildNode(int node, int start, int count, ReadOnlySpan<Aabb> bounds)
    {
        var box = Aabb.Empty;
        var centers = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            box = Aabb.Union(box, bounds[_order[i]]);
            centers.Include(_centers[_order[i]]);
        }
        _nodes[node].Bounds = box;
        if (count <= LeafSize)
        {
            _nodes[node].First = start;
            _nodes[node].Count = count;
            for (int i = start; i < start + count; i++) _leafOf[_order[i]] = node;
            return;
        }

        var size = centers.Max - centers.Min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        int half = count / 2;
        SelectByAxis(start, start + count - 1, start + half, axis);

        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].First = left;
        _nodes[node].Count = 0;
        _parent[left] = node;
        _parent[left + 1] = node;
        BuildNode(left, start, half, bounds);
        BuildNode(left + 1, start + half, count - half, bounds);
    }

    // Partial sort (quickselect) of the item order so the k-th item by centre along the axis sits at k.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SelectByAxis(int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Coordinate(_order[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Coordinate(_order[i], axis) < pivot) i++;
                while (Coordinate(_order[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (_order[i], _order[j]) = (_order[j], _order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    private float Coordinate(int item, int axis) => axis == 0 ? _centers[item].X : axis == 1 ? _centers[item].Y : _centers[item].Z;

    /// <summary>Takes up the new box of one item: its leaf and the leaf's ancestors are refitted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RefitItem(int item, ReadOnlySpan<Aabb> bounds)
    {
        if ((uint)item >= (uint)ItemCount) return;
        int node = _leafOf[item];
        ref var leaf = ref _nodes[node];
        var box = bounds[_order[leaf.First]];
        for (int i = 1; i < leaf.Count; i++) box = Aabb.Union(box, bounds[_order[leaf.First + i]]);
        leaf.Bounds = box;
        for (node = _parent[node]; node >= 0; node = _parent[node])
        {
            ref var n = ref _nodes[node];
            n.Bounds = Aabb.Union(_nodes[n.First].Bounds, _nodes[n.First + 1].Bounds);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Raycast<T>(Vector3 origin, Vector3 direction, ref float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!n.Bounds.HitByRay(origin, inverse, maxT)) continue;
            if (n.Count > 0)
            {
                for (int i = 0; i < n.Count; i++) visitor.Visit(_order[n.First + i], ref maxT);
                continue;
            }
            if (top + 2 > stack.Length) continue; // deeper than any balanced tree of this size can be
            stack[top++] = n.First + 1;
            stack[top++] = n.First;
        }
    }

    // A zero component would give 0 × ∞ = NaN in the slab test for a ray lying in a box's face plane.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-12f ? (d < 0 ? -1e-12f : 1e-12f) : d);

    /// <summary>Adds the items whose own box (from <paramref name="bounds"/>) overlaps <paramref name="box"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Overlap(in Aabb box, ReadOnlySpan<Aabb> bounds, List<int> results)
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!n.Bounds.Overlaps(box)) continue;
            if (n.Count > 0)
            {
                for (int i = 0; i < n.Count; i++)
                {
                    int item = _order[n.First + i];
                    if (bounds[item].Overlaps(box)) results.Add(item);
                }
                continue;
            }
            if (top + 2 > stack.Length) continue;
            stack[top++] = n.First + 1;
            stack[top++] = n.First;
        }
    }
}
