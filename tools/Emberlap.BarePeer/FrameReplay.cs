using System.Numerics;
using Emberlap.Desktop.Rendering;
using Emberlap.Desktop.Rendering.Capture;
using Raylib_cs;

namespace Emberlap.BarePeer;

/// <summary>
/// Draws the game's captured frames in turn, each exactly as the game drew it: its meshes uploaded as the game
/// uploaded them, its scene through the game's passes (<see cref="ScenePasses"/>), its interface calls made
/// again (<see cref="UiDraw.Execute"/>), and a fixed-size picture brought to the window as the game does.
/// Counts the triangles and mesh draws it makes, writes its picture of each frame once when asked (to compare
/// with the game's own screenshots), then prints its frame rate.
/// </summary>
internal static class FrameReplay
{
    private static readonly Color Bars = new(10, 10, 18, 255);

    /// <param name="raylibMeshes">Each mesh through raylib's DrawMesh (as a plain Raylib program draws), not the game's drawer.</param>
    /// <param name="twoPasses">The outline's lines in two passes, as the effect is described, not the game's one.</param>
    public static int Run(string file, int frames, bool raylibMeshes, bool twoPasses, string? pictures)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The first frame's window: the capture's frames share it.
        var size = PeekWindow(file);
        Raylib.InitWindow(size.Width, size.Height, "Emberlap bare peer (replay)");
        Raylib.SetTargetFPS(0);
        var meshes = new List<Mesh>();
        var textures = new List<Texture2D>();
        var list = DrawList.Read(file, m => { var g = Upload(m); meshes.Add(g); return g; }, t => { var g = Load(t); textures.Add(g); return g; });
        if (list.Frames.Count == 0)
        {
            Console.Error.WriteLine($"Emberlap.BarePeer: {file} holds no frames");
            return 1;
        }
        var passes = new ScenePasses { ThroughRaylib = raylibMeshes, OutlineInTwoPasses = twoPasses };
        RenderTexture2D target = default;
        long triangles = 0, draws = 0, calls = 0, drawn = 0;

        void DrawFrame(CapturedFrame f, string? picture)
        {
            Raylib.BeginDrawing();
            if (f.FixedTarget)
            {
                if (target.Id == 0 || target.Texture.Width != f.DrawWidth || target.Texture.Height != f.DrawHeight)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(f.DrawWidth, f.DrawHeight);
                    Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                }
                Raylib.BeginTextureMode(target);
            }
            var fixedTarget = target;
            passes.Draw(f, f.FixedTarget ? () => Raylib.BeginTextureMode(fixedTarget) : null);
            foreach (var call in f.Ui) UiDraw.Execute(call);
            if (f.FixedTarget) Present(target, f);
            if (picture != null) Save(picture);
            Raylib.EndDrawing();
            foreach (var d in f.Opaque) triangles += d.Gpu.TriangleCount;
            foreach (var d in f.Transparent) triangles += d.Gpu.TriangleCount;
            foreach (var d in f.DepthNormals) triangles += d.Gpu.TriangleCount;
            draws += f.Opaque.Count + f.Transparent.Count + f.DepthNormals.Count;
            calls += f.Ui.Count;
            drawn++;
        }

        // One of each frame first, counted (and its picture written when asked); then the frames in turn as fast as they come.
        for (int i = 0; i < list.Frames.Count; i++) DrawFrame(list.Frames[i], pictures == null ? null : pictures + "-" + i + ".png");
        var counted = (Triangles: triangles, Draws: draws, Calls: calls, Frames: drawn);
        double fps = Program.Measure(frames, frame => DrawFrame(list.Frames[frame % list.Frames.Count], null));
        (triangles, draws, calls, drawn) = counted;
        double gameTriangles = list.Frames.Average(f => f.Triangles), gameDraws = list.Frames.Average(f => f.MeshDraws);
        Console.WriteLine($"bare replay: {frames} frames at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, the {list.Frames.Count} captured frames in turn"
            + $"{(list.Frames.Any(f => f.Outline) ? " (with the outline effect's passes)" : "")}, on average {Program.F(triangles / (double)drawn)} triangles, "
            + $"{Program.F(draws / (double)drawn)} mesh draws and {Program.F(calls / (double)drawn)} interface calls a frame (the game counted {Program.F(gameTriangles)} triangles and "
            + $"{Program.F(gameDraws)} mesh draws), {Program.F(fps)} frames per second after the first {Program.WarmUpFrames}");
        // Everything made on the window's context goes before the window.
        passes.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The window size of the capture's first frame, read without a window (the file's frames come after its meshes and textures).</summary>
    private static (int Width, int Height) PeekWindow(string file)
    {
        var list = DrawList.Read(file, _ => default, _ => default);
        return list.Frames.Count == 0 ? (540, 960) : (list.Frames[0].WindowWidth, list.Frames[0].WindowHeight);
    }

    private static Mesh Upload(CapturedMesh m)
    {
        var gpu = new Mesh(m.Positions.Length, m.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        m.Positions.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        m.Uvs.AsSpan().CopyTo(gpu.TexCoordsAs<Vector2>());
        unsafe
        {
            m.Colors.AsSpan().CopyTo(new Span<byte>(gpu.Colors, m.Colors.Length));
            m.Indices.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, m.Indices.Length));
        }
        Raylib.UploadMesh(ref gpu, false);
        // A mesh kept in place draws the triangles it had in use.
        gpu.TriangleCount = m.Triangles;
        return gpu;
    }

    private static unsafe Texture2D Load(CapturedTexture t)
    {
        fixed (byte* texels = t.Rgba)
        {
            var image = new Image { Data = texels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            if (t.Mipmaps) Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, t.Filter);
            return texture;
        }
    }

    /// <summary>The fixed-size picture into the window as large as it fits, with bars on the other sides, copied without blending (as the game does).</summary>
    private static void Present(RenderTexture2D target, CapturedFrame f)
    {
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Bars);
        float scale = Math.Max(1e-3f, Math.Min(f.WindowWidth / (float)f.DrawWidth, f.WindowHeight / (float)f.DrawHeight));
        float x = (f.WindowWidth - f.DrawWidth * scale) / 2f, y = (f.WindowHeight - f.DrawHeight * scale) / 2f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, f.DrawWidth, -f.DrawHeight), new Rectangle(x, y, f.DrawWidth * scale, f.DrawHeight * scale), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
    }
}
