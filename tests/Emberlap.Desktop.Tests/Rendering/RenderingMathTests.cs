using Emberlap.Platform.Maths;
using Emberlap.Platform;
using Emberlap.Platform.Services;
using System.Numerics;
using Emberlap.Desktop.Rendering;
using Emberlap.Desktop.Window;
using Emberlap.Platform.Rendering;

namespace Emberlap.Desktop.Tests.Rendering;

public class RenderingMathTests
{
    [Theory]
    // camera yaw (degrees), a world point, where it should appear (sign of x and y on screen)
    [InlineData(0f, 2f, 0f, 10f, 1, 0)]     // +x is on the right when looking along +z
    [InlineData(0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]     // +y is up
    [InlineData(90f, 10f, 0f, -2f, 1, 0)]   // turned to face +x: -z is on the right
    [InlineData(90f, 10f, 0f, 2f, -1, 0)]
    public void The_view_keeps_the_games_left_handed_axes_unmirrored(float yaw, float x, float y, float z, int screenX, int screenY)
    {
        var rotation = MathUtil.Euler(0, yaw, 0);
        var view = ViewMath.View(Vector3.Zero, rotation);
        var projection = ViewMath.Perspective(60, 9 / 16f, 0.3f, 1000f);

        var ndc = ViewMath.ToNdc(new Vector3(x, y, z), view, projection);

        Assert.Equal(screenX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(screenY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_grows_with_distance_and_the_clip_planes_bound_it()
    {
        var view = ViewMath.View(new Vector3(0, 0, -5), Quaternion.Identity);
        var projection = ViewMath.Perspective(60, 1, 0.5f, 100f);

        float Depth(float z) => ViewMath.ToNdc(new Vector3(0, 0, z), view, projection).Z;

        Assert.Equal(-1f, Depth(-4.5f), 4);
        Assert.Equal(1f, Depth(95f), 4);
        Assert.True(Depth(0) < Depth(10));
    }

    [Theory]
    // a sphere (centre, radius) against a camera at the origin looking along +z, 60° high, 9:16, clip 0.3 … 100
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, -10f, 10.5f, true)]  // behind but reaching round the eye
    [InlineData(30f, 0f, 10f, 1f, false)]    // far off to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]   // and to the left
    [InlineData(0f, 40f, 10f, 1f, false)]    // above
    [InlineData(0f, 0f, 150f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 150f, 51f, true)]    // reaching back over it
    [InlineData(4f, 0f, 10f, 1.5f, true)]    // across the right edge: partly seen
    public void Only_spheres_wholly_outside_the_view_are_left_out(float x, float y, float z, float radius, bool seen)
    {
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var projection = ViewMath.Perspective(60, 9 / 16f, 0.3f, 100f);

        Assert.Equal(seen, ViewFrustum.Of(view, projection).MaySee(new Vector3(x, y, z), radius));
    }

    [Theory]
    // a label's one glyph at (x, y) in a 540 x 960 window, drawn at 40 px with an outline of 3 px
    [InlineData(100f, 100f, false)]
    [InlineData(-60f, 500f, false)]    // left of the window, but a glyph reaches right of its position
    [InlineData(-200f, 500f, true)]
    [InlineData(300f, 1080f, true)]    // a panel's label waiting below the window
    [InlineData(300f, 990f, false)]    // its outline may still show at the bottom edge
    [InlineData(300f, -200f, true)]
    [InlineData(700f, 500f, true)]
    public void Labels_are_left_out_only_when_no_glyph_can_reach_the_window(float x, float y, bool outside)
    {
        var glyphs = new[] { new Emberlap.Platform.UI.Text.PlacedGlyph('A', 0, 0) };

        Assert.Equal(outside, UiTextDrawer.OutsideWindow(glyphs, new Vector2(x, y), 1f, 40f + 3f, new Emberlap.Platform.Hosting.UiCanvas(540, 960)));
    }

    [Theory]
    // a sprite of the 720 x 1280 canvas (centre origin, y up) in a 540 x 960 window, three quarters of its size
    [InlineData(0f, 769f, 700f, 160f, 0f, true)]      // a panel's box waiting above the window, 37 px clear of it
    [InlineData(0f, 700f, 700f, 160f, 0f, false)]     // its lower 15 px already in the window
    [InlineData(0f, 769f, 700f, 160f, 10f, false)]    // turned, it is kept while the circle round it reaches in
    [InlineData(400f, 0f, 40f, 40f, 0f, true)]        // right of the window
    [InlineData(375f, 0f, 40f, 40f, 0f, false)]       // its left edge on the window's last columns
    public void Sprites_are_left_out_only_when_wholly_outside_the_window(float x, float y, float width, float height, float turn, bool outside)
    {
        var item = new Emberlap.Platform.UI.UIDrawItem { Center = new Vector2(x, y), Size = new Vector2(width, height), Rotation = turn };

        Assert.Equal(outside, UiRenderer.OffScreen(item, new Emberlap.Platform.Hosting.UiCanvas(540, 960)));
    }

    [Fact]
    public void Large_meshes_are_split_into_16_bit_chunks_without_losing_or_bending_triangles()
    {
        // Three separate triangles, a chunk holding at most six vertices, and one triangle pointing past the arrays.
        var vertices = Enumerable.Range(0, 9).Select(i => new Vector3(i, i * i, 1)).ToArray();
        var mesh = new Mesh();
        mesh.Set(vertices, [0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 1, 99]);

        var chunks = MeshChunker.Split(mesh, maxVertices: 6);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= 6));
        var drawn = chunks.SelectMany(c => c.Indices.Select(i => c.Positions[i])).ToArray();
        Assert.Equal(vertices, drawn);
        // No normals were given: they are computed per face, and no colour means white.
        Assert.All(chunks.SelectMany(c => c.Normals), n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(chunks.SelectMany(c => c.Colors), c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Only_meshes_whose_triangles_each_carry_one_normal_count_as_flat()
    {
        // Two triangles of a bent strip sharing an edge: given one normal per face on their own corners
        // they are flat; sharing the corners and leaving the normals to be computed, the shared corners
        // average the faces (smooth), so lighting them per vertex would change the picture.
        var up = Vector3.UnitY;
        var tilted = Vector3.Normalize(new Vector3(0, 1, 1));
        var separate = new Mesh();
        separate.Set([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, -1, 1)], [0, 1, 2, 3, 4, 5],
            normals: [up, up, up, tilted, tilted, tilted]);
        Assert.True(MeshChunker.FlatNormals(MeshChunker.Split(separate)));

        var shared = new Mesh();
        shared.Set([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, -1, 1)], [0, 1, 2, 2, 1, 3]);
        Assert.False(MeshChunker.FlatNormals(MeshChunker.Split(shared)));
    }

    [Fact]
    public void An_index_count_below_the_buffer_length_draws_only_the_indices_in_use()
    {
        var mesh = new Mesh();
        mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One], [0, 1, 2, 1, 3, 2], indexCount: 3);
        Assert.Equal([0, 1, 2], MeshChunker.Split(mesh).Single().Indices.Select(i => (int)i));
        mesh.Clear();
        Assert.Empty(MeshChunker.Split(mesh));
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]     // fits as it is
    [InlineData(540, 960, 1366, 768, 406, 721)]      // a short monitor: never taller than the work area
    [InlineData(1080, 1920, 1920, 1080, 571, 1015)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]         // monitor unknown
    public void The_window_keeps_its_shape_and_fits_the_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSizing.Fit(w, h, mw, mh));
    }
}
