using Emberlap.Platform.Rendering;
using static Emberlap.Game.Race.Course.PieceDimensions;

namespace Emberlap.Game.Race.Course;

/// <summary>
/// Builds the meshes of a stretch of road: the drawn slab (surface with bright edge strips, sides,
/// underside) and the collider (the driving surface only, facing up). A stretch runs from arc length
/// <c>s0</c> to <c>s1</c> and across from <c>u0</c> to <c>u1</c> (0 = left edge, 1 = right edge), so the
/// same code makes a whole piece's road and each moving block. Vertices are relative to <c>origin</c>.
/// </summary>
public static class RoadMeshBuilder
{
    private const float BAND_LENGTH = 4f;

    /// <summary>How far a collider reaches past the ends of its stretch, into the next piece.</summary>
    public const float JOIN_OVERLAP = 0.02f;

    public readonly record struct Stretch(float S0, float S1, float U0, float U1)
    {
        public static Stretch Whole(PieceGeometry g) => new(0f, g.Length, 0f, 1f);
    }

    public static Mesh Visual(PieceGeometry g, Stretch st, Vector3 origin, CoursePalette palette, bool isBlock, string name, float checkerAt = -1f)
    {
        int steps = Steps(st);
        var buffer = new MeshBuffer(steps * 6 + 2);
        var depth = new Vector3(0f, -SLAB_DEPTH, 0f);
        var road = isBlock ? palette.Block : palette.Road;
        var roadAlt = isBlock ? Darken(palette.Block, 0.88f) : palette.RoadAlt;
        var sideColor = palette.Side;
        bool leftEdge = st.U0 <= 0f, rightEdge = st.U1 >= 1f;

        var a = g.Sample(st.S0);
        for (int i = 1; i <= steps; i++)
        {
            float sB = st.S0 + (st.S1 - st.S0) * i / steps;
            var b = g.Sample(sB);
            bool odd = ((int)MathF.Floor((sB - 0.001f) / BAND_LENGTH) & 1) == 1;
            var (aLo, aHi) = Lateral(a, st);
            var (bLo, bHi) = Lateral(b, st);

            // The surface: a bright strip on each true edge, the road between.
            float aMainLo = leftEdge ? aLo + EDGE_STRIP : aLo, bMainLo = leftEdge ? bLo + EDGE_STRIP : bLo;
            float aMainHi = rightEdge ? aHi - EDGE_STRIP : aHi, bMainHi = rightEdge ? bHi - EDGE_STRIP : bHi;
            var edge = odd ? palette.EdgeAlt : palette.Edge;
            if (leftEdge) Top(buffer, a, b, aLo, bLo, aMainLo, bMainLo, origin, edge);
            Top(buffer, a, b, aMainLo, bMainLo, aMainHi, bMainHi, origin, odd ? roadAlt : road);
            if (rightEdge) Top(buffer, a, b, aMainHi, bMainHi, aHi, bHi, origin, edge);

            var pALo = At(a, aLo, origin); var pBLo = At(b, bLo, origin);
            var pAHi = At(a, aHi, origin); var pBHi = At(b, bHi, origin);
            buffer.Quad(pALo, pBLo, pBLo + depth, pALo + depth, -(a.Right + b.Right), sideColor);
            buffer.Quad(pAHi, pBHi, pBHi + depth, pAHi + depth, a.Right + b.Right, sideColor);
            buffer.Quad(pALo + depth, pBLo + depth, pBHi + depth, pAHi + depth, -Vector3.UnitY, Darken(sideColor, 0.7f));
            a = b;
        }
        if (checkerAt >= 0f) Checker(buffer, g, checkerAt, origin, palette);
        if (isBlock)
        {
            Cap(buffer, g.Sample(st.S0), st, origin, depth, -1f, sideColor);
            Cap(buffer, g.Sample(st.S1), st, origin, depth, 1f, sideColor);
        }
        return buffer.ToMesh(name);
    }

