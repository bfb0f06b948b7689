namespace Emberlap.Game.Screens;

// The entry points the race calls into the screens. The screens fill them in; until then a race runs
// without them.
public sealed partial class UI2DManager
{
    /// <summary>A run ended: show the result screen.</summary>
    public void PlayEnd() { }

    /// <summary>Shows or hides the loading overlay.</summary>
    public void Loading(bool on) { }

    /// <summary>Opens the quit dialog (the back key outside a replay).</summary>
    public void QuitPannel() { }

    /// <summary>Shows a short notice text.</summary>
    public void NoticMesssage(string message) { }

    /// <summary>Marks (or clears) the new-track badge.</summary>
    public void NewTrack(bool on) { }

    /// <summary>Animates the coin counter by an added amount.</summary>
    public void AddMoneyTween(int addMoney) { }

    /// <summary>Checks whether the balance now buys a car not yet owned.</summary>
    public void NewCarOpenCheck() { }

    public void HideAdButton() { }

    /// <summary>Prepares the replay screen.</summary>
    public void RecordStart() { }

    /// <summary>Shows or hides the replay stop button.</summary>
    public void RecordButtonOn(bool on) { }
}
