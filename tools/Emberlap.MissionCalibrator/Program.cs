/*
 * Drives each chosen track twice with the autopilot, turns the two lap times into four mission
 * times, and rewrites the catalogue file once at the end. ReadCatalogue supplies the number of
 * tracks and the fastest car before any driving starts. The exit code is 2 for missing arguments,
 * 1 for a missing file or any unfinished track, and 0 otherwise.
 */
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Services;

namespace Emberlap.MissionCalibrator;

/// <summary>
/// Drives every catalogue track with the autopilot, once with the first car and once with the fastest,
/// and writes the four mission times of each track into the track catalogue:
/// `dotnet run -c Release --project tools/Emberlap.MissionCalibrator -- src/Emberlap.Game/assets/Data/Track.xml [track ...]`.
/// A track the autopilot cannot finish keeps its old times and is reported.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: MissionCalibrator TRACK_XML [track index ...]");
            return 2;
        }
        var catalogue = args[0];
        if (!File.Exists(catalogue))
        {
            Console.Error.WriteLine($"no such file: {catalogue}");
            return 1;
        }
        // Runs use the assets beside the program, while the times go to the file named on the
        // command line; track numbers therefore have to mean the same track in both.
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var tracks = args.Skip(1).Select(int.Parse).ToList();

        var (trackCount, fastest) = ReadCatalogue(assets);
        // Without track arguments, all indices from 0 to the count less one are driven.
        if (tracks.Count == 0) tracks = Enumerable.Range(0, trackCount).ToList();
        var missions = new Dictionary<int, MissionCalibration.Missions>();
        int failed = 0;
        foreach (int track in tracks)
        {
            // A run that yields no report becomes null, which fails the pattern below and counts
            // as not finished; more than one report throws.
            var first = AutopilotRun.Drive(PlatformServices.InMemory(), assets, track, 0).Cast<RunReport?>().SingleOrDefault();
            var best = AutopilotRun.Drive(PlatformServices.InMemory(), assets, track, fastest).Cast<RunReport?>().SingleOrDefault();
            if (first is not { Finished: true, LapTime: { } a } || best is not { Finished: true, LapTime: { } b })
            {
                Console.Error.WriteLine($"track {track}: not finished ({first?.ToJson()} / {best?.ToJson()}); times kept");
                failed++;
                continue;
            }
            var m = MissionCalibration.From(a, b);
            missions[track] = m;
            Console.WriteLine($"track {track}: laps {a:0.00} / {b:0.00} -> {m.Mission1:0.0} {m.Mission2:0.0} {m.Mission3:0.0} {m.Mission4:0.0}");
        }
        // Written only after the last track, so an exception during driving leaves the file as it
        // was.
        File.WriteAllText(catalogue, MissionCalibration.Rewrite(File.ReadAllText(catalogue), missions));
        Console.WriteLine($"{missions.Count} tracks calibrated, {failed} not finished");
        return failed == 0 ? 0 : 1;
    }

    private static (int Tracks, int FastestCar) ReadCatalogue(string assets)
    {
        using var scene = new Emberlap.Platform.Scenes.Scene(PlatformServices.InMemory(), new Emberlap.Platform.Resources.ResourceStore(assets));
        // Fills the static lists read below, so it has to come first.
        DB.Upload(scene.Resources);
        int fastest = 0;
        for (int i = 1; i < DB.kCarInfoList.Count; i++)
        {
            // On equal speed the later car wins: speeds of 200, 220 and 220 give index 2.
            if (DB.MaxSpeedOf(DB.kCarInfoList[i].maxSpeedLevel) >= DB.MaxSpeedOf(DB.kCarInfoList[fastest].maxSpeedLevel)) fastest = i;
        }
        return (DB.kTrackInfoList.Count, fastest);
    }
}
