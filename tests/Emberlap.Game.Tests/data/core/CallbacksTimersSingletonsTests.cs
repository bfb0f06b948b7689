/*
 * Tests callbacks bound by method name, the frame-driven esTimer, and the two kinds of singleton.
 * NewScene gives each test an in-memory scene, a host that moves time on through Tick, and the log
 * the scene writes to. Timer tests wire a Listener to the timer's delegator, start it and then
 * tick by a fixed frame length. Holder.instance is static but answers for the scene built last, so
 * the order of building scenes and reading it matters.
 */
using Emberlap.Game.Data.Core;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Data.Core;

public class CallbacksTimersSingletonsTests
{
    /// <summary>
    /// Records calls in the order they arrive. The methods are public and are looked up by their
    /// names, so renaming Plain breaks the string that binds it.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Calls = new();
        public void OnTimer(esTimer timer) => Calls.Add("timer@" + timer.Scene.Time.GameTime.ToString("0.00"));
        public void Plain() => Calls.Add("plain");
    }

    private sealed class Holder : esSceneSingleton<Holder> { }

    private static (Scene, SceneHost, MemoryLog) NewScene()
    {
        var log = new MemoryLog();
        var scene = new Scene(PlatformServices.InMemory(log));
        return (scene, new SceneHost(scene), log);
    }

    [Fact]
    public void Delegate_binds_by_name_and_skips_when_unwired()
    {
        var (scene, _, _) = NewScene();
        var listener = scene.CreateGameObject("l").AddComponent<Listener>();
        var d = new esDelegate();
        // No target at all, or a target with an empty method name, counts as unwired and gives
        // null; only a name that cannot be found throws.
        Assert.Null(d.createDelegate<Action>());
        d.setDelegate(listener, "");
        Assert.Null(d.createDelegate<Action>());

        d.setDelegate(listener, "Plain");
        d.createDelegate<Action>()!();
        Assert.Equal(["plain"], listener.Calls);

        d.setDelegate(listener, "NoSuchMethod");
        Assert.Throws<MissingMethodException>(() => d.createDelegate<Action>());

        // The parameter types come from the delegate type's signature, not from the bound method:
        // the unknown name set above is still in place, and Action<esTimer> yields one entry.
        d.updateDelegateParameter<Action<esTimer>>();
        Assert.Equal([typeof(esTimer)], d.parameters);
    }

    /// <summary>
    /// The expected frame is 0.5 divided by the frame length: 0.5 / 0.125 = 4 and 0.5 / 0.25 = 2.
    /// Reaching the time exactly is therefore enough to fire.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(0.125f, 4)]
    [InlineData(0.25f, 2)]
    public void Timer_calls_back_once_in_the_first_frame_after_its_time(float frame, int expectedFrame)
    {
        var (scene, host, _) = NewScene();
        var go = scene.CreateGameObject("t");
        var listener = go.AddComponent<Listener>();
        var timer = go.AddComponent<esTimer>();
        timer.delegator.setDelegate(listener, nameof(Listener.OnTimer));
        Assert.True(timer.startTimer(0.5f));

        // Runs one frame fewer than expected, so the next Tick is the one that must fire. Despite
        // its name, elapsed is true while the timer is still waiting and false once it has called
        // back.
        for (int i = 1; i < expectedFrame; i++) host.Tick(frame);
        Assert.Empty(listener.Calls);
        Assert.True(timer.elapsed);
        host.Tick(frame);
        Assert.Single(listener.Calls);
        Assert.False(timer.elapsed);
        // Ten more frames, each long enough to add up past another 0.5 seconds, show that the
        // timer does not repeat.
        for (int i = 0; i < 10; i++) host.Tick(frame);
        Assert.Single(listener.Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Timer_refuses_a_non_positive_time(float time)
    {
        var (scene, host, _) = NewScene();
        var timer = scene.CreateGameObject("t").AddComponent<esTimer>();
        // Zero and negative times are turned down through the return value, not by an exception,
        // and the timer stays idle in the next frame.
        Assert.False(timer.startTimer(time));
        Assert.False(timer.elapsed);
        host.Tick(0.1f);
        Assert.False(timer.elapsed);
    }

    [Fact]
    public void Stopped_timer_never_calls_and_destroyTimer_removes_it()
    {
        var (scene, host, _) = NewScene();
        var go = scene.CreateGameObject("t");
        var listener = go.AddComponent<Listener>();
        var timer = go.AddComponent<esTimer>();
        timer.delegator.setDelegate(listener, nameof(Listener.OnTimer));
        timer.startTimer(0.2f);
        // Half of the 0.2 seconds has passed when the timer is stopped; the five ticks after that
        // would carry it well past its time.
        host.Tick(0.1f);
        timer.stopTimer();
        for (int i = 0; i < 5; i++) host.Tick(0.1f);
        Assert.Empty(listener.Calls);
        timer.destroyTimer();
        // The component is looked up after one more frame, so the removal has to be complete by
        // then, not at the moment of the call.
        host.Tick(0.1f);
        Assert.Null(go.GetComponent<esTimer>());
    }

    [Fact]
    public void Scene_singleton_is_created_once_with_its_log_line()
    {
        var (scene, _, log) = NewScene();
        // This first read creates the object, as the scene holds no Holder yet. The second read
        // further down must return the same one without a second log line.
        var first = Holder.instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) Holder", first!.GameObject.Name);
        Assert.True(first.GameObject.DontDestroyOnLoad);
        Assert.Same(first, Holder.instance);
        Assert.Equal(1, log.Count("(singleton) Holder"));
        Assert.Single(scene.FindObjectsOfType<Holder>());
    }

    [Fact]
    public void Scene_singleton_prefers_the_component_already_in_the_scene_and_reports_a_duplicate()
    {
        var (scene, _, log) = NewScene();
        var existing = scene.CreateGameObject("placed").AddComponent<Holder>();
        Assert.Same(existing, Holder.instance);

        // The duplicate does not take over: reading instance again still returns the first
        // component, and the clash shows only as an error in the log.
        scene.CreateGameObject("second").AddComponent<Holder>();
        Assert.Same(existing, Holder.instance);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error &&
            l.Message == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
    }

    [Fact]
    public void Scene_singletons_of_two_scenes_are_independent()
    {
        var (a, _, _) = NewScene();
        // Must be read before the second scene is built, because from then on the same static
        // property answers for scene b.
        var inA = Holder.instance;
        var (b, _, _) = NewScene();
        var inB = Holder.instance;
        Assert.NotSame(inA, inB);
        Assert.Same(a, inA!.Scene);
        Assert.Same(b, inB!.Scene);
    }

    private sealed class Counter : esSingleton<Counter> { public int Value; }

    [Fact]
    public void Plain_singleton_is_one_object()
    {
        // No scene is needed for this kind. Value is raised but not compared with a number, as the
        // object is shared through a static property.
        Counter.instance.Value++;
        Assert.Same(Counter.instance, esSingleton<Counter>.instance);
    }
}
