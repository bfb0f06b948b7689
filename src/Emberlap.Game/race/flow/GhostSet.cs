namespace Emberlap.Game.Race.Flow;

/// <summary>
/// Whether the ghost set of the next online run is ready, and the run-start reset a failed download asks
/// for. Both flags are written from the cloud database's thread too, so they are read and written whole.
/// </summary>
public sealed class GhostSet
{
    private volatile bool _complete;
    private volatile bool _resetPending;

    /// <summary>Online play: the ghost set for the next run is ready.</summary>
    public bool IsComplete
    {
        get => _complete;
        set => _complete = value;
    }

    /// <summary>The download failed (any thread): the set is complete as it is, and a reset is due.</summary>
    public void DownloadFailed()
    {
        _resetPending = true;
        _complete = true;
    }

    /// <summary>Takes the reset a failed download asked for; true once per failure.</summary>
    public bool TakeResetRequest()
    {
        if (!_resetPending) return false;
        _resetPending = false;
        return true;
    }
}
