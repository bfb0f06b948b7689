using Emberlap.Game.Online;
using Emberlap.Game.Screens.Ads;

namespace Emberlap.Game.Screens;

// The open operations of the menu panels, the quit and continue path, and the start and end of a run.
public sealed partial class UI2DManager
{
    public void OpenEditorPannel()
    {
        if (!ChangePanel(PanelState.Editor)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mResultPanel);
        LeaveCourseCards();
        mInGamePanel?.NotResultShape();
        mEditorPanel?.Enter();
        BackgroundEnter();
    }

    public void OpenGaragePannel()
    {
        if (!ChangePanel(PanelState.Garage)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mResultPanel);
        LeaveCourseCards();
        mInGamePanel?.NotResultShape();
        mGaragePanel?.Enter();
        BackgroundEnter();
    }

    public void OpenTrackPannel()
    {
        if (!ChangePanel(PanelState.Track)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mResultPanel);
        LeaveCourseCards();
        mInGamePanel?.NotResultShape();
        mTrackPanel?.Enter();
        mInGamePanel?.NewTrack(false);
        BackgroundEnter();
        // The player looks at the tracks' standings: the selected track's world rank is asked for afresh.
        RefreshWorldRank();
    }

    public void OpenSettingPannel()
    {
        if (!ChangePanel(PanelState.Setting)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mResultPanel);
        LeaveCourseCards();
        mInGamePanel?.NotResultShape();
        mSettingPanel?.Enter();
        BackgroundEnter();
    }

    public void OpenResultPanel() => OpenResultPanel(newDisplay: true);

    /// <summary>Brings the results in; <paramref name="newDisplay"/> false when they only come back from under a card or the quit dialog.</summary>
    private void OpenResultPanel(bool newDisplay)
    {
        if (!ChangePanel(PanelState.Result)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mTrackPanel);
        LeaveCourseCards();
        mInGamePanel?.ResultShape();
        mResultPanel?.Enter();
        mResultPanel?.ToDisplay(newDisplay);
        BackgroundEnter();
    }

    /// <summary>The title's tap: leaves the title for the in-race display once car and track are loaded.</summary>
    public void OpenInGamePannel()
    {
        var race = Race;
        if (race == null || !race.kIsInitialCar || !race.kIsInitialTrack) return;
        AllCloseWithoutInGame();
        mPanelState = PanelState.Ingame;
        FrameRestingCar(PanelState.Ingame);
        if (mInGamePanel != null)
        {
            mInGamePanel.GameObject.SetActive(true);
            mInGamePanel.PlayButtonEnter();
        }
        AnalyticsManager.instance?.Screen("MAIN");
    }

    /// <summary>A run began behind the title: the in-race display comes up in its run layout.</summary>
    public void LeaveTitleForRun()
    {
        if (mPanelState != PanelState.Title) return;
        OpenInGamePannel();
        mInGamePanel?.RunLayout();
    }

    /// <summary>Continues from the quit panel: back to the results if a run has ended, else to the race.</summary>
    public void GameContinue()
    {
        if (Race is { kIsEnableResult: true })
        {
            OpenResultPanel(newDisplay: false);
            return;
        }
        BackgroundLeave();
        LeaveIfActive(mQuitPanel);
        ChangePanel(PanelState.Ingame);
    }

    /// <summary>
    /// A menu card's close button (garage, track select, settings, editor): the card goes and the menu with
    /// its play buttons comes back — to the results when a run has ended, as the quit panel's continue does.
    /// The cards cover the play buttons, so this is the way back to a race that needs no back key.
    /// </summary>
    public void CloseMenuPannel()
    {
        if (mIsPanelChanging || mPanelState is not (PanelState.Editor or PanelState.Garage or PanelState.Track or PanelState.Setting or PanelState.Courses or PanelState.CourseEditor)) return;
        if (Race is { kIsEnableResult: true })
        {
            OpenResultPanel(newDisplay: false);
            return;
        }
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mTrackPanel);
        LeaveCourseCards();
        mInGamePanel?.RaceShape();
        mInGamePanel?.UnselectMenu();
        BackgroundLeave();
        ChangePanel(PanelState.Ingame);
    }

    public void ReadyToStartSingle()
    {
        var race = Race;
        if (race == null) return;
        race.IsGhostCarSettingComplete = false;
        race.IsOnlinePlay = false;
        race.IsGhostRefresh = true;
        UiReadyToStart();
        race.ReadyToStart();
        AnalyticsManager.instance?.Screen("OFFLINE_PLAYSTART");
    }

    public void ReadyToStartMulti()
    {
        var race = Race;
        if (race == null) return;
        race.IsGhostCarSettingComplete = false;
        race.IsOnlinePlay = true;
        UiReadyToStart();
        Services.Log.Info(string.Format("READY TO START MULTI REQUEST GHOST CAR TRACK:{0}", race.kSelectTrack));
        var connector = ConnectorManager.Existing;
        if (race.IsGhostRefresh && connector != null)
        {
            connector.GetTrackPlayData(race.kSelectTrack);
        }
        else
        {
            race.ReadyToStart();
            race.IsGhostCarSettingComplete = true;
        }
    }

    /// <summary>Clears the menus for a run and resets the in-race display and the result panel.</summary>
    public void UiReadyToStart()
    {
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mResultPanel);
        LeaveIfActive(mQuitPanel);
        LeaveCourseCards();
        mInGamePanel?.ReadyToStart();
        mResultPanel?.ReadyToStart();
    }

    public void OpenUploadToCloud()
    {
        if (mMessagePanel == null) return;
        mMessagePanel.GameObject.SetActive(true);
        mMessagePanel.UploadToCloud();
    }

    public void OpenDownloadFromCloud()
    {
        if (mMessagePanel == null) return;
        mMessagePanel.GameObject.SetActive(true);
        mMessagePanel.DownloadFormCloud("--/--/---- --:--:--", "----", "--", "--");
    }

    /// <summary>A message dialog is up: it takes every touch, so no run starts under it.</summary>
    public bool IsMessageShown => mMessagePanel != null && mMessagePanel.GameObject.ActiveSelf;

    public void OpenNetworkProblem()
    {
        if (mMessagePanel == null) return;
        mMessagePanel.GameObject.SetActive(true);
        mMessagePanel.NetworkProblem();
    }

    public void NotEnoughMoney() => mInGamePanel?.NotEnoughMoney();
}
