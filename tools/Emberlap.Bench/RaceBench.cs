using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Emberlap.Bench;

/// <summary>
/// Headless races as the user runs them: one launch of the shipped build (`emberlap --bench`, the Release build
/// the README's run command makes, with its own JIT settings and ahead-of-time code) a track and mode, on a
/// profile on disk that the launches of a mode share, single races and online ones. Each launch counts every
/// frame of its races (allocation on every thread), the menu cycles between them, the launch from its process's
/// start and three course rebuilds after its races. Prints each launch's JSON line, then one summary line a
/// figure and mode beside its budget.
/// RACE_TRACKS ("all" or catalogue indexes), RACE_RUNS (10) and RACE_MODES ("single online") narrow it down;
/// EMBERLAP_GAME names another build's emberlap.dll.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    public void Run(TextWriter output)
    {
        var game = ShippedGame.Dll();
        int runs = int.TryParse(Environment.GetEnvironmentVariable("RACE_RUNS"), out int r) && r > 0 ? r : 10;
        var modes = (Environment.GetEnvironmentVariable("RACE_MODES") ?? "single online").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var tracks = ShippedGame.Tracks(Environment.GetEnvironmentVariable("RACE_TRACKS"));
        output.WriteLine($"game: {game}; {tracks.Count} tracks, {runs} races a launch, modes: {string.Join(", ", modes)}; the machine is shared (load {ShippedGame.Load()})");
        foreach (var mode in modes)
        {
            var profile = Path.Combine(Path.GetTempPath(), "emberlap-race-bench-" + Guid.NewGuid().ToString("N"));
            var launches = new List<JsonElement>();
            try
            {
                foreach (int track in tracks)
                {
                    var args = new List<string> { game, "--bench", "--track", track.ToString(CultureInfo.InvariantCulture), "--runs", runs.ToString(CultureInfo.InvariantCulture), "--profile", profile };
                    if (mode == "online") args.Add("--online");
                    var line = ShippedGame.RunForLine(args);
                    output.WriteLine(line);
                    using var document = JsonDocument.Parse(line);
                    launches.Add(document.RootElement.Clone());
                }
            }
            finally
            {
                try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
            }
            foreach (var summary in RaceBenchSummary.Lines(mode, launches)) output.WriteLine(summary);
        }
        output.WriteLine($"load at the end: {ShippedGame.Load()}");
    }
}

