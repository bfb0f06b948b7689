using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Race.Ports;

/// <summary>What the race asks of the screens (the panel manager implements it): the loading overlay, the
/// quit panel, the results, the coin counter and the buyable-car mark, the replay's controls, the notices.</summary>
public interface IRaceScreens
{
    /// <summary>Shows or hides the loading overlay over the in-race display.</summary>
    void Loading(bool on);

    /// <summary>The back key outside a replay, or a window that lost the focus mid-run: the quit panel.</summary>
    void QuitPannel();

    /// <summary>A run or replay ended, settled: the result screen comes in with it.</summary>
    void PlayEnd(in RunResult run);

    /// <summary>Counts the coin display by <paramref name="addMoney"/>; called before the change is stored.</summary>
    void AddMoneyTween(int addMoney);

    /// <summary>Counts the cars the coins buy now; called after every coin change.</summary>
    void NewCarOpenCheck();

    void HideAdButton();

    /// <summary>A replay is readied: the results go and the in-race display clears for it.</summary>
    void RecordStart();

    void RecordButtonOn(bool on);

    void NoticMesssage(string message);

    void NewTrack(bool on);
}
