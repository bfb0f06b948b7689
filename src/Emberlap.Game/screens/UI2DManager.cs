/*
 * Finds the panels and overlays by child name in Awake, then in Start closes the panels, hides the
 * overlays and shows the title. ChangePanel only records the new state, reframes the resting car
 * and starts the lock; a caller such as QuitPannel moves the panels itself once it gets true.
 * ChangePanelComplete later ends the lock and passes the state to the in-race display. A child
 * that is not found leaves its field null, so code using these fields tests for null.
 */
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Panels;
using Emberlap.Game.Race.Ports;

namespace Emberlap.Game.Screens;

/// <summary>
/// The one screen manager: it holds the panels and overlays below "2D UI", decides which panel shows
/// through <see cref="PanelState"/> with a 0.5 s change lock, and is the screens' entry point for the race.
/// </summary>
public sealed partial class UI2DManager : Component, IRaceScreens
{
    /// <summary>How long an accepted panel change locks out the next one, in real seconds.</summary>
    public const float PANEL_CHANGE_TIME = 0.5f;

    /// <summary>
    /// Awake puts the garage, track select and courses panels here, 135 units above the zero
    /// position it gives the others.
    /// </summary>
    public static readonly Vector3 MENU_PANEL_POSITION = new(0, 135, 0);

    /// <summary>The manager of the current scene, set at creation.</summary>
    public static UI2DManager? Instance => Scene.Current?.SingletonSlot<UI2DManager>().Instance;

    /// <summary>
    /// Changed by ChangePanel, but also directly by PlayEnd, which shows the results even while the
    /// change lock is on.
    /// </summary>
    public PanelState mPanelState = PanelState.Title;
    public bool mIsPanelChanging;
    /// <summary>
    /// Follows ShowLoading, and keeps its last value when that returns early because the in-race
    /// display is not up.
    /// </summary>
    public bool kIsLoading;

    public TitlePannel? mTitlePannel;
    public InGamePannel? mInGamePanel;
    public ResultPannel? mResultPanel;
    public SettingPannel? mSettingPanel;
    public TrackPannel? mTrackPanel;
    public GaragePannel? mGaragePanel;
    public EditorPannel? mEditorPanel;
    public MessagePanel? mMessagePanel;
    public QuitPanel? mQuitPanel;
    public CoursesPannel? mCoursesPanel;
    public CourseEditorPannel? mCourseEditorPanel;

    public GameObject? mBackground;
    public GameObject? mLoading;
    public GameObject? mBlock;
    public GameObject? mBlockBackground;
    public GameObject? mBlockImage;
    public GameObject? mUICamera;

    public Player? mPlayer;
    /// <summary>
    /// Start fills this in, but FrameRestingCar looks it up itself if it is needed while still
    /// null.
    /// </summary>
    public PlayerCamera? mPlayerCamera;

    private StagePlayManager? Race => StagePlayManager.Existing;

