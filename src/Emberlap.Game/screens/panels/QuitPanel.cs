using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>The quit confirmation raised by the back key; the game is frozen while it shows.</summary>
public sealed class QuitPanel : SlidePanel
{
    /// <summary>The time scale in force when the panel came in, given back when it goes.</summary>
    public float mCurrnetTimeScale = 1f;

    public override void Enter()
    {
        base.Enter();
        mCurrnetTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (StagePlayManager.Existing is { } race) race.kIsPause = true;
        SoundManager.instance?.Puase(true, false);
    }

    public override void Hide()
    {
        base.Hide();
        Time.TimeScale = mCurrnetTimeScale;
        if (StagePlayManager.Existing is { } race) race.kIsPause = false;
        SoundManager.instance?.Continue();
    }

    public void GameQuit() => Services.App.Quit();

    public void GameContinue() => UI2DManager.Instance?.GameContinue();
}
