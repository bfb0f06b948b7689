/*
 * Covers the input timeline format from both ends: frames written to a file must read back
 * unchanged, and the desktop command must play a sound file or stop on a damaged one. xUnit makes
 * a new instance of the class for each test case, so the constructor and Dispose give each case a
 * folder of its own. Frame builds the input frames, and Describe turns them into text so that they
 * can be compared by value.
 */
using System.Numerics;
using Emberlap.Desktop.Launch;
using Emberlap.Platform.Input;

namespace Emberlap.Desktop.Tests.Input;

public class InputTimelineTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "emberlap-timeline-" + Guid.NewGuid().ToString("N"));

    public InputTimelineTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public void Frames_written_to_a_timeline_read_back_exactly()
    {
        var file = Path.Combine(_work, "session.txt");
        // The values strain the format: times with no exact short decimal, a screen size that
        // changes between frames, focus on and off, no key and two keys, and finger ids 0 and 100.
        var frames = new[]
        {
            Frame(1 / 60f, 540, 960, false),
            Frame(0.0033333334f, 405, 720, true, [Key.Enter, Key.Left], new TouchPoint(0, new Vector2(270.25f, 100.1f)), new TouchPoint(100, new Vector2(101.25f, 360))),
            Frame(0.1f, 540, 960, true, [Key.Escape]),
        };
        // The writer is disposed before the read, so that the file is complete and closed by then.
        using (var writer = new InputTimeline.Writer(file))
        {
            foreach (var f in frames) writer.Write(f);
        }

        var read = InputTimeline.Read(file);

        Assert.Equal(frames.Select(Describe), read.Select(Describe));
    }

    [Theory]
    [InlineData("not a timeline\n", "line 1: not an input timeline")]
    [InlineData("emberlap input timeline 1\n0.016 540x960 1 -\n", "line 2: expected 5 fields, got 4")]
    [InlineData("emberlap input timeline 1\n# a comment\n\nx 540x960 1 - -\n", "line 4: frame time 'x' is not a number of seconds")]
    [InlineData("emberlap input timeline 1\n0.016 540 1 - -\n", "line 2: screen size '540' is not WIDTHxHEIGHT")]
    [InlineData("emberlap input timeline 1\n0.016 540x960 yes - -\n", "line 2: focus 'yes' is not 0 or 1")]
    [InlineData("emberlap input timeline 1\n0.016 540x960 1 Enter,F12 -\n", "line 2: unknown key 'F12'")]
    [InlineData("emberlap input timeline 1\n0.016 540x960 1 - 0@1\n", "line 2: touch '0@1' is not FINGER@X,Y")]
    [InlineData("emberlap input timeline 1\n-1 540x960 1 - -\n", "line 2: frame time '-1' is not a number of seconds")]
    public void A_damaged_timeline_stops_the_playback_with_exit_1_and_names_the_file_and_line(string content, string problem)
    {
        var file = Path.Combine(_work, "bad.txt");
        File.WriteAllText(file, content);
        var stderr = new StringWriter();

        int code = EmberlapCommand.Run(["--play-input", file, "--profile", Path.Combine(_work, "profile")], new StringWriter(), stderr);

        Assert.Equal(1, code);
        Assert.Contains(file + ": " + problem, stderr.ToString());
    }

    [Fact]
    public void A_playback_without_a_profile_given_runs_on_a_fresh_one_and_leaves_nothing_behind()
    {
        var file = Path.Combine(_work, "short.txt");
        using (var writer = new InputTimeline.Writer(file))
        {
            for (int i = 0; i < 30; i++) writer.Write(Frame(1 / 120f, 540, 960, true));
        }
        // Folders are compared by count before and after, since earlier runs may have left some; a
        // playback in another process at the same moment would disturb the count.
        var before = Directory.GetDirectories(Path.GetTempPath(), "emberlap-playback-*").Length;
        var stderr = new StringWriter();

        int code = EmberlapCommand.Run(["--play-input", file], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "emberlap-playback-*").Length);
    }

    private static TimelineFrame Frame(float seconds, int width, int height, bool focused, Key[]? keys = null, params TouchPoint[] touches)
    {
        var frame = new TimelineFrame { Seconds = seconds, Width = width, Height = height };
        frame.Input.Focused = focused;
        frame.Input.Keys.AddRange(keys ?? []);
        frame.Input.Touches.AddRange(touches);
        return frame;
    }

    /// <summary>
    /// The R format gives text that parses back to the same float, so even a difference in the last
    /// bit shows.
    /// </summary>
    private static string Describe(TimelineFrame f) =>
        $"{f.Seconds:R} {f.Width}x{f.Height} {f.Input.Focused} [{string.Join(",", f.Input.Keys)}] [{string.Join(";", f.Input.Touches.Select(t => $"{t.FingerId}@{t.Position.X:R},{t.Position.Y:R}"))}]";
}
