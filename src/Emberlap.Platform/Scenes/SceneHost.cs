namespace Emberlap.Platform.Scenes;

/// <summary>
/// Drives a scene one frame at a time: the frame's time is scaled, as many 0.01 s simulation steps as
/// the accumulated game time allows run (physics inside), then touch events, Update, routines and
/// delayed calls, LateUpdate, and the end-of-frame destruction. Tests and the headless mode call
/// <see cref="Tick"/> with fixed frame times, which makes a run fully deterministic.
/// </summary>
public sealed class SceneHost(Scene scene)
{
    /// <summary>A frame longer than this is treated as this long, so a stall never floods the simulation.</summary>
    public const float MaxFrameSeconds = 0.25f;

    public Scene Scene { get; } = scene;

    /// <summary>Simulation steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    public void Tick(float frameSeconds)
    {
        var scene = Scene;
        scene.MakeCurrent();
        var clock = scene.Time;
        if (frameSeconds < 0 || float.IsNaN(frameSeconds)) frameSeconds = 0;
        if (frameSeconds > MaxFrameSeconds) frameSeconds = MaxFrameSeconds;
        clock.BeginFrame(frameSeconds);
        scene.Input.BeginFrame();

        scene.RunPendingStarts();

        var accumulator = clock.FixedSteps;
        accumulator.Add(clock.FrameDeltaTime);
        int steps = 0;
        while (accumulator.TryTakeStep(GameClock.FixedStep))
        {
            steps++;
            clock.InFixedStep = true;
            try
            {
                CallAll(scene.Lifecycle.FixedUpdaters, static c => c.CallFixedUpdate());
                scene.Physics.Step(GameClock.FixedStep, scene);
            }
            finally
            {
                clock.InFixedStep = false;
            }
        }
        StepsLastFrame = steps;

        scene.Touch.Dispatch(scene);
        CallAll(scene.Lifecycle.Updaters, static c => c.CallUpdate());
        scene.Routines.StepAll();
        scene.DelayedCalls.RunDue();
        CallAll(scene.Lifecycle.LateUpdaters, static c => c.CallLateUpdate());

        scene.FlushDestroyed();
        scene.Input.EndFrame();
        clock.EndFrame();
    }

    private static void CallAll(List<Component?> list, Action<Component> call)
    {
        // New components appended during the pass are called from the next frame on.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            call(c);
        }
    }
}
