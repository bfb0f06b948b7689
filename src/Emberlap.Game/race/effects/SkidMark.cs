/*
 * Marks are numbered by a counter that grows until Reset; mark n lies in slot n % maxMarks and
 * stores the number of the mark it continues, or −1 when it opens a strip. AddSkidMark fills a
 * slot and raises updated, and LateUpdate then rebuilds the mesh once for that frame, however many
 * marks came in. UpdateSkidMesh joins each mark to its predecessor with one quad and reports to
 * the mesh just the span of quads that changed. Awake has to run before the first mark, since it
 * builds the ring.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Effects;

/// <summary>
/// Tyre marks behind one rear wheel: a ribbon mesh over a fixed ring of marks. The newest half of the
/// ring is opaque; older marks fade out as they near being overwritten. Lives in world space at the origin.
/// </summary>
public sealed class SkidMark : Component
{
    /// <summary>One mark of a ribbon.</summary>
    public sealed class markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        /// <summary>
        /// The unit direction across the ribbon, with w fixed at 1; a mark laid on the same spot as
        /// this one borrows it.
        /// </summary>
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        /// <summary>
        /// A running mark number, not a slot: take it modulo maxMarks before indexing.
        /// </summary>
        public int lastIndex;
    }

    public int maxMarks = 128;
    public float groundOffset = 0.02f;
    /// <summary>
    /// Marks added since the last Reset. It runs on past maxMarks, so it is also the number the
    /// next mark gets.
    /// </summary>
    public int numMarks;
    public markSection[] skidmarks = [];
    public bool updated;
    public Vector3[]? vertices;
    public Vector3[]? normals;
    public Vector4[]? tangents;
    public Color[]? colors;
    public Vector2[]? uvs;
    public int[]? triangles;
    public int segmentCount;
    public bool kAutoHide = true;

    /// <summary>Quads whose triangles and texture coordinates are written (they never change for a quad slot).</summary>
    private int _quadsLaidOut;

    public Mesh? mesh;

    /// <summary>
    /// Sizes the ring from maxMarks once; if maxMarks changes afterwards, AddSkidMark refuses marks
    /// because the lengths no longer agree.
    /// </summary>
    protected override void Awake()
    {
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        mesh = renderer.Mesh ??= new Mesh { Name = Name };
        mesh.Dynamic = true;
        mesh.Clear();
    }

    public void CreateMeshInfo()
    {
        vertices = new Vector3[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        tangents = new Vector4[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        uvs = new Vector2[maxMarks * 4];
        triangles = new int[maxMarks * 6];
    }

    /// <summary>Adds a mark and returns its number (to pass as the next mark's <paramref name="lastIndex"/>), or −1.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex)
    {
        // With kAutoHide off, a strip whose last mark is number maxMarks gets the same number back
        // and adds nothing, so it stays stopped.
        if (!kAutoHide && lastIndex == maxMarks) return lastIndex;
        intensity = MathF.Min(intensity, 1f);
        // A negative intensity ends the strip: the caller passes the −1 on, and its next mark
        // opens a new one. Zero still lays a mark.
        if (intensity < 0) return -1;
        if (skidmarks.Length != maxMarks) return -1;

        var current = skidmarks[numMarks % maxMarks];
        current.intensity = intensity;
        current.normal = normal;
        current.pos = pos + normal * groundOffset;
        current.lastIndex = lastIndex;
        // An opening mark has no direction yet, so its edges and tangent keep whatever the reused
        // slot held until the next mark sets them.
        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var across = Vector3.Cross(current.pos - last.pos, normal);
            // A mark laid on top of the previous one has no direction of its own: keep the strip's.
            var side = across.LengthSquared() > 1e-12f
                ? Vector3.Normalize(across)
                : new Vector3(last.tangent.X, last.tangent.Y, last.tangent.Z);
            var half = side * (width * 0.5f);
            current.posl = current.pos + half;
            current.posr = current.pos - half;
            current.tangent = new Vector4(side, 1f);
            // The predecessor opened the strip without a direction, so it takes its tangent and
            // edges from this second mark.
            if (last.lastIndex == -1)
            {
                last.tangent = current.tangent;
                last.posl = current.pos + half;
                last.posr = current.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    /// <summary>
    /// Mark numbers handed out earlier mean nothing after this, so callers must start again with
    /// −1. Triangles and texture coordinates stay, as they depend on the quad slot alone.
    /// </summary>
    public void Reset()
    {
        if (vertices != null && colors != null)
        {
            int count = Math.Min(numMarks, maxMarks);
            for (int j = 0; j < count; j++)
            {
                for (int k = 0; k < 4; k++)
                {
                    vertices[j * 4 + k] = Vector3.Zero;
                    colors[j * 4 + k] = default;
                }
            }
        }
        kAutoHide = true;
        numMarks = 0;
        segmentCount = 0;
        updated = false;
        mesh?.Clear();
    }

    protected override void LateUpdate()
    {
        if (!updated) return;
        updated = false;
        UpdateSkidMesh();
    }

    public void UpdateSkidMesh()
    {
        if (vertices == null) CreateMeshInfo();
        var v = vertices!;
        var n = normals!;
        var t = tangents!;
        var c = colors!;
        var uv = uvs!;
        var tri = triangles!;
        segmentCount = 0;
        // The lowest number the ring still holds once it is full; negative before that.
        int oldest = numMarks - maxMarks;
        int count = Math.Min(numMarks, maxMarks);
        // The quads whose data differs from what the arrays held: the renderer updates only those.
        int firstChanged = int.MaxValue, lastChanged = -1;
        for (int j = 0; j < count; j++)
        {
            var current = skidmarks[j];
            // The −1 test is needed on its own: with 10 marks of 128, oldest is −118, so −1 would
            // pass the second test and index the ring at −1. A predecessor below oldest has been
            // overwritten, and one equal to it would have faded to nothing.
            if (current.lastIndex == -1 || current.lastIndex <= oldest) continue;
            var last = skidmarks[current.lastIndex % maxMarks];
            // With 200 marks in a ring of 128, oldest is 72 and full strength starts at 136, so a
            // predecessor numbered 104 gives 0.5.
            float fade = MathUtil.InverseLerp(oldest, numMarks - maxMarks / 2, current.lastIndex);
            int s = segmentCount;
            int b = s * 4;
            var lastColor = new Color(1, 1, 1, fade * last.intensity);
            var currentColor = new Color(1, 1, 1, fade * current.intensity);
            // Corners b + 1 and b + 3 share normal, tangent and colour with b and b + 2, so
            // comparing one of each pair is enough.
            bool changed = s >= _quadsLaidOut
                || v[b] != last.posl || v[b + 1] != last.posr || v[b + 2] != current.posl || v[b + 3] != current.posr
                || n[b] != last.normal || n[b + 2] != current.normal || t[b] != last.tangent || t[b + 2] != current.tangent
                || c[b] != lastColor || c[b + 2] != currentColor;
            if (changed)
            {
                v[b] = last.posl; v[b + 1] = last.posr; v[b + 2] = current.posl; v[b + 3] = current.posr;
                n[b] = last.normal; n[b + 1] = last.normal; n[b + 2] = current.normal; n[b + 3] = current.normal;
                t[b] = last.tangent; t[b + 1] = last.tangent; t[b + 2] = current.tangent; t[b + 3] = current.tangent;
                c[b] = lastColor; c[b + 1] = lastColor; c[b + 2] = currentColor; c[b + 3] = currentColor;
                // Quad slot 2 owns vertices 8 to 11 and indices 12 to 17, whichever marks it
                // shows: triangles 8, 10, 9 and 10, 11, 9.
                if (s >= _quadsLaidOut)
                {
                    uv[b] = Vector2.Zero; uv[b + 1] = Vector2.One; uv[b + 2] = Vector2.Zero; uv[b + 3] = Vector2.One;
                    int i = s * 6;
                    tri[i] = b; tri[i + 1] = b + 2; tri[i + 2] = b + 1;
                    tri[i + 3] = b + 2; tri[i + 4] = b + 3; tri[i + 5] = b + 1;
                    _quadsLaidOut = s + 1;
                }
                firstChanged = Math.Min(firstChanged, s);
                lastChanged = s;
            }
            segmentCount++;
        }
        // Only the quads written this time are drawn: quads left in the buffers from an earlier
        // rebuild are stale.
        mesh ??= new Mesh { Name = Name, Dynamic = true };
        if (!ReferenceEquals(mesh.Vertices, v))
        {
            mesh.Set(v, tri, n, c, uv, t, segmentCount * 6);
        }
        else if (lastChanged >= 0)
        {
            // One span covers the changes, including untouched quads between them: changes in
            // quads 3 and 7 give 5 quads, so 20 vertices from 12 and 30 indices from 18.
            int quads = lastChanged - firstChanged + 1;
            mesh.MarkChanged(firstChanged * 4, quads * 4, firstChanged * 6, quads * 6, segmentCount * 6);
        }
        else
        {
            // No quad differs, but the number to draw may, so the index count is still passed on.
            mesh.MarkChanged(0, 0, 0, 0, segmentCount * 6);
        }
    }
}
