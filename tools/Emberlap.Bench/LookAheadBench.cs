using System.Globalization;
using System.Numerics;
using Emberlap.Game;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// How much of the road ahead the chase camera shows: one autopilot run on every catalogue track with the
/// first and with the last car, and for every racing frame whether the course's centre line at the place
/// the car reaches 1.5 s later (at that frame's speed) lies inside the portrait picture (goal: in at least
/// 0.95 of the frames), whether both edges of the road there are in it too (the bend's shape in view), the
/// centre 3 s ahead, and how much of the picture lies below the car (road behind it).
/// Prints one JSON line a track and car, then a summary line a car.
/// </summary>
public sealed class LookAheadBench : IBenchmark
{
    public string Name => "look-ahead";

    public const double GOAL = 0.95;

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        int tracks, cars;
        using (var scene = new Scene(PlatformServices.InMemory(), new Emberlap.Platform.Resources.ResourceStore(assets)))
        {
            DB.Upload(scene.Resources);
            tracks = DB.kTrackInfoList.Count;
            cars = DB.kCarInfoList.Count;
        }
        foreach (int car in new[] { 0, cars - 1 })
        {
            var results = new List<LookAheadResult>();
            for (int track = 0; track < tracks; track++)
            {
                var r = LookAheadMeter.Measure(assets, track, car);
                results.Add(r);
                output.WriteLine($"{{\"track\":{track},\"car\":{car},\"finished\":{(r.Finished ? "true" : "false")},\"frames\":{r.Frames},"
                    + $"\"ahead1_5s\":{F(r.Share(r.InView))},\"edges1_5s\":{F(r.Share(r.EdgesInView))},\"ahead3s\":{F(r.Share(r.FarInView))},\"pictureBelowCar\":{F(r.BelowCar)}}}");
            }
            long frames = results.Sum(r => (long)r.Frames);
            double Share(Func<LookAheadResult, long> count) => frames > 0 ? results.Sum(count) / (double)frames : double.NaN;
            double share = Share(r => r.InView);
            var lowest = results.Select((r, track) => (Track: track, Share: r.Share(r.InView))).OrderBy(x => x.Share).Take(3)
                .Select(x => $"track {x.Track} {F(x.Share)}");
            output.WriteLine($"car {car}, {frames} racing frames on {tracks} tracks: road centre 1.5 s ahead in the picture in {F(share)} of the frames "
                + $"(lowest {string.Join(", ", lowest)}; goal >= {F(GOAL)}: {(share >= GOAL ? "ok" : "BELOW GOAL")}), both road edges there in {F(Share(r => r.EdgesInView))}, "
                + $"the centre 3 s ahead in {F(Share(r => r.FarInView))}, "
                + $"picture below the car {F(frames > 0 ? results.Sum(r => r.BelowCar * r.Frames) / frames : double.NaN)} on average");
        }
    }

    private static string F(double v) => double.IsFinite(v) ? v.ToString("0.000", CultureInfo.InvariantCulture) : "null";
}

/// <summary>One autopilot run's look-ahead counts.</summary>
public readonly record struct LookAheadResult(bool Finished, int Frames, int InView, int EdgesInView, int FarInView, double BelowCar)
{
    public double Share(int count) => Frames > 0 ? (double)count / Frames : double.NaN;
}

/// <summary>Drives one autopilot run headless and checks each racing frame's picture, as the window would draw it.</summary>
public static class LookAheadMeter
{
    public const float AHEAD_SECONDS = 1.5f;
    public const float FAR_AHEAD_SECONDS = 3f;

    /// <summary>The picture's width over its height: the game's portrait screen of 720 × 1280.</summary>
    public const float ASPECT = 720f / 1280f;

