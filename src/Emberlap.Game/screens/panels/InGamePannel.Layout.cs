using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Panels;

// The two layouts (run and menu), the play buttons, the strip shapes, the marks and the menu highlight.
public sealed partial class InGamePannel
{
    public static readonly Vector3 PLAY_INFO_POSITION = new(0, 69, 0);
    public static readonly Vector3 PLAY_LABEL_IN_FROM = new(-320, 0, 0);
    public static readonly Vector3 PLAY_LABEL_OUT_TO = new(370, 0, 0);
    public static readonly Vector3 MONEY_POSITION = new(40, 311, 0);
    public static readonly Vector3 MONEY_SHAKE_POSITION = new(48, 311, 0);
    public const float PLAY_BG_ALPHA = 0.5f;
    public const float TOUCH_GUIDE_TIME = 5f;

    /// <summary>The time of the last run (its lap, or the clock where it fell), shown on the strip between runs; not while a replay plays.</summary>
    public float? mEndedRunTime;

    /// <summary>The last live run's time, which the strip shows again when a replay of it ends.</summary>
    private float? _liveRunTime;

    /// <summary>A run is being readied: the countdown starts and the menus slide away.</summary>
    public void ReadyToStart()
    {
        mEndedRunTime = null;
        mReadyTime = READY_TIME;
        mTimeSpan = 0f;
        if (mReadyLabel != null) mReadyLabel.Enabled = true;
        RecordMode(false);
        PlayButtonLeave();
        PositionTweenForward(mMainMenu, false);
        PositionTweenForward(mPlayInfoBackground, false);
        RaceShape();
        UI2DManager.Instance?.BackgroundLeave();
        var race = Race;
        if (race != null) AnalyticsManager.instance?.Race(race.kSelectTrack, "", race.kSelectCar);

        var settings = Services.Settings;
        int count = settings.GetInt(StrDef.MY_PLAY_COUNT);
        if (count > GameSetDef.TOUCH_DISAPPEAR_MAX_COUNT - 1) return;
        settings.SetInt(StrDef.MY_PLAY_COUNT, count + 1);
        foreach (var guide in SteeringGuide(AccessOptions.OneSwitch(settings)))
        {
            if (guide == null) continue;
            guide.SetActive(true);
            if (guide.GetComponent<TweenAlpha>() is { } fade) TweenUtil.Restart(fade);
        }
        Invoke(nameof(TouchGuideHide), TOUCH_GUIDE_TIME);
    }

    /// <summary>A replay is being readied: the menus slide away, no countdown.</summary>
    public void RecordStart() => RunLayout();

    /// <summary>The run layout without a countdown: play buttons out, menus slid away, background down.</summary>
    public void RunLayout()
    {
        mEndedRunTime = null;
        PlayButtonLeave();
        PositionTweenForward(mMainMenu, false);
        PositionTweenForward(mPlayInfoBackground, false);
        UI2DManager.Instance?.BackgroundLeave();
    }

    /// <summary>A run or replay ended: the menus and play buttons come back. After a replay the timer shows the replayed run's time again.</summary>
    public void PlayEnd(bool replay = false)
    {
        if (Race is { } race)
        {
            if (!replay || _liveRunTime == null) _liveRunTime = race.kLastRun is { Finished: true } run ? run.LapTime : race.kPlayTimeLab;
            mEndedRunTime = _liveRunTime;
        }
        RecordMode(false);
        ResultShape();
        PlayButtonEnter();
        PositionTweenForward(mMainMenu, true);
        PositionTweenForward(mPlayInfoBackground, true);
        UI2DManager.Instance?.BackgroundEnter();
        TouchGuideHide();
    }

    public void RecordMode(bool on) => mStop?.SetActive(on);

    public void TouchGuideHide()
    {
        mLeftTouch?.SetActive(false);
        mRightTouch?.SetActive(false);
        mCenter?.SetActive(false);
    }

    public void RaceShape()
    {
        MoveStrip();
        mTimeLabel?.GameObject.SetActive(true);
        mResultButton?.SetActive(false);
    }

    public void ResultShape() => RaceShape();

    /// <summary>While a menu panel is open: no timer; the "Result" button when there is a result to see.</summary>
    public void NotResultShape()
    {
        MoveStrip();
        mTimeLabel?.GameObject.SetActive(false);
        mResultButton?.SetActive(Race is { kIsEnableResult: true });
    }

    /// <summary>Where the play information strip rests: its authored place, or where the larger text grows it from.</summary>
    public Vector3 mStripRest = PLAY_INFO_POSITION;

