using System.Diagnostics;

namespace Emberlap.Desktop.Tests.Window;

public class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [XvfbFact]
    public void The_window_draws_lit_boxes_under_the_sky_with_x_to_the_right()
    {
        var picture = Screenshot("--demo");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0;
        for (int y = 0; y < picture.Height; y += 4)
        for (int x = 0; x < picture.Width; x += 4)
        {
            var (r, g, b) = picture.At(x, y);
            colours.Add((r, g, b));
            bool left = x < picture.Width / 2;
            if (r > 120 && r > 2 * g && r > 2 * b) { if (left) redLeft++; else redRight++; }
            if (b > 120 && b > 2 * r && b > 2 * g) { if (left) blueLeft++; else blueRight++; }
        }
        Assert.True(colours.Count > 16, $"the picture is nearly one colour ({colours.Count} colours)");
        // The check scene's red box stands at +x and the blue one at -x.
        Assert.True(redRight > 50 && redLeft == 0, $"red box: {redLeft} samples left, {redRight} right");
        Assert.True(blueLeft > 50 && blueRight == 0, $"blue box: {blueLeft} samples left, {blueRight} right");
        // The sky's gradient: the top row is not the colour of the row above the ground.
        Assert.NotEqual(picture.At(270, 0), picture.At(270, 300));
    }

    [XvfbFact]
    public void The_game_scene_runs_in_the_window_and_is_saved_as_a_png()
    {
        var picture = Screenshot();
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Sky, course, car and the title over them: far from one colour.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < picture.Height; y += 8)
        for (int x = 0; x < picture.Width; x += 8) colours.Add(picture.At(x, y));
        Assert.True(colours.Count > 16, $"the game's picture is nearly one colour ({colours.Count} colours)");
    }

    [XvfbFact]
    public void Labels_drawn_from_the_glyph_atlas_match_their_copies_drawn_one_by_one()
    {
        // A screenshot run ticks fixed frames, so both runs show the same title; only the way its outlined
        // and bold labels are drawn differs.
        var (atlas, atlasLog) = ScreenshotWithLog("--frames", "40");
        var (copies, _) = ScreenshotWithLog("--frames", "40", "--copy-glyphs");
        Assert.Matches(@"[1-9][0-9]* glyph entries and [1-9][0-9]* run entries made", atlasLog);
        int differing = 0, worst = 0, textPixels = 0;
        for (int y = 0; y < atlas.Height; y++)
        for (int x = 0; x < atlas.Width; x++)
        {
            var (r1, g1, b1) = atlas.At(x, y);
            var (r2, g2, b2) = copies.At(x, y);
            int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
            if (r2 > 240 && g2 > 240 && b2 > 240) textPixels++;
        }
        Assert.True(textPixels > 500, $"the title shows little white text ({textPixels} pixels)");
        // 8-bit rounding of the blended copies: a few levels at the edges of the glyphs, nothing more.
        Assert.True(worst <= 4, $"a pixel differs by {worst} levels ({differing} pixels differ)");
    }

    [XvfbFact]
    public void A_race_draws_into_the_glyph_atlas_only_as_new_text_comes_up()
    {
        // Some ten seconds of a race: the timer counts its hundredths and the percentage label rides over the
        // car as the camera sways. Their glyphs come from the entries made when they first show, wherever the
        // label is and whatever digit comes up; a drawing of the atlas for each new place or digit would cost
        // the frame a change of render target and a wait.
        var (_, log) = ScreenshotWithLog("--autopilot", "--frames", "900");
        var drawings = System.Text.RegularExpressions.Regex.Match(log, @"in (\d+) drawings of the atlas");
        Assert.True(drawings.Success, "no interface line in the log:\n" + log);
        // 16 here; a drawing for each new place or digit made it 96.
        Assert.InRange(int.Parse(drawings.Groups[1].Value), 1, 30);
    }

    [XvfbFact]
    public void The_renderers_mesh_drawer_draws_the_same_race_as_raylibs_DrawMesh()
    {
        // A race on a course of moving blocks and rocks: many small meshes, each with its own matrices. At the
        // high level the outline effect's depth and normals pass reads the model, view and normal matrices too.
        foreach (var quality in new[] { "1", "3" })
        {
            string[] race = ["--autopilot", "--track", "37", "--frames", "400", "--quality", quality];
            var (own, _) = ScreenshotWithLog(race);
            var (raylib, _) = ScreenshotWithLog([.. race, "--raylib-meshes"]);
            int differing = 0;
            for (int y = 0; y < own.Height; y++)
            for (int x = 0; x < own.Width; x++)
                if (own.At(x, y) != raylib.At(x, y)) differing++;
            Assert.True(differing == 0, $"quality {quality}: {differing} pixels differ");
        }
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_1_with_one_line_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var work = Path.Combine(Path.GetTempPath(), "emberlap-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = Run("dotnet", [EmberlapDll(), "--profile", work, "--frames", "5"], start =>
            {
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            });
            Assert.Equal(1, code);
            // The launch's log lines (its first names the version) come before; the failure itself is one line.
            var message = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(line => !line.StartsWith("[info] ", StringComparison.Ordinal));
            Assert.StartsWith("emberlap: no display to open the window on", Assert.Single(message));
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static PngReader.Picture Screenshot(params string[] extra) => ScreenshotWithLog(["--frames", "60", .. extra]).Picture;

    private static (PngReader.Picture Picture, string Log) ScreenshotWithLog(params string[] extra)
    {
        var work = Path.Combine(Path.GetTempPath(), "emberlap-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(work, "shots", "out.png");
        try
        {
            var (code, output) = RunEmberlap(["--profile", Path.Combine(work, "profile"), "--screenshot", shot, .. extra]);
            Assert.True(code == 0, $"emberlap exited {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
            return (PngReader.Read(File.ReadAllBytes(shot)), output);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static string EmberlapDll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "emberlap.dll");
        Assert.True(File.Exists(dll), "emberlap.dll is not next to the tests: " + dll);
        return dll;
    }

    private static (int Code, string Output) RunEmberlap(string[] args)
    {
        using var display = new VirtualDisplay("1280x1024x24");
        return Run("dotnet", [EmberlapDll(), .. args], display.Use);
    }

    private static (int Code, string Output) Run(string program, string[] args, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within {Timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
