
namespace Emberlap.Platform.Timing;

/// <summary>
/// The scene's clocks. Game time is scaled by <see cref="TimeScale"/>; real (unscaled) time is not.
/// The one place where seconds turn into simulation steps is <see cref="FixedSteps"/>, which
/// <see cref="SceneHost"/> drains each frame.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one simulation step, the period the recorder and physics rely on.</summary>
    public const float FixedStep = 0.01f;

    /// <summary>Slack when comparing clocks: frame times arrive as floats, so their sums carry rounding.</summary>
    public const double Epsilon = 1e-6;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (inside a simulation step: the step length).</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since the scene began.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the scene began (the sum of frame times handed to the host).</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; −1 lets the platform choose (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether vertical sync is wanted (a development camera turns it off).</summary>
    public bool VSync { get; set; } = true;

    public bool InFixedStep { get; internal set; }

    /// <summary>The seconds carried toward the next simulation step; a run restarts it at its start.</summary>
    public FixedStepAccumulator FixedSteps { get; } = new();

    internal void BeginFrame(float frameSeconds)
    {
        UnscaledDeltaTime = frameSeconds;
        FrameDeltaTime = frameSeconds * _timeScale;
        GameTime += FrameDeltaTime;
        RealTime += frameSeconds;
    }

    internal void EndFrame() => FrameCount++;
}
