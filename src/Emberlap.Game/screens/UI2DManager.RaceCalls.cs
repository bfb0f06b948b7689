using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;

namespace Emberlap.Game.Screens;

// The entry points the race calls into the screens.
public sealed partial class UI2DManager
{
    /// <summary>A run or replay ended: the result screen comes in over the in-race display with that run.</summary>
    public void PlayEnd(in RunResult run)
    {
        LeaveIfActive(mQuitPanel);
        mResultPanel?.ShowRun(run);
        mResultPanel?.Enter();
        mResultPanel?.ToDisplay();
        mInGamePanel?.PlayEnd(run.IsReplay);
        mPanelState = PanelState.Result;
        FrameRestingCar(PanelState.Result);
        mInGamePanel?.SelectMenu(PanelState.Result);
        AnalyticsManager.instance?.Screen("PLAYEND");
        StageManager.Existing?.MemoryUpdate();
    }

    /// <summary>Shows or hides the loading overlay (see <see cref="ShowLoading"/>).</summary>
    public void Loading(bool on) => ShowLoading(on);

    /// <summary>
    /// Raises or lowers the loading overlay over the in-race display; returns how long the background takes
    /// to fade, which the garage and track select wait before they ask the race to load. Returns 0 and
    /// changes nothing while the in-race display is not up (the loads of start-up behind the title).
    /// </summary>
    public float ShowLoading(bool loading)
    {
        if (mLoading == null || mInGamePanel == null || !mInGamePanel.GameObject.ActiveInHierarchy) return 0f;
        kIsLoading = loading;
        float duration;
        if (loading)
        {
            TweenUtil.Alpha(mLoading, 0f, 1f);
            duration = BackgroundAlpha(0f, 1f);
            mInGamePanel.PlayButtonLeave();
            mLoading.SetActive(true);
        }
        else
        {
            var fade = TweenUtil.Alpha(mLoading, 1f, 0f);
            duration = BackgroundAlpha(0f, 0.5f);
            mInGamePanel.PlayButtonEnter();
            InvokeRealTime(nameof(LoadingHide), fade.Duration);
        }
        return duration;
    }

    /// <summary>The back key outside a replay: quits on the title, else raises the quit panel or closes it again.</summary>
    public void QuitPannel()
    {
        if (mPanelState == PanelState.Title)
        {
            Services.App.Quit();
            return;
        }
        if (!ChangePanel(PanelState.Quit))
        {
            GameContinue();
            return;
        }
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mResultPanel);
        LeaveIfActive(mSettingPanel);
        if (Race is { kIsEnableResult: true }) mInGamePanel?.NotResultShape();
        mQuitPanel?.Enter();
        BackgroundEnter();
    }

    public void NoticMesssage(string message) => mInGamePanel?.Notic(message);

    public void NewTrack(bool on) => mInGamePanel?.NewTrack(on);

    public void AddMoneyTween(int addMoney) => mInGamePanel?.AddMoney(addMoney);

    /// <summary>Counts the cars of open classes, not owned, that the coins would buy now, for the garage mark.</summary>
    public void NewCarOpenCheck()
    {
        var progress = new PlayerProgress(Services.SecureSettings);
        int coins = progress.Coins;
        var race = Race;
        int count = 0;
        foreach (var car in DB.kCarInfoList)
        {
            if (CarClassRules.IsBuyClassCondition(race, car.classLevel) && !progress.Owns(car) && car.price <= coins) count++;
        }
        mInGamePanel?.NewCar(count);
    }

    public void HideAdButton() => mResultPanel?.HideAdButton();

    /// <summary>A replay is readied: the results go and the in-race display clears for it.</summary>
    public void RecordStart()
    {
        LeaveIfActive(mResultPanel);
        mInGamePanel?.RecordStart();
    }

    public void RecordButtonOn(bool on) => mInGamePanel?.RecordMode(on);
}
