using System.Numerics;
using Emberlap.Game.Race.Effects;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Effects;

public class SkidMarkTests
{
    private static SkidMark NewRibbon(Scene scene)
    {
        var go = scene.CreateGameObject("Skid");
        var mark = go.AddComponent<SkidMark>();
        mark.CreateMeshInfo();
        return mark;
    }

    private static int Lay(SkidMark mark, int count, float intensity = 1f, int last = -1)
    {
        for (int i = 0; i < count; i++) last = mark.AddSkidMark(new Vector3(0, 0, mark.numMarks * 0.5f), Vector3.UnitY, intensity, 0.4f, last);
        return last;
    }

    [Fact]
    public void A_strip_starts_without_a_quad_and_each_further_mark_adds_one_with_its_edges_across_the_direction()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var mark = NewRibbon(scene);
        int first = mark.AddSkidMark(Vector3.Zero, Vector3.UnitY, 2f, 0.4f, -1);
        Assert.Equal(0, first);
        mark.UpdateSkidMesh();
        Assert.Equal(0, mark.segmentCount);
        Assert.Equal(1f, mark.skidmarks[0].intensity);

        mark.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.5f, 0.4f, first);
        mark.UpdateSkidMesh();
        Assert.Equal(1, mark.segmentCount);
        var second = mark.skidmarks[1];
        Assert.Equal(0.2f, Vector3.Distance(second.posl, second.pos), 4);
        Assert.Equal(0f, second.posl.Z - second.pos.Z, 4);
        // The first mark's edges are set from the second one's position: the first quad has no length.
        Assert.Equal(second.posl, mark.skidmarks[0].posl);
        Assert.Equal(-1, mark.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, 0.4f, 1));
    }

    [Fact]
    public void The_ribbon_is_rewritten_in_place_and_its_mesh_names_only_the_quads_that_changed()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var mark = NewRibbon(scene);
        int last = Lay(mark, 11);
        mark.UpdateSkidMesh();
        var mesh = mark.mesh!;
        Assert.True(mesh.Dynamic);
        Assert.Same(mark.vertices, mesh.Vertices);
        Assert.Equal((0, mark.vertices!.Length), mesh.ChangedVertices);
        mesh.TakeChanges();
        int version = mesh.Version;

        // Marks 1..11 make quads 0..10; before the ring is half full nothing fades, so only the new quad changes.
        Lay(mark, 1, last: last);
        mark.UpdateSkidMesh();
        Assert.Same(mark.vertices, mesh.Vertices);
        Assert.Same(mark.triangles, mesh.Triangles);
        Assert.Equal(((40, 44), (60, 66), 66), (mesh.ChangedVertices, mesh.ChangedIndices, mesh.IndexCount));
        Assert.True(mesh.Version > version);

        // Changes not yet taken are joined; nothing new leaves them as they were.
        mark.UpdateSkidMesh();
        Assert.Equal((40, 44), mesh.ChangedVertices);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.MarkChanged(mesh.Vertices.Length - 2, 4, 0, 0, 6));

        // After a reset the ribbon hands its arrays over whole again.
        mark.Reset();
        Lay(mark, 3);
        mark.UpdateSkidMesh();
        Assert.Equal(((0, mesh.Vertices.Length), 12), (mesh.ChangedVertices, mesh.IndexCount));
    }

    [Fact]
    public void Marks_past_the_ring_overwrite_the_oldest_and_the_older_half_fades()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var mark = NewRibbon(scene);
        Lay(mark, 200);
        mark.UpdateSkidMesh();
        Assert.Equal(200, mark.numMarks);
        // The ring holds marks 72..199; a quad is drawn only when its previous mark is above 72: marks 74..199.
        Assert.Equal(126, mark.segmentCount);
        var alphas = mark.mesh!.Colors.Take(mark.segmentCount * 4).Select(c => c.A).ToArray();
        Assert.Contains(alphas, a => a < 0.1f);
        // Opaque where the previous mark is at least 136 (the newest half): marks 137..199.
        Assert.Equal(63 * 4, alphas.Count(a => a == 1f));
        Assert.Equal(mark.segmentCount * 6, mark.mesh.IndexCount);
    }

    [Fact]
    public void Without_auto_hide_a_strip_stops_after_the_ring_size_and_reset_empties_the_ribbon()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var mark = NewRibbon(scene);
        mark.kAutoHide = false;
        int last = Lay(mark, 300);
        Assert.Equal(mark.maxMarks, last);
        Assert.Equal(mark.maxMarks + 1, mark.numMarks);

        mark.Reset();
        Assert.True(mark.kAutoHide);
        Assert.Equal(0, mark.numMarks);
        Assert.Equal(0, mark.mesh!.IndexCount);
    }
}
