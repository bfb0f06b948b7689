/*
 * Pins three pieces of per-frame code: when a scene host runs a component's Start, what a
 * VelocityRing sums, and how a FrameLimiter paces frames. The scene test ticks the host by hand
 * and counts starts, and the ring test keeps a plain list beside the ring as its reference. The
 * limiter tests pass in their own clock and sleep, so time moves only when the clock is read, a
 * sleep is asked for or the test adds work, and the results do not depend on the machine's speed.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Desktop.Window;
using Emberlap.Game.Race.Car;
using Emberlap.Platform;
using Emberlap.Platform.Services;

namespace Emberlap.Desktop.Tests.Performance;

/// <summary>The shortcuts taken on the per-frame paths give what the plain ways gave.</summary>
public class HotPathTests
{
    private sealed class Starter : Component
    {
        public int Starts;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void A_component_switched_off_before_its_start_starts_once_it_is_on_again_however_many_idle_frames_came_between()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var parent = scene.CreateGameObject("Parent");
        var child = scene.CreateGameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var byEnable = scene.CreateGameObject("ByEnable").AddComponent<Starter>();
        var byParent = child.AddComponent<Starter>();
        // The two components are held back in different ways, one by its own switch and one by an
        // inactive parent, and both before the first tick, so neither has started yet.
        byEnable.Enabled = false;
        parent.SetActive(false);
        for (int i = 0; i < 10; i++) host.Tick(1f / 60f);
        Assert.Equal(0, byEnable.Starts);
        Assert.Equal(0, byParent.Starts);

        byEnable.Enabled = true;
        host.Tick(1f / 60f);
        Assert.Equal(1, byEnable.Starts);
        Assert.Equal(0, byParent.Starts);

        parent.SetActive(true);
        host.Tick(1f / 60f);
        // The second tick shows that a start is not repeated.
        host.Tick(1f / 60f);
        Assert.Equal(1, byParent.Starts);
        Assert.Equal(1, byEnable.Starts);
    }

    [Fact]
    public void The_velocity_ring_sums_what_a_list_that_drops_its_first_item_sums_bit_for_bit()
    {
        var ring = new VelocityRing(61);
        var list = new List<Vector3>();
        var random = new Random(7);
        for (int step = 0; step < 500; step++)
        {
            var v = new Vector3((float)random.NextDouble() * 13f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() * -7f);
            // Trimming before the add keeps at most 61 items, the ring's size: 61 drops to 60,
            // then the new one makes 61 again.
            if (list.Count > 60) list.RemoveAt(0);
            list.Add(v);
            ring.Add(v);
            // Float addition depends on order, so the reference adds from oldest to newest
            // starting at zero. The ring must do the same to be exactly equal; a running total
            // would gather rounding errors.
            var sum = Vector3.Zero;
            foreach (var item in list) sum += item;
            Assert.Equal(list.Count, ring.Count);
            Assert.Equal(sum, ring.Sum());
            Assert.Equal(list[0], ring[0]);
            Assert.Equal(list[^1], ring[ring.Count - 1]);
            // By now 251 values have gone through 61 places, so the clear hits a ring that has
            // long been full, and the 249 steps left fill it again.
            if (step == 250)
            {
                ring.Clear();
                list.Clear();
            }
        }
    }

    [Theory]
    // target fps, ms each frame's work takes, frames: the mean frame time is the target's period
    [InlineData(300, 1.0, 3.333)]
    [InlineData(300, 3.0, 3.333)]
    [InlineData(60, 5.0, 16.667)]
    // frames slower than the cap come as fast as they are made, without a wait
    [InlineData(300, 5.0, 5.0)]
    public void The_frame_limiter_holds_frames_to_the_target_on_its_clock(int fps, double workMs, double expectedMeanMs)
    {
        // Ten million ticks a second makes one tick 100 ns, the same as a TimeSpan tick, so the
        // sleep below can add sleep.Ticks without converting.
        long frequency = 10_000_000;
        long now = 0;
        long Ms(double ms) => (long)(ms * frequency / 1000);
        // Each read of the clock takes 10 µs, each sleep wakes 0.4 ms late.
        var limiter = new FrameLimiter(() => now += Ms(0.01), frequency, sleep => now += sleep.Ticks + Ms(0.4));
        // The first wait comes before start is read and so stays out of the mean.
        limiter.Wait(fps);
        long start = now;
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            // At 300 fps, 3 ms of work leaves 0.333 ms of the period, less than the 0.4 ms by
            // which a sleep wakes late. That row therefore fails if a limiter sleeps there and
            // lets the delay add up.
            now += Ms(workMs);
            limiter.Wait(fps);
        }
        double meanMs = (now - start) * 1000.0 / frequency / frames;
        Assert.InRange(meanMs, expectedMeanMs - 0.01, expectedMeanMs + 0.05);
    }

    [Fact]
    public void A_frame_limiter_far_behind_starts_its_schedule_again_instead_of_rushing_frames()
    {
        long frequency = 1000;
        long now = 0;
        // One tick is 1 ms here, so TimeSpan ticks are converted. Each clock read moves time on by
        // one, which lets a loop that polls the clock come to an end.
        var limiter = new FrameLimiter(() => ++now, frequency, sleep => now += sleep.Ticks * frequency / TimeSpan.TicksPerSecond);
        limiter.Wait(100); // period 10 ticks
        now += 10 * (FrameLimiter.MaxPeriodsBehind + 1); // a stall longer than the limiter catches up
        limiter.Wait(100);
        long afterStall = now;
        now += 2;
        limiter.Wait(100);
        // The 2 ticks of work count towards the 10, as the period runs from the end of the wait
        // after the stall. A limiter still catching up would return sooner.
        Assert.True(now - afterStall >= 10, "the frame after a stall waits a whole period");
    }
}
