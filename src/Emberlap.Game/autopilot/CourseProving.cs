using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// What the autopilot makes of a course made from a description: whether it finishes it, and the mission
/// times from its laps with the first car and the fastest, calibrated as the shipped courses are. Each lap
/// is driven on a headless scene of its own, so this may run on a worker beside the game.
/// </summary>
public static class CourseProving
{
    /// <param name="Track">The course's track record, its mission times set when the autopilot finished.</param>
    /// <param name="FirstCarLap">The first car's lap; null when it did not finish.</param>
    /// <param name="Share">How much of the course the first car drove.</param>
    public sealed record Proof(DB.TrackInfo Track, float? FirstCarLap, float? FastestCarLap, float Share)
    {
        public bool Finished => FirstCarLap != null && FastestCarLap != null;
    }

    /// <summary>Drives <paramref name="course"/> with the first car, then (when that finished) with the fastest.</summary>
    public static Proof Prove(DescribedCourse course, string assetRoot)
    {
        var track = CourseTracks.Of(course);
        var first = Lap(track, 0, assetRoot);
        if (first is not { Finished: true, LapTime: { } a })
            return new Proof(track, null, null, first?.Share ?? 0f);
        var fastest = Lap(track, FastestCar(assetRoot), assetRoot);
        if (fastest is not { Finished: true, LapTime: { } b })
            return new Proof(track, a, null, fastest?.Share ?? 0f);
        var m = MissionCalibration.From(a, b);
        CourseTracks.SetMissions(track, m.Mission1, m.Mission2, m.Mission3, m.Mission4);
        return new Proof(track, a, b, 1f);
    }

    // Each lap on a scene of its own; the caller's scene is current again afterwards.
    private static RunReport? Lap(DB.TrackInfo track, int car, string assetRoot)
    {
        var outer = Scene.Current;
        try
        {
            return AutopilotRun.Drive(PlatformServices.InMemory(), assetRoot, track, car).Cast<RunReport?>().FirstOrDefault();
        }
        finally
        {
            outer?.MakeCurrent();
        }
    }

    private static readonly Dictionary<string, int> Fastest = new(StringComparer.Ordinal);

    /// <summary>The catalogue's car of the highest top speed (the last of them), as the mission calibrator takes it.</summary>
    public static int FastestCar(string assetRoot)
    {
        lock (Fastest)
        {
            if (Fastest.TryGetValue(assetRoot, out int known)) return known;
        }
        var outer = Scene.Current;
        int fastest = 0;
        try
        {
            using var scene = Race.GhostFiles.CatalogueScene.Open(assetRoot);
            scene.MakeCurrent();
            var cars = DB.kCarInfoList;
            for (int i = 1; i < cars.Count; i++)
            {
                if (DB.MaxSpeedOf(cars[i].maxSpeedLevel) >= DB.MaxSpeedOf(cars[fastest].maxSpeedLevel)) fastest = i;
            }
        }
        finally
        {
            outer?.MakeCurrent();
        }
        lock (Fastest) Fastest[assetRoot] = fastest;
        return fastest;
    }

    /// <summary>
    /// The course of the day of <paramref name="date"/>, as every game offers it: the first draw that passes
    /// the checks and that the autopilot finishes, with its mission times; null when none of
    /// <see cref="DailyCourse.MAX_ATTEMPTS"/> draws does.
    /// </summary>
    public static Proof? Daily(DateOnly date, string assetRoot)
    {
        for (int attempt = 0; attempt < DailyCourse.MAX_ATTEMPTS; attempt++)
        {
            DescribedCourse course;
            try
            {
                course = CourseCheck.Check(DailyCourse.Draw(date, attempt), DailyCourse.NameOf(date));
            }
            catch (Exception e) when (e is CourseRefusedException or InvalidOperationException)
            {
                continue;
            }
            var proof = Prove(course, assetRoot);
            if (proof.Finished) return proof;
        }
        return null;
    }
}
