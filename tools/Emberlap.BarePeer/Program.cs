using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Emberlap.BarePeer;

/// <summary>
/// The game's bare peer for the window bench: a plain Raylib program that opens a window of the same size
/// and draws, as fast as it can, as many lit-free triangles and interface widgets (boxes and short texts) as
/// the game drew (the window bench passes the race's averages), then prints its frame rate. The game's frame rate over this one says
/// what the game's own work costs beside drawing. With `--outline` it draws, as the game's outline effect
/// does, its triangles in two passes (half of them each) and the effect's double-size images. With `--meshes K`
/// the triangles are cut into K meshes (strips of the same ground, so the pixels drawn stay the same), each drawn
/// by its own DrawMesh, as a plain Raylib program drawing the game's K meshes would.
/// `Emberlap.BarePeer --size 540x960 --triangles N --widgets M --frames F [--meshes K] [--outline]`
/// </summary>
public static class Program
{
    private const int WarmUpFrames = 30;
    // Raylib's meshes index with 16 bits: each piece of the grid stays under 65 536 vertices.
    private const int TrianglesPerPiece = 20_000;

    public static int Main(string[] args)
    {
        int width = 540, height = 960, triangles = 10_000, widgets = 20, frames = 1500, meshes = 0;
        bool outline = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            if (option == "--outline")
            {
                outline = true;
                continue;
            }
            if (++i >= args.Length) return Bad($"{option} needs a value");
            string value = args[i];
            switch (option)
            {
                case "--size":
                    var parts = value.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height)) return Bad("--size WxH");
                    break;
                case "--triangles" when int.TryParse(value, out triangles) && triangles >= 0: break;
                case "--widgets" when int.TryParse(value, out widgets) && widgets >= 0: break;
                case "--meshes" when int.TryParse(value, out meshes) && meshes > 0: break;
                case "--frames" when int.TryParse(value, out frames) && frames > WarmUpFrames: break;
                default: return Bad($"unknown or bad option {option} {value}");
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Emberlap bare peer");
        Raylib.SetTargetFPS(0);
        var pieces = new List<Mesh>();
        var places = new List<Matrix4x4>();
        int made = 0;
        // The outline effect's two passes draw each triangle once apiece.
        int perPass = outline ? triangles / 2 : triangles;
        if (meshes > 0)
        {
            // Strips side by side over one 20 x 20 ground, each with its share of the triangles.
            int strips = Math.Max(1, outline ? meshes / 2 : meshes);
            float depth = 20f / strips;
            for (int s = 0; s < strips; s++)
            {
                int want = Math.Clamp(perPass / strips + (s < perPass % strips ? 1 : 0), 2, TrianglesPerPiece);
                int across = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(want / 2f)));
                pieces.Add(Raylib.GenMeshPlane(20f, depth, across, Math.Max(1, want / 2 / across)));
                places.Add(Matrix4x4.CreateTranslation(0, 0, -10f + depth * (s + 0.5f)));
                made += pieces[^1].TriangleCount;
            }
        }
        else
        {
            while (made < perPass)
            {
                int want = Math.Min(TrianglesPerPiece, perPass - made);
                int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(want / 2f)));
                int p = pieces.Count;
                pieces.Add(Raylib.GenMeshPlane(20f, 20f, side, Math.Max(1, want / 2 / side)));
                places.Add(Matrix4x4.CreateTranslation(0, p * 0.01f, p * 2f));
                made += pieces[^1].TriangleCount;
            }
        }
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 12, -14), new Vector3(0, 0, 6), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var background = new Color(90, 140, 200, 255);
        var passes = outline ? new OutlinePasses(width, height) : null;
        void DrawTriangles(Material? with)
        {
            Raylib.BeginMode3D(camera);
            for (int p = 0; p < pieces.Count; p++)
                Raylib.DrawMesh(pieces[p], with ?? material, Matrix4x4.Transpose(places[p]));
            Raylib.EndMode3D();
        }

        var clock = new Stopwatch();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == WarmUpFrames) clock.Start();
            Raylib.BeginDrawing();
            if (passes != null)
            {
                passes.Draw(DrawTriangles, background);
            }
            else
            {
                Raylib.ClearBackground(background);
                DrawTriangles(null);
            }
            for (int w = 0; w < widgets; w++)
            {
                int x = 20 + (w * 97) % Math.Max(1, width - 160), y = 20 + (w * 53) % Math.Max(1, height - 60);
                if (w % 2 == 0) Raylib.DrawRectangle(x, y, 140, 40, new Color(255, 255, 255, 200));
                else Raylib.DrawText("00:12:34", x, y, 28, Color.Black);
            }
            Raylib.EndDrawing();
        }
        clock.Stop();
        double fps = (frames - WarmUpFrames) / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: {frames} frames at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, {(outline ? 2 * made : made)} triangles in {(outline ? 2 : 1) * pieces.Count} mesh draws{(outline ? " in the outline effect's two passes" : "")} and {widgets} widgets, {fps:0} frames per second after the first {WarmUpFrames}"));
        passes?.Dispose();
        foreach (var piece in pieces) Raylib.UnloadMesh(piece);
        Raylib.CloseWindow();
        return 0;
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine("Emberlap.BarePeer: " + message);
        return 2;
    }
}
