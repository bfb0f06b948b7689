namespace Emberlap.Game.Race.Ports;

/// <summary>
/// What drives the race in a player's place (the autopilot): it takes each run to its start and steers by
/// touches. A window that loses the focus does not pause a run it drives.
/// </summary>
public interface IRaceDriver
{
    /// <summary>False: the driver starts the runs and leaves the steering to another input (a ghost file's).</summary>
    bool Steering { get; set; }

    /// <summary>The app quits after the driver's last run.</summary>
    bool QuitWhenDone { get; set; }

    /// <summary>
    /// The time to tick the next frame with so that the run, when it starts, starts on a frame of
    /// <paramref name="startFrameSeconds"/> (the rest of its start frame already moves the car):
    /// <paramref name="usual"/> until the start is near.
    /// </summary>
    float NextFrameBeforeStart(float startFrameSeconds, float usual);
}
