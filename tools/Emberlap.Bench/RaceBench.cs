using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// Autopilot races on the first track with the first car, headless: simulated seconds per wall
/// second (target ≥ 500), managed bytes per frame while driving (target 0), and the work of a course
/// change (target &lt; 50 ms). The machine is shared, so several races run and the best and the median
/// are printed.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const int Races = 5;

    public string Name => "race";

    public void Run(TextWriter output)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // A first race warms the code up.
        RaceBenchmark.Run(PlatformServices.InMemory(), assets);
        var results = new List<RaceBenchmarkResult>();
        for (int i = 0; i < Races; i++)
        {
            var result = RaceBenchmark.Run(PlatformServices.InMemory(), assets);
            results.Add(result);
            output.WriteLine(result.ToJson());
        }
        var speed = results.Select(r => r.SimulatedPerWallSecond).Order().ToList();
        var bytes = results.Select(r => r.BytesPerDrivingFrame).Order().ToList();
        var select = results.Select(r => r.SetSelectTrackMs).Order().ToList();
        output.WriteLine($"simulated seconds per wall second: best {speed[^1]:0}, median {speed[Races / 2]:0}");
        output.WriteLine($"managed bytes per driving frame: median {bytes[Races / 2]:0.##} over {results[0].MeasuredFrames} frames");
        output.WriteLine($"SetSelectTrack work: best {select[0]:0.0} ms, median {select[Races / 2]:0.0} ms");
    }
}
