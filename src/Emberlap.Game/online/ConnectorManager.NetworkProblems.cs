using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens;

namespace Emberlap.Game.Online;

// Network failures a player is told of (ghosts that cannot be read when an online race is asked for, a new
// best's ghost that cannot be stored): the answering worker marks one, and the main thread opens the
// network-problem dialog once no run or replay is being driven, since the dialog takes every touch.
public sealed partial class ConnectorManager
{
    private int mNetworkProblem;

    /// <summary>Marks a failure the player should hear of; any thread. Several before the dialog shows open it once.</summary>
    private void ReportNetworkProblem() => Interlocked.Exchange(ref mNetworkProblem, 1);

    /// <summary>A failure is waiting for its dialog.</summary>
    public bool NetworkProblemPending => Volatile.Read(ref mNetworkProblem) != 0;

    private void ShowNetworkProblem()
    {
        if (!NetworkProblemPending) return;
        if (StagePlayManager.Existing is { kIsPlay: true } or { kIsRecord: true }) return;
        var ui = UI2DManager.Instance;
        if (ui == null) return;
        Interlocked.Exchange(ref mNetworkProblem, 0);
        ui.OpenNetworkProblem();
    }
}
