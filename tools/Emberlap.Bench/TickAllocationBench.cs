using Emberlap.Platform.Maths;
using Emberlap.Platform.Scenes;
using System.Diagnostics;
using Emberlap.Platform;
using Emberlap.Platform.Services;

namespace Emberlap.Bench;

/// <summary>
/// Managed bytes allocated per frame by <see cref="SceneHost.Tick"/> on a scene of 1000 components
/// that each do a little work in Update, FixedUpdate and LateUpdate (target: 0 after warm-up).
/// </summary>
public sealed class TickAllocationBench : IBenchmark
{
    public string Name => "tick-allocation";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void FixedUpdate() => Angle += 0.5f;
        protected override void Update() => Transform.LocalRotation = MathUtil.Euler(0, Angle, 0);
        protected override void LateUpdate() => Angle %= 360f;
    }

    public void Run(TextWriter output)
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        for (int i = 0; i < 1000; i++)
        {
            var parent = scene.CreateGameObject("Object" + i);
            parent.AddComponent<Spinner>();
        }
        const float frame = 1f / 60f;
        for (int i = 0; i < 300; i++) host.Tick(frame); // warm-up: starts, JIT, list growth

        const int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Tick(frame);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"components: 1000, frames: {frames}");
        output.WriteLine($"allocated bytes per frame: {(double)allocated / frames:0.##} ({allocated} bytes in all)");
        output.WriteLine($"tick time per frame: {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs");
    }
}