    public static LookAheadResult Measure(string assets, int track, int car)
    {
        var options = GameLaunchOptions.Default with { Autopilot = true, Track = track, Car = car, Runs = 1, Headless = true, Output = TextWriter.Null };
        using var log = new Emberlap.Logging.ConsoleFileLog(null, toStderr: false);
        using var scene = GameBootstrap.CreateMainScene(PlatformServices.InMemory(log), assets, options);
        var host = new SceneHost(scene);
        var pilot = scene.FindObjectOfType<RaceAutopilot>() ?? throw new InvalidOperationException("the scene has no autopilot");
        pilot.QuitWhenDone = false;
        CentreLine? line = null;
        int hint = 0, frames = 0, inView = 0, edgesInView = 0, farInView = 0;
        double below = 0;
        for (long guard = 0; !pilot.IsDone && pilot.Reports.Count == 0 && guard < 2_000_000; guard++)
        {
            host.Tick(1f / 60f);
            var hierarchy = HierarchyMember.Existing;
            var player = hierarchy?.playerCar;
            var chase = hierarchy?.playerCamera;
            if (!pilot.IsRacing || player == null || chase == null || chase.kMode != PlayerCamera.Mode.Top || player.kIsFallen || player.kIsFinish) continue;
            var camera = chase.GameObject.GetComponentInChildren<Camera>();
            line ??= CentreLine.Of(hierarchy!.trackList);
            if (camera == null || line == null) continue;
            float along = line.Place(player.Transform.Position, ref hint);
            frames++;
            float ahead = along + player.kCurrentVelocity * AHEAD_SECONDS;
            if (InPicture(camera, line.PointAt(ahead))) inView++;
            var (left, right) = line.EdgesAt(ahead);
            if (InPicture(camera, left) && InPicture(camera, right)) edgesInView++;
            if (InPicture(camera, line.PointAt(along + player.kCurrentVelocity * FAR_AHEAD_SECONDS))) farInView++;
            if (camera.WorldToViewport(player.Transform.Position, ASPECT) is { } c) below += Math.Clamp((c.Y + 1) / 2, 0, 1);
        }
        return new LookAheadResult(pilot.Reports.Count > 0 && pilot.Reports[0].Finished, frames, inView, edgesInView, farInView, frames > 0 ? below / frames : double.NaN);
    }

    private static bool InPicture(Camera camera, Vector3 point) =>
        camera.WorldToViewport(point, ASPECT) is { } p && MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f;
}

/// <summary>A course's centre line in driving order, in three dimensions, measured along its length.</summary>
public sealed class CentreLine
{
    private readonly Vector3[] _points;
    private readonly float[] _halfWidths;
    private readonly float[] _along;

    private CentreLine(List<Vector3> points, List<float> halfWidths)
    {
        _points = points.ToArray();
        _halfWidths = halfWidths.ToArray();
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    /// <summary>The line through the paths the course's pieces carry, in their order; null without any.</summary>
    public static CentreLine? Of(TrackList? course)
    {
        if (course == null) return null;
        var points = new List<Vector3>();
        var halfWidths = new List<float>();
        foreach (var path in CourseLineSource.PathsInOrder(course))
            for (int i = 0; i < path.Points.Length; i++)
            {
                if (points.Count > 0 && Vector3.DistanceSquared(points[^1], path.Points[i]) <= 1e-6f) continue;
                points.Add(path.Points[i]);
                halfWidths.Add(i < path.HalfWidths.Length ? path.HalfWidths[i] : path.HalfWidth);
            }
        if (points.Count < 2) return null;
        // Past the finish the line runs straight on, so the last frames have a point ahead too.
        points.Add(points[^1] + Vector3.Normalize(points[^1] - points[^2]) * 60f);
        halfWidths.Add(halfWidths[^1]);
        return new CentreLine(points, halfWidths);
    }

    /// <summary>How far along the line its point nearest <paramref name="position"/> lies, searched near the last place found
    /// (the car only moves on, and a course may pass over itself).</summary>
    public float Place(Vector3 position, ref int hint)
    {
        int from = Math.Max(0, hint - 2), to = Math.Min(_points.Length - 2, hint + 24);
        float best = float.MaxValue, along = _along[from];
        int found = hint;
        for (int i = from; i <= to; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(position, a + ab * t);
            if (d < best)
            {
                best = d;
                found = i;
                along = _along[i] + MathF.Sqrt(len2) * t;
            }
        }
        hint = found;
        return along;
    }

    public Vector3 PointAt(float along)
    {
        var (i, t) = Segment(along);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The road's left and right edges across the line at <paramref name="along"/> (the road is level across).</summary>
    public (Vector3 Left, Vector3 Right) EdgesAt(float along)
    {
        var (i, t) = Segment(along);
        var centre = Vector3.Lerp(_points[i], _points[i + 1], t);
        var d = _points[i + 1] - _points[i];
        // Right of a heading (x, z) on the ground is (z, −x).
        var right = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
        float half = _halfWidths[i] + (_halfWidths[i + 1] - _halfWidths[i]) * t;
        return (centre - right * half, centre + right * half);
    }

    /// <summary>The segment that <paramref name="along"/> falls on and how far along it, clamped to the line.</summary>
    private (int Index, float T) Segment(float along)
    {
        int i = Array.BinarySearch(_along, along);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, _points.Length - 2);
        return (i, Math.Clamp((along - _along[i]) / (_along[i + 1] - _along[i]), 0f, 1f));
    }
}
