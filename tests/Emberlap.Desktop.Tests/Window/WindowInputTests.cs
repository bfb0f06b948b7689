using System.Diagnostics;

namespace Emberlap.Desktop.Tests.Window;

/// <summary>A window test that also sends real X input to the window with xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.ServerPath == null) Skip = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
        else if (!VirtualDisplay.Has("xdotool") || !VirtualDisplay.Has("xwininfo")) Skip = "xdotool or xwininfo is not installed (apt-get install xdotool x11-utils)";
    }
}

/// <summary>
/// The game in a virtual X display, played with xdotool as a player would: a quick click (press and
/// release in one go) and key presses. The shell script waits on the game's own clock, read from the
/// input timeline the session records, so a slow machine only makes the test slower.
/// </summary>
public class WindowInputTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _work = Path.Combine(Path.GetTempPath(), "emberlap-xinput-" + Guid.NewGuid().ToString("N"));

    public WindowInputTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>Shell functions for the scripts: start the game, wait for game seconds, stop it.</summary>
    private string Prelude() => $$"""
        set -u
        GAME="dotnet {{Path.Combine(AppContext.BaseDirectory, "emberlap.dll")}}"
        start() {
          : > "$1.log"
          $GAME --profile "{{_work}}/profile" --record-input "$1.timeline" "${@:2}" > /dev/null 2> "$1.log" &
          PID=$!
          for i in $(seq 1 400); do WID=$(xdotool search --name '^Emberlap$' 2>/dev/null | head -1); [ -n "$WID" ] && break; sleep 0.1; done
          [ -n "$WID" ] || { echo "no window"; exit 3; }
        }
        # Waits until the recorded frames add up to $2 more seconds of game time than when it was called.
        clock() { awk 'NR > 1 { s += $1 } END { printf "%.3f", s + 0 }' "$1.timeline" 2>/dev/null || echo 0; }
        wait_game() {
          local until=$(awk -v a="$(clock $1)" -v b="$2" 'BEGIN { print a + b }')
          for i in $(seq 1 900); do
            awk -v a="$(clock $1)" -v b="$until" 'BEGIN { exit !(a >= b) }' && return 0
            sleep 0.1
          done
          echo "the game clock stood still"; exit 4
        }
        stop() { kill $PID; wait $PID 2>/dev/null || true; }
        width() { xwininfo -id $WID | awk '/Width:/ { print $2 }'; }
        """;

    [XdotoolFact]
    [Trait("Speed", "Slow")]
    public void A_quick_click_on_the_title_opens_the_menu_and_Return_presses_Play()
    {
        var session = Path.Combine(_work, "click");
        var output = RunScript(Prelude() + "\n" + $$"""
            start {{session}}
            wait_game {{session}} 3
            eval $(xdotool getwindowgeometry --shell $WID)
            xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT * 3 / 4))
            xdotool click 1
            wait_game {{session}} 3
            echo "before Return: $(grep -c 'REPLAY POSITION LIST CLEAR' {{session}}.log)"
            xdotool key Return
            wait_game {{session}} 2
            echo "after Return: $(grep -c 'REPLAY POSITION LIST CLEAR' {{session}}.log)"
            stop
            """);

        // "Play" readies a run (the run-start reset logs the cleared replay); a click that was lost would
        // have left Return to tap the title instead.
        Assert.Contains("before Return: 0", output);
        Assert.Contains("after Return: 1", output);
    }

    [XdotoolFact]
    [Trait("Speed", "Slow")]
    public void After_closing_the_settings_card_over_the_results_one_click_on_Play_starts_a_run()
    {
        // Four runs, each steered off the road at once, make the fourth result display load an interstitial;
        // the settings card closed over the results must not show it, or it would take the click on "Play".
        var session = Path.Combine(_work, "ads");
        var output = RunScript(Prelude() + "\n" + $$"""
            start {{session}}
            wait_game {{session}} 3
            eval $(xdotool getwindowgeometry --shell $WID)
            at() { xdotool mousemove $((X + WIDTH * $1 / 540)) $((Y + HEIGHT * $2 / 960)) click 1; }
            at 270 700
            wait_game {{session}} 2
            for run in 1 2 3 4; do
              xdotool key Return
              wait_game {{session}} 2.5
              xdotool keydown Left
              wait_game {{session}} 3
              xdotool keyup Left
              wait_game {{session}} 3
            done
            echo "runs: $(grep -c 'REPLAY POSITION LIST CLEAR' {{session}}.log) loaded: $(grep -c 'interstitial loaded' {{session}}.log)"
            at 93 911
            wait_game {{session}} 1
            at 481 350
            wait_game {{session}} 1
            at 270 727
            wait_game {{session}} 1
            echo "after Play: $(grep -c 'REPLAY POSITION LIST CLEAR' {{session}}.log) shown: $(grep -c 'request show break ad' {{session}}.log)"
            stop
            """);

        Assert.Contains("runs: 4 loaded: 1", output);
        Assert.Contains("after Play: 5 shown: 4", output);
    }

    [XdotoolFact]
    [Trait("Speed", "Slow")]
    public void A_click_sent_with_the_move_to_it_lands_where_the_pointer_went()
    {
        // The pointer's move and the click arrive together, as from a quick flick and tap: the press
        // must not be placed where the pointer was before it moved. The clicks land on the menu's open
        // course, which does nothing with them, alternately left and right of the middle. At the low
        // quality level most of a frame is spent waiting for the frame cap, which is when they arrive.
        var session = Path.Combine(_work, "moves");
        RunScript(Prelude() + "\n" + $$"""
            start {{session}} --quality 1
            wait_game {{session}} 3
            eval $(xdotool getwindowgeometry --shell $WID)
            xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT * 3 / 4)) click 1
            wait_game {{session}} 2
            for i in 1 2 3 4 5 6; do
              xdotool mousemove $((X + WIDTH / 4)) $((Y + HEIGHT * 45 / 100)) click 1
              wait_game {{session}} 0.4
              xdotool mousemove $((X + WIDTH * 3 / 4)) $((Y + HEIGHT * 45 / 100)) click 1
              wait_game {{session}} 0.4
            done
            stop
            """);

        var sides = TouchStarts(session + ".timeline").Select(p => p.X < 0.4f ? 'L' : p.X > 0.6f ? 'R' : 'M');
        Assert.Equal("M" + string.Concat(Enumerable.Repeat("LR", 6)), string.Concat(sides));
    }

    /// <summary>Where each touch of the mouse's finger began, as fractions of the screen's width and height.</summary>
    private static List<System.Numerics.Vector2> TouchStarts(string timeline)
    {
        var starts = new List<System.Numerics.Vector2>();
        bool down = false;
        foreach (var line in File.ReadLines(timeline).Skip(1))
        {
            var fields = line.Split(' ');
            if (fields.Length < 5) continue;
            var size = fields[1].Split('x');
            var touch = fields[4].Split(';').FirstOrDefault(t => t.StartsWith("0@", StringComparison.Ordinal));
            if (touch != null && !down)
            {
                var xy = touch[2..].Split(',');
                starts.Add(new(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture) / int.Parse(size[0]),
                    float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture) / int.Parse(size[1])));
            }
            down = touch != null;
        }
        return starts;
    }

    [XdotoolFact]
    [Trait("Speed", "Slow")]
    public void F11_switches_to_full_screen_and_back_and_the_choice_survives_a_restart()
    {
        var first = Path.Combine(_work, "first");
        var second = Path.Combine(_work, "second");
        var output = RunScript(Prelude() + "\n" + $$"""
            start {{first}}
            wait_game {{first}} 1
            echo "window: $(width)"
            xdotool key F11
            wait_game {{first}} 1
            echo "after F11: $(width)"
            stop
            start {{second}}
            wait_game {{second}} 1
            echo "restarted: $(width)"
            xdotool key F11
            wait_game {{second}} 1
            echo "after F11 again: $(width)"
            stop
            """);

        Assert.Contains("window: 540", output);
        Assert.Contains("after F11: 1280", output);
        Assert.Contains("restarted: 1280", output);
        Assert.Contains("after F11 again: 540", output);
    }

    private string RunScript(string script)
    {
        var file = Path.Combine(_work, "script.sh");
        File.WriteAllText(file, script.ReplaceLineEndings("\n"));
        using var display = new VirtualDisplay("1280x1024x24");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        display.Use(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window session did not finish within {Timeout.TotalSeconds} s:\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        var output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, $"the script exited {process.ExitCode}:\n{output}");
        return output;
    }
}