    /// <summary>
    /// The driving surface, seen by rays from above: three points across each sample (the edges and
    /// the middle), so the road's middle line is an edge of the triangles and its height is exact there.
    /// Each end reaches <see cref="JOIN_OVERLAP"/> past the stretch, so no ray slips through a join.
    /// </summary>
    public static Mesh Collider(PieceGeometry g, Stretch st, Vector3 origin, string name)
    {
        int steps = Steps(st);
        var vertices = new Vector3[(steps + 1) * 3];
        var triangles = new int[steps * 12];
        for (int i = 0; i <= steps; i++)
        {
            var s = g.Sample(st.S0 + (st.S1 - st.S0) * i / steps);
            var (lo, hi) = Lateral(s, st);
            // A block's cut side reaches under its neighbour too.
            if (st.U0 > 0f) lo -= JOIN_OVERLAP;
            if (st.U1 < 1f) hi += JOIN_OVERLAP;
            var reach = i == 0 ? -s.Direction * JOIN_OVERLAP : i == steps ? s.Direction * JOIN_OVERLAP : Vector3.Zero;
            vertices[3 * i] = At(s, lo, origin) + reach;
            vertices[3 * i + 1] = At(s, (lo + hi) * 0.5f, origin) + reach;
            vertices[3 * i + 2] = At(s, hi, origin) + reach;
        }
        for (int i = 0; i < steps; i++)
        {
            int l0 = 3 * i, c0 = l0 + 1, r0 = l0 + 2, l1 = l0 + 3, c1 = l0 + 4, r1 = l0 + 5;
            int t = 12 * i;
            triangles[t] = l0; triangles[t + 1] = l1; triangles[t + 2] = c0;
            triangles[t + 3] = c0; triangles[t + 4] = l1; triangles[t + 5] = c1;
            triangles[t + 6] = c0; triangles[t + 7] = c1; triangles[t + 8] = r0;
            triangles[t + 9] = r0; triangles[t + 10] = c1; triangles[t + 11] = r1;
        }
        var mesh = new Mesh { Name = name };
        mesh.Set(vertices, triangles);
        return mesh;
    }

    private static int Steps(Stretch st) => Math.Max(1, (int)MathF.Ceiling((st.S1 - st.S0) / SAMPLE_STEP - 1e-4f));

    private static (float Lo, float Hi) Lateral(in RoadSample s, Stretch st)
    {
        float w = s.RightEdge - s.LeftEdge;
        return (s.LeftEdge + w * st.U0, s.LeftEdge + w * st.U1);
    }

    private static Vector3 At(in RoadSample s, float lateral, Vector3 origin) => s.Point + s.Right * lateral - origin;

    private static void Top(MeshBuffer buffer, in RoadSample a, in RoadSample b, float aLo, float bLo, float aHi, float bHi, Vector3 origin, Color color)
    {
        if (aHi - aLo <= 1e-4f && bHi - bLo <= 1e-4f) return;
        var p0 = At(a, aLo, origin); var p1 = At(b, bLo, origin); var p2 = At(b, bHi, origin); var p3 = At(a, aHi, origin);
        var up = Vector3.Cross(p1 - p0, p3 - p0);
        if (up.Y < 0f) up = -up;
        buffer.Quad(p0, p1, p2, p3, up.LengthSquared() > 0f ? up : Vector3.UnitY, color);
    }

    // A chequered line across the road, lying just above the surface: the start and the finish.
    private static void Checker(MeshBuffer buffer, PieceGeometry g, float at, Vector3 origin, CoursePalette palette)
    {
        const int across = 10, rows = 2;
        const float rowLength = 1.2f, lift = 0.03f;
        var light = Color.FromBytes(245, 245, 240);
        var dark = Darken(palette.Side, 0.6f);
        for (int r = 0; r < rows; r++)
        {
            var a = g.Sample(at + r * rowLength);
            var b = g.Sample(at + (r + 1) * rowLength);
            for (int c = 0; c < across; c++)
            {
                float u0 = (float)c / across, u1 = (float)(c + 1) / across;
                var lift3 = new Vector3(0f, lift, 0f);
                var p0 = a.Across(u0) - origin + lift3; var p1 = b.Across(u0) - origin + lift3;
                var p2 = b.Across(u1) - origin + lift3; var p3 = a.Across(u1) - origin + lift3;
                buffer.Quad(p0, p1, p2, p3, Vector3.UnitY, ((r + c) & 1) == 0 ? light : dark);
            }
        }
    }

    private static void Cap(MeshBuffer buffer, in RoadSample s, Stretch st, Vector3 origin, Vector3 depth, float direction, Color color)
    {
        var (lo, hi) = Lateral(s, st);
        var p0 = At(s, lo, origin); var p1 = At(s, hi, origin);
        buffer.Quad(p0, p1, p1 + depth, p0 + depth, s.Forward * direction, color);
    }

    public static Color Darken(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