    private void MoveStrip()
    {
        if (mPlayInfomation != null && mPlayInfomation.GetComponent<TweenPosition>() != null)
        {
            TweenUtil.Position(mPlayInfomation, mPlayInfomation.Transform.LocalPosition, mStripRest);
        }
    }

    /// <summary>Forward: the group's slide plays from its start; backward: it plays back from where it is.</summary>
    public void PositionTweenForward(GameObject? go, bool forward)
    {
        if (go?.GetComponent<TweenPosition>() is not { } tween) return;
        if (forward) TweenUtil.Restart(tween);
        else tween.PlayReverse();
    }

    public void PlayButtonEnter()
    {
        for (int i = 0; i < 2; i++)
        {
            var button = i == 0 ? mPlay : mPlayMulti;
            if (button == null) continue;
            button.SetActive(true);
            SetCollider(button, true);
            if (button.Transform.Find("Label")?.GameObject is { } label) TweenUtil.Position(label, PLAY_LABEL_IN_FROM, Vector3.Zero);
            if (button.Transform.Find("BG")?.GameObject is { } bg) TweenUtil.Alpha(bg, 0f, PLAY_BG_ALPHA);
        }
    }

    public void PlayButtonLeave()
    {
        float wait = 0f;
        for (int i = 0; i < 2; i++)
        {
            var button = i == 0 ? mPlay : mPlayMulti;
            if (button == null) continue;
            SetCollider(button, false);
            if (button.Transform.Find("Label")?.GameObject is { } label) wait = TweenUtil.Position(label, Vector3.Zero, PLAY_LABEL_OUT_TO).Duration;
            if (button.Transform.Find("BG")?.GameObject is { } bg) TweenUtil.Alpha(bg, PLAY_BG_ALPHA, 0f);
        }
        InvokeRealTime(nameof(PlayButtonHide), wait);
    }

    public void PlayButtonHide()
    {
        mPlay?.SetActive(false);
        mPlayMulti?.SetActive(false);
    }

    private static void SetCollider(GameObject button, bool on)
    {
        if (button.GetComponent<UITouchCollider>() is { } collider) collider.Enabled = on;
    }

    /// <summary>Shakes the coin counter red, then it turns yellow again.</summary>
    public void NotEnoughMoney()
    {
        if (mMoneyLabel == null) return;
        var shake = TweenUtil.Position(mMoneyLabel.GameObject, MONEY_POSITION, MONEY_SHAKE_POSITION);
        mMoneyLabel.Color = Color.Red;
        InvokeRealTime(nameof(BackToColorMoney), shake.Duration);
    }

    public void BackToColorMoney()
    {
        if (mMoneyLabel != null) mMoneyLabel.Color = lightYellow;
    }

    public void NewTrack(bool show) => mNewTrackMark?.SetActive(show);

    public void NewCar(int count)
    {
        if (count == 0)
        {
            mNewCarMark?.SetActive(false);
            return;
        }
        mNewCarMark?.SetActive(true);
        if (mNewCarLabel != null) mNewCarLabel.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Colours the menu entry of the panel showing; the others white.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value outside <see cref="UI2DManager.PanelState"/>.</exception>
    /// <summary>No menu entry coloured: the menu is back with no card open.</summary>
    public void UnselectMenu() => MenuColors(Color.White, Color.White, Color.White);

    public void SelectMenu(UI2DManager.PanelState state)
    {
        switch (state)
        {
            case UI2DManager.PanelState.Title:
            case UI2DManager.PanelState.Ingame:
                return;
            case UI2DManager.PanelState.Setting:
                MenuColors(lightYellow, Color.White, Color.White);
                return;
            case UI2DManager.PanelState.Garage:
                MenuColors(Color.White, lightGreen, Color.White);
                return;
            case UI2DManager.PanelState.Track:
            case UI2DManager.PanelState.Courses:
            case UI2DManager.PanelState.CourseEditor:
                MenuColors(Color.White, Color.White, lightBlue);
                return;
            case UI2DManager.PanelState.Result:
            case UI2DManager.PanelState.Editor:
            case UI2DManager.PanelState.Quit:
                MenuColors(Color.White, Color.White, Color.White);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "not a panel state");
        }
    }

    private void MenuColors(Color setting, Color garage, Color track)
    {
        SetColor(mSettingBackground, setting);
        SetColor(mGarageBackground, garage);
        SetColor(mTrackBackground, track);
    }

    // The entry backgrounds are drawn slightly see-through; only the hue changes.
    private static void SetColor(UISprite? sprite, Color color)
    {
        if (sprite != null) sprite.Color = color.WithAlpha(sprite.Color.A);
    }
}
