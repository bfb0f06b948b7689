using System.Diagnostics;
using System.Globalization;

namespace Emberlap.BarePeer;

/// <summary>
/// The game's bare peer for the window bench: a plain Raylib program that draws, as fast as it can, the frames
/// the game captured (`emberlap --capture-frames FILE`) in turn, with the game's own programs, passes and
/// interface calls and nothing else (no scene, no simulation, no layout), and prints its frame rate; or, with
/// `--clear-only`, a window that only clears and draws a frame counter: the ceiling of the machine's drawing.
/// `Emberlap.BarePeer --replay FILE [--frames N] [--raylib-meshes] [--outline-two-passes] [--pictures PREFIX]`
/// `Emberlap.BarePeer --clear-only [--size WxH] [--frames N]`
/// </summary>
public static class Program
{
    public const int WarmUpFrames = 30;

    public static int Main(string[] args)
    {
        int width = 540, height = 960, frames = 1500;
        string? replay = null, pictures = null;
        bool clearOnly = false, raylibMeshes = false, twoPasses = false;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            switch (option)
            {
                case "--clear-only": clearOnly = true; continue;
                case "--raylib-meshes": raylibMeshes = true; continue;
                case "--outline-two-passes": twoPasses = true; continue;
            }
            if (++i >= args.Length) return Bad($"{option} needs a value");
            string value = args[i];
            switch (option)
            {
                case "--replay": replay = value; break;
                case "--pictures": pictures = value; break;
                case "--size":
                    var parts = value.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height)) return Bad("--size WxH");
                    break;
                case "--frames" when int.TryParse(value, out frames) && frames > WarmUpFrames: break;
                default: return Bad($"unknown or bad option {option} {value}");
            }
        }
        if (clearOnly == (replay != null)) return Bad("give --replay FILE or --clear-only");
        if (replay != null && !File.Exists(replay)) return Bad($"no capture at {replay}");
        return clearOnly ? ClearOnly.Run(width, height, frames) : FrameReplay.Run(replay!, frames, raylibMeshes, twoPasses, pictures);
    }

    /// <summary>Frames a second after the warm-up, measured by <paramref name="draw"/> over <paramref name="frames"/> frames.</summary>
    public static double Measure(int frames, Action<int> draw)
    {
        var clock = new Stopwatch();
        for (int frame = 0; frame < frames && !Raylib_cs.Raylib.WindowShouldClose(); frame++)
        {
            if (frame == WarmUpFrames) clock.Start();
            draw(frame);
        }
        return (frames - WarmUpFrames) / clock.Elapsed.TotalSeconds;
    }

    public static string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static int Bad(string message)
    {
        Console.Error.WriteLine("Emberlap.BarePeer: " + message);
        return 2;
    }
}
