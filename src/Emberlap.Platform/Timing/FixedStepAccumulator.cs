namespace Emberlap.Platform.Timing;

/// <summary>
/// Turns frame seconds into whole simulation steps. The seconds left over from one frame carry into the
/// next, so the steps that fall into a given frame depend on everything ticked before it: the phase.
/// A run that must repeat exactly restarts the phase when it begins (<see cref="Restart"/>), so its
/// steps line up with its frames the same way whatever came before.
/// </summary>
public sealed class FixedStepAccumulator
{
    /// <summary>Sums of frame times such as 0.01 + 0.01 carry rounding; this keeps them from missing a step.</summary>
    private const double Tolerance = 1e-7;

    private double _seconds;

    /// <summary>Game seconds accumulated toward the next step.</summary>
    public double Pending => _seconds;

    /// <summary>Times the phase was restarted (a run start), for logs and tests.</summary>
    public int Restarts { get; private set; }

    /// <summary>Forgets the seconds left over: the next frame's steps count from zero.</summary>
    public void Restart()
    {
        _seconds = 0;
        Restarts++;
    }

    public void Add(double seconds) => _seconds += seconds;

    /// <summary>Takes one step's worth of seconds when there is enough.</summary>
    public bool TryTakeStep(double step)
    {
        if (_seconds < step - Tolerance) return false;
        _seconds -= step;
        if (_seconds < 0) _seconds = 0;
        return true;
    }
}
