/*
 * Turns one scenery item into a small flat-shaded mesh coloured from the course palette. Build
 * picks a shape by kind, and the shape's helper adds faces to a MeshBuffer, which becomes the mesh
 * under the item's name. The helpers place four corners in order round the vertical axis and join
 * each to the next. They pass a facing that points away from the middle, leaving MeshBuffer to
 * sort out the winding.
 */
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>Low-poly meshes of the scenery kinds, in the scenery object's own frame.</summary>
public static class SceneryMeshBuilder
{
    public static Mesh Build(SceneryData item, CoursePalette palette)
    {
        var buffer = new MeshBuffer(16);
        var color = palette.Scenery;
        switch (item.Kind)
        {
            // The factor 1.2 makes Darken lighten the side colour here.
            case SceneryKind.Pillar:
                // Hangs from the underside of the road down to its size.
                Frustum(buffer, 0f, -item.Size, 1.4f, 0.7f, RoadMeshBuilder.Darken(palette.Side, 1.2f));
                break;
            case SceneryKind.Spire:
                // The base sits 3 below the item's origin, so the tip is at Size − 3, not at Size.
                Pyramid(buffer, -3f, item.Size, 1.6f, color);
                break;
            // Any kind without a case of its own becomes a rock.
            default:
                Rock(buffer, item.Size, RoadMeshBuilder.Darken(color, 0.8f));
                break;
        }
        return buffer.ToMesh(item.Name);
    }

    /// <summary>
    /// Adds four sides and a bottom but no top face. The sides are lit as if vertical, since their
    /// facing has no y part, although they lean inward.
    /// </summary>
    private static void Frustum(MeshBuffer b, float top, float bottom, float topHalf, float bottomHalf, Color color)
    {
        Span<Vector3> t = stackalloc Vector3[4];
        Span<Vector3> d = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            // Gives (−,−), (+,−), (+,+), (−,+) in x and z. Neighbouring indices must share a side,
            // because the loop below joins i to i + 1.
            float x = i is 0 or 3 ? -1f : 1f, z = i < 2 ? -1f : 1f;
            t[i] = new Vector3(x * topHalf, top, z * topHalf);
            d[i] = new Vector3(x * bottomHalf, bottom, z * bottomHalf);
        }
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var mid = (t[i] + t[j]) * 0.5f;
            b.Quad(t[i], t[j], d[j], d[i], new Vector3(mid.X, 0f, mid.Z), i % 2 == 0 ? color : RoadMeshBuilder.Darken(color, 0.85f));
        }
        b.Quad(d[0], d[1], d[2], d[3], -Vector3.UnitY, RoadMeshBuilder.Darken(color, 0.7f));
    }

    private static void Pyramid(MeshBuffer b, float baseY, float height, float half, Color color)
    {
        var apex = new Vector3(0f, baseY + height, 0f);
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float x = i is 0 or 3 ? -1f : 1f, z = i < 2 ? -1f : 1f;
            c[i] = new Vector3(x * half, baseY, z * half);
        }
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var mid = (c[i] + c[j]) * 0.5f;
            // The y part makes the facing truly perpendicular to the sloping side. With half 1.6
            // and height 8 it is 0.32, and against the slope (−1.6, 8) the dot product is −2.56 +
            // 2.56 = 0. Height must not be zero.
            b.Triangle(c[i], c[j], apex, new Vector3(mid.X, half * half / height, mid.Z), i % 2 == 0 ? color : RoadMeshBuilder.Darken(color, 0.8f));
        }
    }

    private static void Rock(MeshBuffer b, float size, Color color)
    {
        // A squashed octahedron.
        var top = new Vector3(0f, size * 0.7f, 0f);
        var bottom = new Vector3(0f, -size * 1.1f, 0f);
        Span<Vector3> ring = stackalloc Vector3[4];
        // The uneven radii and heights keep the rock from looking regular; the points still run in
        // order round the axis.
        ring[0] = new Vector3(size, 0f, 0f);
        ring[1] = new Vector3(0f, 0.1f * size, size * 0.8f);
        ring[2] = new Vector3(-size * 0.9f, 0f, 0f);
        ring[3] = new Vector3(0f, -0.1f * size, -size);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var mid = (ring[i] + ring[j]) * 0.5f;
            // This facing is only roughly perpendicular to the face: it leans up for the upper
            // half and down for the lower, enough to choose the winding and shade the two apart.
            b.Triangle(ring[i], ring[j], top, mid + Vector3.UnitY * size * 0.5f, color);
            b.Triangle(ring[i], ring[j], bottom, mid - Vector3.UnitY * size * 0.5f, RoadMeshBuilder.Darken(color, 0.75f));
        }
    }
}
