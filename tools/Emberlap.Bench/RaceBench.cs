using Emberlap.Game.Autopilot;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// One autopilot race on the first track with the first car, headless: simulated seconds per wall
/// second (target ≥ 500), managed bytes per frame while driving (target 0), and the work of a course
/// change (target &lt; 50 ms).
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // A first race warms the code up; the second is the one measured.
        RaceBenchmark.Run(PlatformServices.InMemory(), assets);
        var result = RaceBenchmark.Run(PlatformServices.InMemory(), assets);
        output.WriteLine(result.ToJson());
        output.WriteLine($"simulated seconds per wall second: {result.SimulatedPerWallSecond:0}");
        output.WriteLine($"managed bytes per driving frame: {result.BytesPerDrivingFrame:0.##} over {result.MeasuredFrames} frames");
        output.WriteLine($"SetSelectTrack work: {result.SetSelectTrackMs:0.0} ms (longest frame {result.SetSelectTrackWorstFrameMs:0.0} ms)");
    }
}
