/*
 * Pins down the program's command line from the user's side and from the code's. Bad arguments and
 * --help go through EmberlapCommand.Run with captured writers, so the exit code and both output
 * streams can be checked. Valid arguments go through CommandLineParser.Parse, whose result carries
 * either an error or the options, and one test follows those options on into the game's own.
 */
using Emberlap.Desktop.CommandLine;
using Emberlap.Desktop.Launch;

namespace Emberlap.Desktop.Tests.CommandLine;

public class CommandLineTests
{
    /// <summary>
    /// Splits on spaces only and knows no quoting, so a test argument can't hold a space. An empty
    /// line gives no arguments at all.
    /// </summary>
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The rows fix where a value ends and an option begins: "--track -1" takes -1 as the value and
    /// rejects its range, while "--profile --headless" counts as a missing value because another
    /// option follows. The last rows cover options that are valid alone but clash or depend on each
    /// other.
    /// </summary>
    [Theory]
    [InlineData("--frames x", "emberlap: --frames needs a positive integer, got 'x'")]
    [InlineData("--frames 0", "emberlap: --frames needs a positive integer, got '0'")]
    [InlineData("--frames=-3", "emberlap: --frames needs a positive integer, got '-3'")]
    [InlineData("--frames", "emberlap: --frames needs a value (N)")]
    [InlineData("--profile --headless", "emberlap: --profile needs a value (DIR)")]
    [InlineData("--bogus", "emberlap: unknown option '--bogus'")]
    [InlineData("--bogus=1", "emberlap: unknown option '--bogus'")]
    [InlineData("race", "emberlap: unexpected argument 'race'")]
    [InlineData("-f 3", "emberlap: unknown option '-f'")]
    [InlineData("--track -1", "emberlap: --track needs an integer of 0 or more, got '-1'")]
    [InlineData("--car 2.5", "emberlap: --car needs an integer of 0 or more, got '2.5'")]
    [InlineData("--runs 0", "emberlap: --runs needs a positive integer, got '0'")]
    [InlineData("--quality 7", "emberlap: --quality needs an integer from 1 to 3, got '7'")]
    [InlineData("--quality 0", "emberlap: --quality needs an integer from 1 to 3, got '0'")]
    [InlineData("--config GameServerHost", "emberlap: --config needs KEY=VALUE, got 'GameServerHost'")]
    [InlineData("--config =x", "emberlap: --config needs KEY=VALUE, got '=x'")]
    [InlineData("--screenshot shot.jpg", "emberlap: --screenshot needs a .png file, got 'shot.jpg'")]
    [InlineData("--size 540", "emberlap: --size needs WIDTHxHEIGHT in pixels (64 to 16384 each), got '540'")]
    [InlineData("--headless=yes", "emberlap: --headless takes no value, got 'yes'")]
    [InlineData("--headless --screenshot a.png", "emberlap: --screenshot draws in a window and cannot be combined with --headless")]
    [InlineData("--headless --online", "emberlap: --online needs --autopilot (or --bench)")]
    [InlineData("--headless --record-input t.txt", "emberlap: --record-input records a window session and cannot be combined with --headless or --play-input")]
    [InlineData("--play-input a.txt --record-input t.txt", "emberlap: --record-input records a window session and cannot be combined with --headless or --play-input")]
    [InlineData("--play-input a.txt --screenshot a.png", "emberlap: --play-input plays back headless and cannot be combined with --screenshot")]
    [InlineData("--play-input", "emberlap: --play-input needs a value (FILE)")]
    public void Bad_arguments_exit_2_with_one_line_naming_the_problem(string line, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = EmberlapCommand.Run(Args(line), stdout, stderr);

        Assert.Equal(2, code);
        // The whole of stderr is compared, so a second line or a usage text after the message
        // would fail. Standard output must stay empty for scripts that read it.
        Assert.Equal(message + Environment.NewLine, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Every_option_lands_in_the_options()
    {
        // Mixes both ways of giving a value, "--frames=12" and "--track 3", and repeats a --config
        // key in another case. Car 0 is a valid choice, whereas frames and runs have to be
        // positive.
        var result = CommandLineParser.Parse(Args(
            "--profile /tmp/p --headless --frames=12 --autopilot --track 3 --car 0 --runs 2 --json --bench --size 1080x1920 " +
            "--config GameServerHost=example.org --config AdAppId=a=b --config gameserverhost=last"));

        // The parser's error is passed as the message, so a failure here says which argument was
        // refused.
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.Equal("/tmp/p", o.ProfileDirectory);
        Assert.True(o.Headless && o.Autopilot && o.Json && o.Bench);
        Assert.Equal((12, 3, 0, 2), (o.Frames, o.Track, o.Car, o.Runs));
        Assert.Equal((1080, 1920), o.WindowSize);
        // Keys match without regard to case, the last one wins, and a value may hold '='.
        Assert.Equal("last", o.Config["GameServerHost"]);
        // Only the first '=' separates key from value: "AdAppId=a=b" is the key AdAppId with the
        // value "a=b".
        Assert.Equal("a=b", o.Config["AdAppId"]);

        // The second step hands the options on to the game, where losing one would otherwise go
        // unnoticed by the parser's checks.
        var game = o.ToGameOptions(TextWriter.Null);
        Assert.Equal((true, 3, 0, 2, true, true), (game.Autopilot, game.Track, game.Car, game.Runs, game.Json, game.Headless));
    }

    /// <summary>
    /// An explicit --frames wins over the screenshot's default, so 5 stays 5, and a null limit
    /// means that no frame count ends the run.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--screenshot out.png", 60)]
    [InlineData("--screenshot out.png --frames 5", 5)]
    [InlineData("--headless --frames 7", 7)]
    public void The_frame_limit_defaults_to_60_for_a_screenshot_and_to_none_otherwise(string line, int? limit)
    {
        var result = CommandLineParser.Parse(Args(line));
        Assert.True(result.Ok, result.Error);
        Assert.Equal(limit, result.Options!.FrameLimit);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var stdout = new StringWriter();
        int code = EmberlapCommand.Run(["--help"], stdout, new StringWriter());

        Assert.Equal(0, code);
        // Each entry includes the placeholder for its value, so the help must spell both. A new
        // option is covered only once it is added to this list.
        foreach (var option in new[] { "--profile DIR", "--headless", "--frames N", "--screenshot FILE", "--autopilot", "--track N", "--car M", "--runs K", "--json", "--bench", "--config KEY=VALUE" })
        {
            Assert.Contains(option, stdout.ToString());
        }
    }
}
