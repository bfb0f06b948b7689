/*
 * Runs the built emberlap.dll as a separate process on a virtual screen and judges it by its exit
 * code and the screenshot it leaves. The test passes a fresh temporary folder for the profile and
 * picture, reads the PNG back and deletes the folder whatever the outcome. The helper returns the
 * exit code with both output streams, so a failed assertion can show what the program printed.
 */
using System.Diagnostics;

namespace Emberlap.Tests.Desktop;

public class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [XvfbFact]
    public void The_window_draws_a_picture_and_saves_it_as_a_png()
    {
        var work = Path.Combine(Path.GetTempPath(), "emberlap-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(work, "shots", "out.png");
        try
        {
            var (code, output) = RunEmberlap(["--profile", Path.Combine(work, "profile"), "--screenshot", shot, "--frames", "60"]);

            Assert.True(code == 0, $"emberlap exited {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
            var picture = PngReader.Read(File.ReadAllBytes(shot));
            Assert.True(picture.Width > 0 && picture.Height > picture.Width, $"a portrait picture was expected, got {picture.Width} x {picture.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            // Sampling each seventh pixel in both directions reads about one in 49, enough to tell
            // a drawn scene from a blank one.
            for (int y = 0; y < picture.Height; y += 7)
            for (int x = 0; x < picture.Width; x += 7)
                colours.Add(picture.At(x, y));
            Assert.True(colours.Count > 16, $"the picture is nearly one colour ({colours.Count} colours)");
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static (int Code, string Output) RunEmberlap(string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "emberlap.dll");
        Assert.True(File.Exists(dll), "emberlap.dll is not next to the tests: " + dll);
        // RunPath is not null here because XvfbFact skips the test when xvfb-run is not found.
        var start = new ProcessStartInfo(Xvfb.RunPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The screen settings stay one list element, since xvfb-run expects the value of -s as a
        // single argument.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; otherwise a full pipe buffer would block
        // it and the wait would end in the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"emberlap did not finish within {Timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
