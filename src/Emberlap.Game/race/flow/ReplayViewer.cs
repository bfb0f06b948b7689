namespace Emberlap.Game.Race.Flow;

/// <summary>The replay viewer's own state: its speed, whether it is paused, and the camera from above.</summary>
public sealed class ReplayViewer
{
    public static readonly float[] REPLAY_SPEEDS = [0.25f, 0.5f, 1f, 2f];

    public float kReplaySpeed = 1f;
    public bool kReplayPaused;
    public bool kReplayTopCamera;

    /// <summary>How fast the replay clock runs against game time: 0 while paused.</summary>
    public float Rate => kReplayPaused ? 0f : kReplaySpeed;

    /// <summary>A replay starts: 1×, running, the chase camera.</summary>
    public void Reset()
    {
        kReplaySpeed = 1f;
        kReplayPaused = false;
        kReplayTopCamera = false;
    }

    public void TogglePause() => kReplayPaused = !kReplayPaused;

    public void Pause() => kReplayPaused = true;

    public void ToggleCamera() => kReplayTopCamera = !kReplayTopCamera;

    /// <summary>Takes <paramref name="speed"/> when it is one of the viewer's speeds.</summary>
    public void SetSpeed(float speed)
    {
        if (Array.IndexOf(REPLAY_SPEEDS, speed) >= 0) kReplaySpeed = speed;
    }

    /// <summary>The next speed up (+1) or down (−1) the list, stopping at its ends.</summary>
    public float NextSpeed(int direction)
    {
        int i = Array.IndexOf(REPLAY_SPEEDS, kReplaySpeed);
        return REPLAY_SPEEDS[Math.Clamp((i < 0 ? 2 : i) + Math.Sign(direction), 0, REPLAY_SPEEDS.Length - 1)];
    }
}