/// <summary>The summary lines of a mode's launches, each figure beside its budget.</summary>
public static class RaceBenchSummary
{
    public static IEnumerable<string> Lines(string mode, IReadOnlyList<JsonElement> launches)
    {
        if (launches.Count == 0) yield break;
        static string F(double v, string format = "0") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "?";
        static string Verdict(bool ok) => ok ? "ok" : "OVER BUDGET";
        static double D(JsonElement e, params string[] path)
        {
            foreach (var p in path) e = e.GetProperty(p);
            return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : double.NaN;
        }
        static string Spread(IEnumerable<double> values, string format = "0")
        {
            var s = values.Where(double.IsFinite).Order().ToList();
            return s.Count == 0 ? "?" : $"{F(s[0], format)}/{F(s[s.Count / 2], format)}/{F(s[^1], format)}";
        }
        int Track(JsonElement e) => e.GetProperty("track").GetInt32();

        var steady = launches.Select(l => (Track: Track(l), Speed: D(l, "speed", "steady", "median"))).ToList();
        var slowest = steady.MinBy(s => s.Speed);
        double budget = D(launches[0], "speed", "budget");
        yield return $"{mode}: headless speed on a real launch, the steady races (the second half of each launch's; min/median/max over the tracks): {Spread(steady.Select(s => s.Speed))}x, "
            + $"slowest track {slowest.Track} {F(slowest.Speed)}x; budget >= {F(budget)}x on every track: {Verdict(slowest.Speed >= budget)}";
        yield return $"{mode}: the first race of a launch {Spread(launches.Select(l => D(l, "speed", "firstRace")))}x; the launch as a whole, from the process's start to its last race's end, "
            + $"{Spread(launches.Select(l => D(l, "speed", "launch")))}x ({Spread(launches.Select(l => D(l, "speed", "launchWallSeconds")), "0.00")} s)";

        long bytes = launches.Sum(l => l.GetProperty("raceFrames").GetProperty("bytes").GetInt64());
        long frames = launches.Sum(l => l.GetProperty("raceFrames").GetProperty("frames").GetInt64());
        var worst = launches.MaxBy(l => l.GetProperty("raceFrames").GetProperty("worstFrameBytes").GetInt64());
        var allocatingRaces = launches.Sum(l => l.GetProperty("raceFrames").GetProperty("bytesEachRace").EnumerateArray().Count(b => b.GetInt64() > 0));
        int races = launches.Sum(l => l.GetProperty("races").GetInt32());
        yield return $"{mode}: managed bytes in race frames, every thread: {bytes} in {frames} frames of {races} races ({allocatingRaces} races allocated), "
            + $"worst frame {worst.GetProperty("raceFrames").GetProperty("worstFrameBytes").GetInt64()} B (track {Track(worst)}); budget 0 in every race frame: {Verdict(bytes == 0)}";

        var cycles = launches.Select(l => l.GetProperty("menuCycleBytes")).Where(c => c.ValueKind == JsonValueKind.Object).ToList();
        double worstCycle = cycles.Count == 0 ? double.NaN : cycles.Max(c => c.GetProperty("max").GetDouble());
        double cycleBudget = D(launches[0], "menuCycleBudget");
        yield return $"{mode}: bytes a menu cycle between races (each launch's median, min/median/max over the tracks): {Spread(cycles.Select(c => c.GetProperty("median").GetDouble()))}, "
            + $"worst cycle {F(worstCycle)}; budget <= {F(cycleBudget)} a cycle: {Verdict(worstCycle <= cycleBudget)}";

        int gen2 = launches.Sum(l => l.GetProperty("gen2Collections").GetInt32());
        // The game's one request for a collection (after a course change and a run's end) leaves it to the
        // collector: these are the collections it chose, none forced.
        yield return $"{mode}: gen-2 collections from a launch's first race on, the collector's own: {gen2} in {launches.Count} launches (budget: no forced full collection; the game forces none)";

        double worstRebuild = launches.Max(l => D(l, "rebuildFrameMs", "worst"));
        yield return $"{mode}: course-rebuild frames: the worst of each launch {Spread(launches.Select(l => D(l, "rebuildFrameMs", "worst")), "0.0")} ms, "
            + $"the first rebuild of a launch {Spread(launches.Select(l => D(l, "rebuildFrameMs", "firstRebuildWorst")), "0.0")} ms; budget every frame <= {F(D(launches[0], "rebuildFrameMs", "budget"))} ms: {Verdict(worstRebuild <= D(launches[0], "rebuildFrameMs", "budget"))}";
        int unfinished = launches.Count(l => !l.GetProperty("finished").GetBoolean());
        yield return $"{mode}: launches with a race that did not finish: {unfinished}";
    }
}

/// <summary>The shipped build of the game, launched as a user launches it.</summary>
public static class ShippedGame
{
    /// <summary>EMBERLAP_GAME, else the Release build of the checkout this tool was built in.</summary>
    public static string Dll()
    {
        var named = Environment.GetEnvironmentVariable("EMBERLAP_GAME");
        var dll = named ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Emberlap.Desktop", "bin", "Release", "net10.0", "emberlap.dll"));
        if (!File.Exists(dll)) throw new FileNotFoundException($"no game build at {dll}: build it with `dotnet build -c Release src/Emberlap.Desktop` (what the README's run command builds) or name one in EMBERLAP_GAME");
        return dll;
    }

    /// <summary>The catalogue indexes asked ("all" or none for every track).</summary>
    public static List<int> Tracks(string? asked)
    {
        if (!string.IsNullOrWhiteSpace(asked) && asked != "all")
            return asked.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToList();
        var catalogue = Path.Combine(Path.GetDirectoryName(Dll())!, "assets", "Data", "Track.xml");
        int count = System.Xml.Linq.XDocument.Load(catalogue).Descendants("ID").Count();
        return Enumerable.Range(0, count).ToList();
    }

    /// <summary>Runs `dotnet ARGS` and gives its one line on stdout; throws with its stderr when it fails.</summary>
    public static string RunForLine(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"`dotnet {string.Join(' ', start.ArgumentList)}` exited {process.ExitCode}: {stderr.Result}");
        return stdout.Trim().Split('\n')[^1];
    }

    /// <summary>The machine's load averages, as uptime prints them.</summary>
    public static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
