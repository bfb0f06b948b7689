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
}
