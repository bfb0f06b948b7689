using System.Globalization;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// Autopilot races headless with the first car on every catalogue track, the whole game in the scene:
/// after warm-up races (until the runtime stops compiling), five whole races a track, every frame counted. Prints one JSON line a track, then a
/// summary line per figure with its budget: simulated seconds per wall second (the median of a track's races;
/// budget ≥ 500 on every track), managed bytes per race frame and the worst frame (budget 0), gen-2
/// collections during the races, and the work of a course change (budget &lt; 50 ms).
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The catalogue gives the number of tracks; it belongs to a scene, so one reads it here.
        int tracks;
        using (var scene = new Emberlap.Platform.Scenes.Scene(PlatformServices.InMemory(), new Emberlap.Platform.Resources.ResourceStore(assets)))
        {
            DB.Upload(scene.Resources);
            tracks = DB.kTrackInfoList.Count;
        }
        var results = new List<RaceBenchmarkResult>();
        for (int track = 0; track < tracks; track++)
        {
            // A log that keeps no lines (as the game's own, without a file): a memory log would grow with every line and count as the game's.
            using var log = new Emberlap.Logging.ConsoleFileLog(null, toStderr: false);
            var result = RaceBenchmark.Run(PlatformServices.InMemory(log), assets, track, 0);
            results.Add(result);
            output.WriteLine(result.ToJson());
        }
        foreach (var line in RaceBenchSummary.Lines(results)) output.WriteLine(line);
    }
}

/// <summary>The summary lines of a set of benchmarked tracks, each figure beside its budget.</summary>
public static class RaceBenchSummary
{
    public static IEnumerable<string> Lines(IReadOnlyList<RaceBenchmarkResult> results)
    {
        static string F(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);
        static string Verdict(bool ok) => ok ? "ok" : "OVER BUDGET";
        if (results.Count == 0) yield break;
        var slowest = results.MinBy(r => r.MedianSpeed)!;
        var fastest = results.MaxBy(r => r.MedianSpeed)!;
        var medians = results.Select(r => r.MedianSpeed).Order().ToList();
        yield return $"headless speed, median of {slowest.Races.Count} whole races a track: slowest track {slowest.Track} {F(slowest.MedianSpeed)}x "
            + $"(its races {F(slowest.MinSpeed)}-{F(slowest.MaxSpeed)}), median track {F(medians[medians.Count / 2])}x, fastest track {fastest.Track} {F(fastest.MedianSpeed)}x; "
            + $"budget >= {F(RaceBenchmarkResult.SPEED_BUDGET)}x on every track: {Verdict(slowest.MedianSpeed >= RaceBenchmarkResult.SPEED_BUDGET)}";
        long bytes = results.Sum(r => r.AllocatedBytes);
        int frames = results.Sum(r => r.Frames);
        var worst = results.MaxBy(r => r.WorstFrameBytes)!;
        yield return $"managed bytes per race frame over whole races: {F((double)bytes / Math.Max(1, frames), "0.###")} ({bytes} bytes in {frames} frames), "
            + $"worst frame {worst.WorstFrameBytes} bytes (track {worst.Track}); budget 0: {Verdict(bytes == 0)}";
        int gen2 = results.Sum(r => r.Gen2Collections);
        int races = results.Sum(r => r.Races.Count);
        yield return $"gen-2 collections during races: {gen2} in {races} races (a run's end unloads unused assets and collects memory, as the game does after every run)";
        var select = results.Select(r => r.SetSelectTrackMs).Where(double.IsFinite).Order().ToList();
        if (select.Count > 0)
            yield return $"SetSelectTrack work: median {F(select[select.Count / 2], "0.0")} ms, worst {F(select[^1], "0.0")} ms; budget < 50 ms: {Verdict(select[^1] < 50)}";
        int unfinished = results.Count(r => !r.Finished);
        yield return $"tracks with a race that did not finish: {unfinished}";
    }
}
