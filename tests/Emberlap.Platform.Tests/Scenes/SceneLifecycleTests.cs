using Emberlap.Platform.Maths;
using Emberlap.Platform.Scenes;
using System.Collections;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Services;

namespace Emberlap.Platform.Tests.Scenes;

public class SceneLifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public int Fixed, Updates, Lates;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => Lates++;
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
        public void Ping() => Calls.Add("Ping@" + Scene.Time.GameTime.ToString("0.00"));

        public IEnumerator Steps()
        {
            Calls.Add("R0");
            yield return new WaitForSeconds(0.5f);
            Calls.Add("R1");
            yield return null;
            Calls.Add("R2");
        }
    }

    private static (Scene, SceneHost) NewScene()
    {
        var scene = new Scene(PlatformServices.InMemory());
        return (scene, new SceneHost(scene));
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_only_while_active()
    {
        var (scene, host) = NewScene();
        var go = scene.CreateGameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.Tick(0.025f); // two steps, half a step carried over
        Assert.Equal(["Awake", "OnEnable", "Start"], r.Calls);
        Assert.Equal((2, 1, 1), (r.Fixed, r.Updates, r.Lates));
        host.Tick(0.005f);
        Assert.Equal(3, r.Fixed);

        go.SetActive(false);
        host.Tick(0.1f);
        Assert.Equal(2, r.Updates);
        Assert.Equal("OnDisable", r.Calls[^1]);

        go.SetActive(true);
        scene.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        host.Tick(0.01f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(["OnEnable", "OnDisable", "OnDestroy"], r.Calls[^3..]);
    }

    [Fact]
    public void Time_scale_drives_steps_and_delayed_calls_but_not_real_time_calls()
    {
        var (scene, host) = NewScene();
        var r = scene.CreateGameObject("a").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        r.InvokeUnscaled(nameof(Recorder.Ping), 0.5f);
        scene.Time.TimeScale = 0.5f;
        for (int i = 0; i < 50; i++) host.Tick(0.02f); // one real second, half a second of game time
        Assert.Equal(50, r.Fixed);
        Assert.Equal(2, r.Calls.Count(c => c.StartsWith("Ping")));
        Assert.Throws<MissingMethodException>(() => r.Invoke("NoSuchMethod", 1));
    }

    [Fact]
    public void Routines_wait_game_seconds_and_frames_and_stop_with_their_owner()
    {
        var (scene, host) = NewScene();
        var r = scene.CreateGameObject("a").AddComponent<Recorder>();
        r.StartCoroutine(r.Steps());
        Assert.Equal("R0", r.Calls[^1]);
        for (int i = 0; i < 24; i++) host.Tick(0.02f);
        Assert.DoesNotContain("R1", r.Calls);
        host.Tick(0.02f);
        Assert.Equal("R1", r.Calls[^1]);
        host.Tick(0.02f);
        Assert.Equal("R2", r.Calls[^1]);

        r.StartCoroutine(r.Steps());
        scene.Destroy(r.GameObject);
        for (int i = 0; i < 40; i++) host.Tick(0.02f);
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void Detached_trees_wake_once_attached_and_paths_resolve()
    {
        var (scene, host) = NewScene();
        var root = new GameObject("Car");
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform);
        var r = model.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        scene.Attach(root, null);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        Assert.Same(model, scene.Find("Car/Model"));
        Assert.Same(model.Transform, root.Transform.Find("Model"));
        Assert.Null(scene.Find("Car/Nope"));

        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.RotateLocalY(90);
        model.Transform.LocalPosition = new Vector3(0, 0, 1);
        var p = model.Transform.Position;
        Assert.Equal(2f, p.X, 4); // forward (+z) turned 90° to the right is +x
        Assert.Equal(3f, p.Z, 4);
        host.Tick(0.01f);
    }

    private sealed class Finder : Component
    {
        public static readonly List<string> Woken = new();
        public string Looks = "";
        public bool Found;
        protected override void Awake()
        {
            Found = Scene.Find(Looks) != null;
            lock (Woken) Woken.Add(Name);
        }
    }

    [Fact]
    public void A_scene_laid_out_as_one_wakes_in_order_with_every_object_findable()
    {
        var (scene, host) = NewScene();
        Finder first, second;
        lock (Finder.Woken) Finder.Woken.Clear();
        using (scene.LoadAsOne())
        {
            first = scene.CreateGameObject("First").AddComponent<Finder>();
            first.Looks = "Second/Child";
            var tree = new GameObject("Second");
            new GameObject("Child").Transform.SetParent(tree.Transform);
            second = tree.AddComponent<Finder>();
            second.Looks = "First";
            scene.Attach(tree, null);
            Assert.False(first.Found || second.Found); // nothing has woken yet
        }
        Assert.True(first.Found && second.Found);
        lock (Finder.Woken) Assert.Equal(["First", "Second"], Finder.Woken.Where(n => n is "First" or "Second"));
        host.Tick(0.01f);
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(20, 30, 40)]
    [InlineData(350, 200, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
