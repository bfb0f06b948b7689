/*
 * Runs emberlap.dll with --ui-demo as a process of its own on a virtual X display, then judges the
 * PNG it saves by the colours of sampled pixels. Screenshot carries out the whole session and
 * hands back the decoded picture, and the tests work out in window pixels where the layout should
 * have put things. Sessions share nothing: each has its own display, profile and temporary folder.
 */
using System.Diagnostics;
using Emberlap.Desktop.Tests.Window;

namespace Emberlap.Desktop.Tests.Ui;

/// <summary>The sample panel drawn by the real window: shapes where the layout puts them, text inside its button, dark bars beside the canvas.</summary>
public class UiWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [XvfbFact]
    public void The_sample_panel_is_drawn_at_both_phone_sizes()
    {
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var picture = Screenshot(w, h);
            Assert.Equal((w, h), (picture.Width, picture.Height));
            // Window pixels per canvas unit, the canvas being 720 units wide: 0.75 at 540 x 960
            // and 1.5 at 1080 x 1920.
            float s = w / 720f;
            // The Play button: 420 × 130 canvas units centred at (0, -300), orange with a white label.
            int top = (int)(h / 2f + (300 - 65) * s), bottom = (int)(h / 2f + (300 + 65) * s);
            // Canvas y points up while picture rows count down, so a centre at -300 lies below the
            // middle. At 540 x 960 the button spans rows 656 to 753 and columns 112 to 427.
            int left = (int)(w / 2f - 210 * s), right = (int)(w / 2f + 210 * s);
            Assert.True(IsOrange(picture.At(left + (int)(30 * s), h / 2 + (int)(300 * s))), $"no button edge at {w} x {h}");
            int white = 0, orange = 0;
            for (int y = top + 4; y < bottom - 4; y += 2)
            for (int x = left + 4; x < right - 4; x += 2)
            {
                var p = picture.At(x, y);
                if (p.R > 230 && p.G > 230 && p.B > 230) white++;
                else if (IsOrange(p)) orange++;
            }
            // The label's area grows with the square of the scale, and so does the least count of
            // white samples: more than 22.5 at scale 0.75, more than 90 at 1.5.
            Assert.True(white > 40 * s * s && orange > white, $"button at {w} x {h}: {white} white and {orange} orange samples");
            // Nothing of the label spills above or below the button.
            for (int x = left; x < right; x += 2)
            {
                Assert.False(IsWhite(picture.At(x, top - 3)), $"text above the button at x {x}");
                Assert.False(IsWhite(picture.At(x, bottom + 3)), $"text below the button at x {x}");
            }
        }
    }

    [XvfbFact]
    public void A_window_wider_than_the_canvas_gets_dark_bars_at_its_sides()
    {
        // At 960 px high the scale is 0.75 and the canvas 540 px wide, which leaves 130 px on each
        // side: column 10 is on a bar, column 400 in the middle of the canvas.
        var picture = Screenshot(800, 960);
        var bar = picture.At(10, 480);
        Assert.True(bar.R < 20 && bar.G < 20 && bar.B < 30, $"bar colour {bar}");
        Assert.False(picture.At(400, 480) == bar);
    }

    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 80 and < 160 && p.B < 60;
    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 230 && p.G > 230 && p.B > 230;

    private static PngReader.Picture Screenshot(int width, int height)
    {
        var work = Path.Combine(Path.GetTempPath(), "emberlap-ui-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(work, "ui.png");
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "emberlap.dll");
            using var display = new VirtualDisplay("1280x2048x24");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--ui-demo", "--size", $"{width}x{height}", "--profile", Path.Combine(work, "profile"), "--screenshot", shot, "--frames", "60" })
                start.ArgumentList.Add(a);
            display.Use(start);
            using var process = Process.Start(start)!;
            // Both streams are read while the program runs, since a full pipe would block it until
            // the time limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"emberlap did not finish within {Timeout.TotalSeconds} s");
            }
            process.WaitForExit();
            Assert.True(process.ExitCode == 0 && File.Exists(shot), $"emberlap exited {process.ExitCode}:\n{output.Result}{errors.Result}");
            return PngReader.Read(File.ReadAllBytes(shot));
        }
        finally
        {
            // Only the path is made up here and the program creates the folder, so it may be
            // missing after an early failure. The process and display are already disposed by now.
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }
}
