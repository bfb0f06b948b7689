namespace Emberlap.Platform.Hosting;

/// <summary>How a headless run ended.</summary>
public enum HeadlessStop { FrameLimit, QuitRequested, Cancelled }

/// <summary>
/// Runs a scene without a window: ticks it at a fixed frame time until the frame limit, until the game
/// asks to quit, or until cancelled, then shuts the scene down so every OnApplicationQuit runs. The run is
/// deterministic because no frame time depends on the wall clock.
/// </summary>
public sealed class HeadlessHost(Scene scene)
{
    /// <summary>The frame time of every headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    public Scene Scene { get; } = scene;
    public SceneHost SceneHost { get; } = new(scene);

    /// <summary>Frames ticked so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Called before each tick, e.g. by a driver that feeds input into <see cref="Platform.Scene.Input"/>.</summary>
    public Action<Scene>? BeforeFrame { get; set; }

    /// <summary>The time of the next frame, asked after <see cref="BeforeFrame"/>; null ticks every frame at <see cref="FrameSeconds"/>.</summary>
    public Func<float>? NextFrameSeconds { get; set; }

    /// <summary>Called after each tick (after the frame's overlay lines were produced and before they are cleared).</summary>
    public Action<Scene>? AfterFrame { get; set; }

    /// <param name="frames">Frames to run; null runs until the game quits or the run is cancelled.</param>
    public HeadlessStop Run(int? frames, CancellationToken cancel = default)
    {
        if (frames is < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a frame count cannot be negative");
        var stop = HeadlessStop.FrameLimit;
        try
        {
            while (frames == null || FramesRun < frames.Value)
            {
                if (cancel.IsCancellationRequested) { stop = HeadlessStop.Cancelled; break; }
                if (HostQuit.IsRequested(Scene)) { stop = HeadlessStop.QuitRequested; break; }
                BeforeFrame?.Invoke(Scene);
                SceneHost.Tick(NextFrameSeconds?.Invoke() ?? FrameSeconds);
                FramesRun++;
                AfterFrame?.Invoke(Scene);
                // Nobody draws here, but the overlay contract is one frame per line all the same.
                Scene.Render.Overlay.Clear();
            }
            if (stop == HeadlessStop.FrameLimit && frames != null && HostQuit.IsRequested(Scene)) stop = HeadlessStop.QuitRequested;
        }
        finally
        {
            Scene.Shutdown();
        }
        return stop;
    }
}
