/*
 * Replays racing frames captured from the game through Emberlap.BarePeer and compares the two sets
 * of pictures pixel by pixel. HighRaceCapture plays the game once for the whole class and leaves
 * the draw lists and the game's screenshots in one temporary folder. Each test has the peer write
 * its own pictures there under another prefix, then pairs them with the game's by index. Run
 * starts both the game and the peer, giving each command a fresh virtual display.
 */
using System.Diagnostics;

namespace Emberlap.Desktop.Tests.Window;

/// <summary>
/// Racing frames of a High-quality window run captured as draw lists (`--capture-frames`), with the game's
/// own screenshots of them, made once for the tests below.
/// </summary>
public sealed class HighRaceCapture : IDisposable
{
    public string Work { get; } = Path.Combine(Path.GetTempPath(), "emberlap-capture-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the property hides System.IO.File, which has to be written out in full to
    /// be reached.
    /// </summary>
    public string File => Path.Combine(Work, "race.bin");
    public string Log { get; }

    public HighRaceCapture()
    {
        // Without a server nothing is captured and the folder is never created: Frames would then
        // throw, and Dispose has to check that the folder exists.
        if (VirtualDisplay.ServerPath == null) { Log = ""; return; }
        Directory.CreateDirectory(Work);
        var (code, output) = FrameCaptureTests.Run(["dotnet", Path.Combine(AppContext.BaseDirectory, "emberlap.dll"), "--profile", Path.Combine(Work, "profile"),
            "--autopilot", "--frames", "1000", "--quality", "3", "--uncapped", "--capture-frames", File]);
        Log = output;
        Assert.True(code == 0, $"emberlap exited {code}:\n{output}");
    }

    public string Picture(int index) => Path.Combine(Work, "race-" + index + ".png");

    /// <summary>
    /// The tests loop from 0 to one below this count, so the pictures must be numbered without
    /// gaps. The peer's pictures start with "peer-" or "two-" and are not counted.
    /// </summary>
    public int Frames => Directory.GetFiles(Work, "race-*.png").Length;

    public void Dispose()
    {
        if (Directory.Exists(Work)) Directory.Delete(Work, recursive: true);
    }
}

public class FrameCaptureTests(HighRaceCapture capture) : IClassFixture<HighRaceCapture>
{
    /// <summary>
    /// The limit holds for each command by itself, so the game and each peer run get 120 s apiece.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [XvfbFact]
    public void The_bare_peer_draws_the_captured_race_frames_pixel_for_pixel_as_the_game_drew_them()
    {
        Assert.True(capture.Frames >= 2, "the run kept fewer than two racing frames:\n" + capture.Log);
        var (code, output) = Peer("--pictures", Path.Combine(capture.Work, "peer"));
        Assert.True(code == 0, $"the peer exited {code}:\n{output}");
        // The frames went through the outline effect, and the peer drew what the game counted.
        Assert.Contains("with the outline effect's passes", output);
        // Groups 1 and 2 are the peer's own triangles and mesh draws, 3 and 4 the game's. They are
        // compared as text, so a change to the peer's wording or number format fails the test too.
        var counts = System.Text.RegularExpressions.Regex.Match(output, @"on average (\d+) triangles, (\d+) mesh draws .* \(the game counted (\d+) triangles and (\d+) mesh draws\)");
        Assert.True(counts.Success, output);
        Assert.Equal(counts.Groups[3].Value, counts.Groups[1].Value);
        Assert.Equal(counts.Groups[4].Value, counts.Groups[2].Value);
        for (int i = 0; i < capture.Frames; i++)
        {
            var (differing, worst) = Compare(capture.Picture(i), Path.Combine(capture.Work, "peer-" + i + ".png"));
            Assert.True(differing == 0, $"frame {i}: {differing} pixels differ, by up to {worst} levels");
        }
    }

    [XvfbFact]
    public void The_outline_drawn_in_one_pass_is_the_picture_of_its_two_passes_but_for_rounding()
    {
        Assert.True(capture.Frames >= 2, "the run kept fewer than two racing frames:\n" + capture.Log);
        var (code, output) = Peer("--outline-two-passes", "--pictures", Path.Combine(capture.Work, "two"));
        Assert.True(code == 0, $"the peer exited {code}:\n{output}");
        int lines = 0;
        for (int i = 0; i < capture.Frames; i++)
        {
            var (_, worst) = Compare(capture.Picture(i), Path.Combine(capture.Work, "two-" + i + ".png"));
            // The two passes round their double-size picture to 8 bits before it is filtered down.
            Assert.True(worst <= 2, $"frame {i}: a pixel differs by {worst} levels");
            lines += DarkPixels(capture.Picture(i));
        }
        // Guards against an empty success: on frames with no outline both ways of drawing would
        // agree whatever they did.
        Assert.True(lines > 1000, $"the pictures show hardly any outline ({lines} dark pixels)");
    }

    private (int Code, string Output) Peer(params string[] extra) =>
        Run(["dotnet", Path.Combine(AppContext.BaseDirectory, "Emberlap.BarePeer.dll"), "--replay", capture.File, "--frames", "40", .. extra]);

    /// <summary>
    /// A pixel's difference is the largest of its three channel differences, not their sum: (10,
    /// 20, 30) against (12, 20, 25) is one differing pixel, by 5 levels.
    /// </summary>
    private static (int Differing, int Worst) Compare(string a, string b)
    {
        var first = PngReader.Read(System.IO.File.ReadAllBytes(a));
        var second = PngReader.Read(System.IO.File.ReadAllBytes(b));
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        int differing = 0, worst = 0;
        for (int y = 0; y < first.Height; y++)
        for (int x = 0; x < first.Width; x++)
        {
            var (r1, g1, b1) = first.At(x, y);
            var (r2, g2, b2) = second.At(x, y);
            int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        return (differing, worst);
    }

    /// <summary>Pixels of the race's line colours: its silhouettes' (41, 41, 51) and its creases' (77, 77, 87).</summary>
    private static int DarkPixels(string file)
    {
        var picture = PngReader.Read(System.IO.File.ReadAllBytes(file));
        // Each channel may be off by up to 5 levels, so red passes from 36 to 46 for silhouettes
        // and from 72 to 82 for creases. The ranges do not overlap.
        static bool Near((byte R, byte G, byte B) c, int r, int g, int b) => Math.Abs(c.R - r) < 6 && Math.Abs(c.G - g) < 6 && Math.Abs(c.B - b) < 6;
        int dark = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var c = picture.At(x, y);
            if (Near(c, 41, 41, 51) || Near(c, 77, 77, 87)) dark++;
        }
        return dark;
    }

    /// <summary>
    /// The first entry is the program and the rest are its arguments. At least one argument is
    /// needed, as the timeout message names command[1]. A failing exit code is returned for the
    /// caller to judge; only a timeout fails here.
    /// </summary>
    internal static (int Code, string Output) Run(string[] command)
    {
        using var display = new VirtualDisplay("1280x1024x24");
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        display.Use(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{command[1]} did not finish within {Timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        // Standard error follows all of standard output, so the text does not show the order in
        // which lines of the two were written.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
