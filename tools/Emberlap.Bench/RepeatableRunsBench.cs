using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// Whether runs repeat: on every catalogue track, with the first and the fastest (last) car, a launch of
/// 30 autopilot runs and a launch of one. Prints, per track and car, the distinct lap times of the 30
/// runs (target: one) and whether it equals the one-run launch's lap (target: yes), then the totals.
/// </summary>
public sealed class RepeatableRunsBench : IBenchmark
{
    private const int Runs = 30;

    public string Name => "repeatable-runs";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The catalogue gives the number of tracks and cars; it belongs to a scene, so one reads it here.
        int tracks, fastest;
        using (var scene = new Emberlap.Platform.Scenes.Scene(PlatformServices.InMemory(), new Emberlap.Platform.Resources.ResourceStore(assets)))
        {
            DB.Upload(scene.Resources);
            (tracks, fastest) = (DB.kTrackInfoList.Count, DB.kCarInfoList.Count - 1);
        }
        int configurations = 0, repeatable = 0, matching = 0, unfinished = 0;
        for (int track = 0; track < tracks; track++)
        {
            foreach (int car in new[] { 0, fastest })
            {
                var several = AutopilotRun.Drive(PlatformServices.InMemory(), assets, track, car, Runs);
                var single = AutopilotRun.Drive(PlatformServices.InMemory(), assets, track, car, 1);
                var laps = several.Select(r => r.LapTime).Distinct().ToList();
                bool sameAsSingle = single.Count == 1 && laps.Count == 1 && laps[0] == single[0].LapTime;
                configurations++;
                if (laps.Count == 1 && several.Count == Runs) repeatable++;
                if (sameAsSingle) matching++;
                if (several.Any(r => r.LapTime == null)) unfinished++;
                output.WriteLine($"{{\"track\":{track},\"car\":{car},\"runs\":{several.Count},\"distinctLaps\":{laps.Count},\"lap\":{Lap(laps[0])},\"oneRunLap\":{Lap(single.Cast<RunReport?>().FirstOrDefault()?.LapTime)},\"sameAsOneRun\":{(sameAsSingle ? "true" : "false")}}}");
            }
        }
        output.WriteLine($"track and car pairs with one lap time over {Runs} runs: {repeatable} of {configurations} (target: all)");
        output.WriteLine($"pairs whose lap equals a launch of one run: {matching} of {configurations} (target: all)");
        output.WriteLine($"pairs with a run that did not finish: {unfinished}");
    }

    private static string Lap(float? lap) => lap is { } l ? l.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "null";
}
