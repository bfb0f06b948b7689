using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Emberlap.Desktop.Tests.Window;

/// <summary>
/// A lap in the window driven as a player drives it: the test looks at the picture and, through xdotool,
/// holds Left or Right while the road ahead lies to that side and lets go while it lies ahead. The window's
/// frames come as unevenly as the machine gives them; the lap kept as the track's best ghost must still
/// verify, that is drive the same lap again headless from the file.
/// </summary>
public sealed partial class WindowLapTests : IDisposable
{
    private static readonly TimeSpan LapLimit = TimeSpan.FromSeconds(150);
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "emberlap.dll");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "emberlap-xlap-" + Guid.NewGuid().ToString("N"));

    public WindowLapTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [XdotoolFact]
    [Trait("Speed", "Slow")]
    public void A_lap_driven_with_held_keys_in_the_window_verifies()
    {
        string profile = Path.Combine(_work, "profile");
        using (var display = new VirtualDisplay("1280x1024x24"))
        {
            // A lap that leaves the road is driven again in a new session; the first that finishes is the track's best.
            bool finished = false;
            int presses = 0;
            string logs = "";
            for (int attempt = 1; attempt <= 4 && !finished; attempt++)
            {
                string log = Path.Combine(_work, $"game{attempt}.log");
                (finished, int steered) = DriveOneLap(display, profile, log, Path.Combine(_work, $"session{attempt}.timeline"));
                presses += steered;
                logs += File.ReadAllText(log);
            }
            Assert.True(finished, "no lap driven in the window finished:\n" + logs);
            Assert.True(presses > 4, $"the laps were steered by {presses} presses only");
        }

        string ghost = Path.Combine(_work, "lap.json");
        Assert.Contains("exported the best run of track 0", Command("--export-ghost", "0", ghost, "--profile", profile));
        using var file = JsonDocument.Parse(File.ReadAllText(ghost));
        // The keys steered the lap, and the window's frame times drove it.
        string input = file.RootElement.GetProperty("input").GetString()!;
        Assert.Contains(" Left ", input);
        Assert.Contains(" Right ", input);

        string verdict = Command("verify", ghost, "--json");
        Assert.True(JsonDocument.Parse(verdict).RootElement.GetProperty("verified").GetBoolean(), verdict);
    }

    /// <summary>A session on <paramref name="profile"/>: the title tapped, Return for "Play", one lap steered by the picture.</summary>
    private static (bool Finished, int Presses) DriveOneLap(VirtualDisplay display, string profile, string log, string timeline)
    {
        // The low quality level draws the most frames a second on a busy machine, so the steering reacts soonest.
        using var game = Run(display, log, "--profile", profile, "--record-input", timeline, "--quality", "1");
        try
        {
            // The waits go by the game's own clock (its recorded frames), so a loaded machine only makes them longer.
            var clock = new GameClock(timeline, game);
            var xdotool = new XDoTool(display);
            var window = xdotool.WaitForWindow("^Emberlap$", game);
            WaitForLine(log, "tap prompt offered", game);
            clock.Wait(1);
            xdotool.Click(window.X + window.Width / 2, window.Y + window.Height * 3 / 4);
            clock.Wait(2);
            // Return presses "Play"; a press the menu was not ready for is made again.
            for (int press = 0; press < 5 && Count(log, "REPLAY POSITION LIST CLEAR") == 0; press++)
            {
                xdotool.Key("Return");
                clock.Wait(2, () => Count(log, "REPLAY POSITION LIST CLEAR") > 0);
            }
            Assert.True(Count(log, "REPLAY POSITION LIST CLEAR") > 0, "Return started no run:\n" + File.ReadAllText(log));
            using var pixels = new ScreenRows(display.Name);
            var driver = new RoadFollower(window, pixels, xdotool);
            driver.DriveUntil(() => Count(log, "run ended:") > 0, LapLimit);
            // The run's end is logged once its best is kept.
            return (Count(log, "finished true") > 0, driver.Presses);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    private static Process Run(VirtualDisplay display, string log, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Game);
        foreach (var a in args) start.ArgumentList.Add(a);
        display.Use(start);
        var process = Process.Start(start)!;
        var output = File.AppendText(log);
        output.AutoFlush = true;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.WriteLine(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        process.Exited += (_, _) => { lock (output) output.Dispose(); };
        process.EnableRaisingEvents = true;
        return process;
    }

    /// <summary>Runs a command of the game to its end; its standard output.</summary>
    private static string Command(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Game);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return stdout + stderr.Result;
    }

    private static int Count(string log, string fragment) => File.Exists(log) ? File.ReadAllText(log).Split(fragment).Length - 1 : 0;

    /// <summary>The game's clock: the frame times its input timeline has recorded so far.</summary>
    private sealed class GameClock(string timeline, Process game)
    {
        private double Seconds()
        {
            if (!File.Exists(timeline)) return 0;
            double sum = 0;
            using var reader = new StreamReader(new FileStream(timeline, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            reader.ReadLine();
            while (reader.ReadLine() is { } line)
            {
                int space = line.IndexOf(' ');
                if (space > 0 && double.TryParse(line.AsSpan(0, space), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)) sum += s;
            }
            return sum;
        }

        /// <summary>Waits until the game has run <paramref name="seconds"/> more, or until <paramref name="done"/>.</summary>
        public void Wait(double seconds, Func<bool>? done = null)
        {
            double until = Seconds() + seconds;
            var limit = Stopwatch.StartNew();
            while (Seconds() < until && done?.Invoke() != true)
            {
                if (game.HasExited || limit.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail("the game's clock stood still");
                Thread.Sleep(50);
            }
        }
    }

    private static void WaitForLine(string log, string fragment, Process game, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(log, fragment) < count)
        {
            if (game.HasExited) Assert.Fail($"the game ended before \"{fragment}\":\n{File.ReadAllText(log)}");
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail($"no \"{fragment}\" within 120 s:\n{File.ReadAllText(log)}");
            Thread.Sleep(100);
        }
    }

    private readonly record struct WindowBox(int X, int Y, int Width, int Height);

    /// <summary>xdotool on the test's own display.</summary>
    private sealed class XDoTool(VirtualDisplay display)
    {
        public string Run(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            display.Use(start);
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output;
        }

        public WindowBox WaitForWindow(string name, Process game)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                var id = Run("search", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id != null)
                {
                    var geometry = Run("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                        .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
                    return new WindowBox(geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
                }
                Thread.Sleep(100);
            }
            throw new InvalidOperationException("the game's window did not appear");
        }

        public void Click(int x, int y) => Run("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

        public void Key(string key) => Run("key", key);

        public void Hold(string key, bool down) => Run(down ? "keydown" : "keyup", key);
    }

    /// <summary>
    /// Steers by the picture: on two rows ahead of the car it finds the stretch of road (the grey between the
    /// road's coloured edges) nearest the middle, and holds the key of the side whose middle lies off centre.
    /// </summary>
    private sealed class RoadFollower(WindowBox window, ScreenRows pixels, XDoTool xdotool)
    {
        // Above the countdown's "Ready"/"Go!" and the first runs' steering guide, below the timer.
        private static readonly float[] Rows = [0.28f, 0.33f];

        /// <summary>Pixels of something else (a skid mark, a letter) a stretch of road may hold and stay one stretch.</summary>
        private const int Gap = 8;
        private const float DeadZone = 0.06f;
        private string? _held;

        public int Presses { get; private set; }

        public void DriveUntil(Func<bool> done, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                while (!done() && clock.Elapsed < limit)
                {
                    float sum = 0;
                    int seen = 0;
                    foreach (var row in Rows)
                    {
                        if (RoadMiddle(pixels.Read(window.X, window.Y + (int)(window.Height * row), window.Width)) is { } middle)
                        {
                            sum += middle;
                            seen++;
                        }
                    }
                    float off = seen == 0 ? 0 : sum / seen - window.Width / 2f;
                    Hold(off < -window.Width * DeadZone ? "Left" : off > window.Width * DeadZone ? "Right" : null);
                }
            }
            finally
            {
                Hold(null);
            }
        }

        private void Hold(string? key)
        {
            if (key == _held) return;
            if (_held != null) xdotool.Hold(_held, false);
            if (key != null)
            {
                xdotool.Hold(key, true);
                Presses++;
            }
            _held = key;
        }

        private static bool IsRoad(uint rgb)
        {
            int r = (int)(rgb >> 16 & 0xFF), g = (int)(rgb >> 8 & 0xFF), b = (int)(rgb & 0xFF);
            return Math.Abs(r - g) < 18 && Math.Abs(g - b) < 25 && r is > 50 and < 140 && b >= r - 5;
        }

        private static float? RoadMiddle(uint[] row)
        {
            float mid = row.Length / 2f;
            float? best = null;
            for (int i = 0; i < row.Length;)
            {
                if (!IsRoad(row[i]))
                {
                    i++;
                    continue;
                }
                int j = i, last = i;
                while (j < row.Length && j - last <= Gap)
                {
                    if (IsRoad(row[j])) last = j;
                    j++;
                }
                j = last + 1;
                float centre = (i + j) / 2f;
                if (j - i > row.Length / 12 && (best == null || Math.Abs(centre - mid) < Math.Abs(best.Value - mid))) best = centre;
                i = j;
            }
            return best;
        }
    }

    /// <summary>Rows of the screen's pixels, read from the X server as the player sees them.</summary>
    private sealed partial class ScreenRows : IDisposable
    {
        private const int ZPixmap = 2;
        private readonly IntPtr _display;
        private readonly IntPtr _root;

        public ScreenRows(string display)
        {
            _display = XOpenDisplay(display);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            _root = XDefaultRootWindow(_display);
        }

        /// <summary>One row of <paramref name="width"/> pixels from (x, y), as 0xRRGGBB.</summary>
        public uint[] Read(int x, int y, int width)
        {
            var image = XGetImage(_display, _root, x, y, (uint)width, 1, new UIntPtr(0xFFFFFF), ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
            try
            {
                // XImage: width, height, xoffset, format (ints), then the data pointer.
                var data = Marshal.ReadIntPtr(image, 16);
                var row = new int[width];
                Marshal.Copy(data, row, 0, width);
                XFree(data);
                return Array.ConvertAll(row, p => (uint)p & 0xFFFFFF);
            }
            finally
            {
                XFree(image);
            }
        }

        public void Dispose() => XCloseDisplay(_display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XDefaultRootWindow(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, UIntPtr planeMask, int format);

        [LibraryImport("libX11.so.6")]
        private static partial int XFree(IntPtr data);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);
    }
}
