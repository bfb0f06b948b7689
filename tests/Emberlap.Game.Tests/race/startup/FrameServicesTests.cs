/*
 * Checks the small helpers the race scene leans on: lap time text, single instances, the registry
 * of scene objects, ancestor searches, the on-screen log and object pools. Tests that need a scene
 * build their own GameTestScene and read its log for the expected warnings and errors. The lap
 * time and ancestor tests need none. Components that prepare themselves at start are ticked once
 * before their results are read.
 */
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Startup;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Race.Startup;

public class FrameServicesTests
{
    /// <summary>
    /// Milliseconds are cut, not rounded: 59.9999 stays at 0:59:999 instead of turning into a full
    /// minute. Minutes have no leading zero, and an infinite time reads as dashes.
    /// </summary>
    [Theory]
    [InlineData(59.9999f, "0:59:999")]
    [InlineData(600f, "10:00:000")]
    [InlineData(65.4321f, "1:05:432")]
    [InlineData(0f, "0:00:000")]
    [InlineData(83.456f, "1:23:456")]
    [InlineData(float.PositiveInfinity, "--:--:--")]
    public void Lap_time_text(float seconds, string expected) => Assert.Equal(expected, StringUtil.FloatToTime(seconds));

    [Fact]
    public void Lap_time_text_is_whole_when_scenes_on_several_threads_ask_at_once()
    {
        const int Threads = 8, Calls = 50_000;
        // Each thread writes only its own slot, and the slots are read after all threads have
        // joined, so no lock is needed.
        var wrong = new int[Threads];
        using var together = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // The barrier holds every thread until all eight have started, so that their calls
            // overlap.
            together.SignalAndWait();
            for (int i = 0; i < Calls; i++)
            {
                // A builder shared between threads gives torn texts, or throws.
                try
                {
                    // Each thread asks for its own minute, so text from another thread shows up as
                    // a mismatch. For t = 3 and i = 125 the time is 180 + 5 = 185 s, expected as
                    // "3:05:000".
                    if (StringUtil.FloatToTime(60f * t + i % 60) != $"{t}:{i % 60:00}:000") wrong[t]++;
                }
                catch (Exception)
                {
                    // An exception escaping a thread would end the test process, so it is counted
                    // as a wrong answer instead.
                    wrong[t]++;
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(wrong, n => Assert.Equal(0, n));
    }

    /// <summary>
    /// An empty component is enough here: the type's name is what appears in the made object's name
    /// and in the warning.
    /// </summary>
    private sealed class Probe : SceneSingleton<Probe> { }

    [Fact]
    public void Single_instances_are_found_or_made_once_and_refused_after_quitting()
    {
        using var t = new GameTestScene();
        var made = Probe.Instance;
        Assert.NotNull(made);
        Assert.Equal("Probe (Singleton)", made!.GameObject.Name);
        Assert.Same(made, Probe.Instance);

        t.Scene.Shutdown();
        // After shutdown the getter returns null and logs a warning rather than making a new
        // object in a scene that is ending.
        Assert.Null(Probe.Instance);
        Assert.Contains("[Singleton] Instance 'Probe' already destroyed. Returning null.", t.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_scene_object_is_used_before_one_is_made()
    {
        using var t = new GameTestScene();
        var authored = t.Scene.CreateGameObject("Authored").AddComponent<Probe>();
        Assert.Same(authored, Probe.Instance);
        // A single Probe in the scene proves that Instance returned the authored one without
        // making another beside it.
        Assert.Single(t.Scene.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void A_missing_player_camera_is_logged_with_its_path_and_left_unset()
    {
        using var t = new GameTestScene();
        var registry = t.Scene.CreateGameObject("HierarchyMember").AddComponent<HierarchyMember>();
        // Prepare looks the camera up by object name each time it runs, so a second call picks up
        // a camera added after the first one failed. The logged text says that PlayerCamera does
        // not exist at the current path.
        registry.Prepare();
        Assert.Null(registry.playerCamera);
        Assert.Contains("PlayerCamera가 현재 경로에 존재 하지 않습니다.", t.Log.Messages(LogLevel.Error));

        var cameraObject = t.Scene.CreateGameObject("PlayerCamera");
        var camera = cameraObject.AddComponent<PlayerCamera>();
        registry.Prepare();
        Assert.Same(camera, registry.playerCamera);
    }

    [Fact]
    public void Ancestor_searches_skip_the_starting_node()
    {
        var root = new GameObject("Course");
        var piece = new GameObject("Track3");
        var road = new GameObject("Road");
        piece.Transform.SetParent(root.Transform);
        road.Transform.SetParent(piece.Transform);
        piece.AddComponent<Track>();
        piece.Tag = "Piece";

        Assert.Same(piece.Transform, TransformUtil.TopParentComponent(road.Transform, "Track"));
        // The piece carries the Track itself, but the search begins at its parent, and Course has
        // none.
        Assert.Null(TransformUtil.TopParentComponent(piece.Transform, "Track"));
        Assert.Same(piece.Transform, TransformUtil.TopParentTag(road.Transform, "Piece"));
        Assert.Same(root.Transform, TransformUtil.TopParentName(road.Transform, "Course"));
        Assert.Same(root.Transform, TransformUtil.TopParent(road.Transform));
        // TopParent is the exception: a node without a parent is its own top.
        Assert.Same(root.Transform, TransformUtil.TopParent(root.Transform));
        Assert.Equal("Course/Track3/Road", TransformUtil.PathToRoot(road.Transform));
    }

    [Fact]
    public void The_on_screen_log_keeps_the_last_lines_oldest_first()
    {
        using var t = new GameTestScene();
        var log = t.Scene.CreateGameObject("Log").AddComponent<LogManager>();
        log.Write("before start"); // no list yet: ignored
        log.label = log.GameObject.AddComponent<UILabel>();
        // The label's line limit sets how many lines are kept, so writing "d" as the fourth pushes
        // out "a". The tick afterwards starts the component, and only then are lines kept.
        log.label.MaxLineCount = 3;
        t.Tick();
        foreach (var line in new[] { "a", "b", "c", "d" }) log.Write(line);
        Assert.Equal("b\nc\nd", log.label.Text);
    }

    [Fact]
    public void Pools_hand_out_and_take_back_inactive_copies()
    {
        using var t = new GameTestScene();
        t.Scene.Resources.RegisterPrefab("Fx/Spark", () => new GameObject("spark"));
        var registry = t.Scene.CreateGameObject("HierarchyMember").AddComponent<HierarchyMember>();
        registry.objectPools = t.Scene.CreateGameObject("ObjectPools").Transform;
        var pools = t.Scene.CreateGameObject("Pools").AddComponent<ObjectPoolManager>();
        pools.Create("Fx/Spark", "Spark", 2);
        // An unknown prefab is logged and does not throw, so the other pools stay usable.
        pools.Create("Fx/Missing", "Nothing", 2);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("Fx/Missing"));

        var a = pools.GetGameObejct("Spark");
        var b = pools.GetGameObejct("Spark");
        Assert.True(a!.ActiveSelf && b!.ActiveSelf);
        // A pool does not grow: with both copies handed out, the third request gets null, and
        // callers must expect that.
        Assert.Null(pools.GetGameObejct("Spark"));
        pools.Release("Spark", a);
        Assert.False(a.ActiveSelf);
        // A released copy is switched off and moved under the registry's objectPools, then handed
        // out again as the same object.
        Assert.Same(registry.objectPools, a.Transform.Parent);
        Assert.Same(a, pools.GetGameObejct("Spark"));
    }
}