    protected override void Awake()
    {
        // The first manager keeps the slot; a later one still sets up its own panels but does not
        // become Instance.
        Scene.SingletonSlot<UI2DManager>().Instance ??= this;
        mTitlePannel = Panel<TitlePannel>("TitlePannel");
        mResultPanel = Panel<ResultPannel>("ResultPannel");
        mInGamePanel = Panel<InGamePannel>("InGamePannel");
        mSettingPanel = Panel<SettingPannel>("SettingPannel");
        mTrackPanel = Panel<TrackPannel>("TrackPannel");
        mGaragePanel = Panel<GaragePannel>("GaragePannel");
        mEditorPanel = Panel<EditorPannel>("EditorPannel");
        mMessagePanel = Panel<MessagePanel>("MessagePanel");
        mQuitPanel = Panel<QuitPanel>("QuitPanel");
        mCoursesPanel = Panel<CoursesPannel>("CoursesPannel");
        mCourseEditorPanel = Panel<CourseEditorPannel>("CourseEditorPannel");
        mBackground = Child("Background");
        mLoading = Child("Loading");
        mBlock = Child("Block");
        mBlockBackground = mBlock?.Transform.Find("Background")?.GameObject;
        mBlockImage = mBlock?.Transform.Find("Image")?.GameObject;
        mUICamera = Child("Camera");

        foreach (var panel in new Component?[] { mMessagePanel, mInGamePanel, mResultPanel, mTitlePannel, mSettingPanel, mQuitPanel })
        {
            if (panel != null) panel.Transform.LocalPosition = Vector3.Zero;
        }
        if (mBlock != null) mBlock.Transform.LocalPosition = Vector3.Zero;
        if (mGaragePanel != null) mGaragePanel.Transform.LocalPosition = MENU_PANEL_POSITION;
        if (mTrackPanel != null) mTrackPanel.Transform.LocalPosition = MENU_PANEL_POSITION;
        if (mCoursesPanel != null) mCoursesPanel.Transform.LocalPosition = MENU_PANEL_POSITION;
        if (mCourseEditorPanel != null) mCourseEditorPanel.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void Start()
    {
        var hierarchy = HierarchyMember.Existing;
        mPlayer = hierarchy?.playerCar;
        mPlayerCamera = hierarchy?.playerCamera;
        // With no editor panel, the five stored handling values are overwritten with 0 at each
        // start; with one, they stay as stored.
        if (mEditorPanel == null)
        {
            var settings = Services.Settings;
            foreach (var key in new[] { StrDef.WHEEL_SENSITIVITY, StrDef.ACCELATION, StrDef.BREAK_ABILITY, StrDef.MIN_VELOCITY, StrDef.MAX_VELOCITY })
            {
                settings.SetFloat(key, 0f);
            }
        }
        else
        {
            mEditorPanel.Transform.LocalPosition = Vector3.Zero;
        }
        mBackground?.SetActive(false);
        mLoading?.SetActive(false);
        mBlock?.SetActive(false);
        // Must come before the title is switched on, since it closes that too. The title then
        // matches the initial mPanelState.
        AllClosePannel();
        mTitlePannel?.GameObject.SetActive(true);
        NewCarOpenCheck();
    }

    protected override void OnDestroy()
    {
        var slot = Scene.SingletonSlot<UI2DManager>();
        // Clears the slot only if it holds this manager, so destroying a second one leaves the
        // first registered.
        if (slot.Instance == this) slot.Instance = null;
    }

    private GameObject? Child(string name) => Transform.Find(name)?.GameObject;

    private T? Panel<T>(string name) where T : Component => Child(name)?.GetComponent<T>();

    /// <summary>Accepts a change to <paramref name="state"/> unless it is the current state or a change is still under way.</summary>
    public bool ChangePanel(PanelState state)
    {
        // Refusing the current state is what lets the back key toggle: with Quit already showing,
        // QuitPannel gets false and calls GameContinue.
        if (state == mPanelState || mIsPanelChanging) return false;
        InvokeRealTime(nameof(ChangePanelComplete), PANEL_CHANGE_TIME);
        mIsPanelChanging = true;
        mPanelState = state;
        FrameRestingCar(state);
        return true;
    }

    /// <summary>
    /// Reads mPanelState when the lock ends, not when it began: if PlayEnd ran in between, the menu
    /// selected is Result.
    /// </summary>
    public void ChangePanelComplete()
    {
        mIsPanelChanging = false;
        mInGamePanel?.SelectMenu(mPanelState);
    }

    /// <summary>
    /// The method is looked up on this component by name, so callers pass nameof to survive a
    /// rename.
    /// </summary>
    public void InvokeRealTime(string functionName, float delay) => RealTimeCall.Start(this, functionName, delay);

    public void AllClosePannel()
    {
        foreach (var panel in AllPanels()) panel?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Besides the in-race display, the result and quit panels are left as they are.
    /// </summary>
    public void AllCloseWithoutInGame()
    {
        foreach (var panel in new Component?[] { mEditorPanel, mSettingPanel, mTitlePannel, mTrackPanel, mGaragePanel, mMessagePanel, mCoursesPanel, mCourseEditorPanel })
        {
            panel?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// A new panel has to be added here, or AllClosePannel will not hide it at start.
    /// </summary>
    private Component?[] AllPanels() =>
        [mTitlePannel, mInGamePanel, mResultPanel, mSettingPanel, mTrackPanel, mGaragePanel, mEditorPanel, mMessagePanel, mQuitPanel, mCoursesPanel, mCourseEditorPanel];

    /// <summary>Sends a menu panel out if it is showing; a panel that is not active is left alone.</summary>
    private static void LeaveIfActive(SlidePanel? panel)
    {
        if (panel != null && panel.GameObject.ActiveSelf) panel.Leave();
    }
}
