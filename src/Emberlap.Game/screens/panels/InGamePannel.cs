using System.Globalization;
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The panel behind every other once the title has gone: the main menu, the play information strip
/// (timer, coins, progress), the play buttons, the "Ready"/"Go!" countdown, the replay stop button, the
/// notice banner, the first-runs touch guide and the new-track and buyable-car marks.
/// </summary>
public sealed partial class InGamePannel : Component
{
    public const float READY_TIME = 2.0f;
    public const float ONLINE_WAIT_TIME = 1.1f;

    /// <summary>The countdown starts the run once less than this is left of it ("Go!").</summary>
    public const float GO_TIME = 1.0f;

    public static readonly Color lightGreen = new(58f / 255f, 1f, 58f / 255f, 1f);
    public static readonly Color lightBlue = new(100f / 255f, 100f / 255f, 1f, 1f);
    public static readonly Color lightYellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>
    /// Seconds left in the countdown: below 1 the race is started, below 0 the label goes off.
    /// </summary>
    public float mReadyTime = READY_TIME;
    public float mTimeSpan;
    public readonly StringBuilder m2DUIString = new();
    public float mProgressZeroPoint;
    public float mProgressTotalLength;
    public float mCurAddMoneyTweenTime;
    public float mTotalAddMoneyTweenTime = 1.0f;
    public bool mIsAddMoneyTween;
    public int mMyOldMoney;
    public int mMyCurMoney;

    public GameObject? mLeftTouch, mRightTouch, mCenter;
    public GameObject? mMainMenu;
    public UISprite? mSettingBackground, mGarageBackground, mTrackBackground;
    public GameObject? mNewTrackMark;
    public GameObject? mNewCarMark;
    public UILabel? mNewCarLabel;
    public GameObject? mPlayInfomation;
    public GameObject? mPlayInfoBackground;
    public UILabel? mTimeLabel;
    public UILabel? mMoneyLabel;
    public GameObject? mProgressCurrent;
    public GameObject? mResultButton;
    public UILabel? mReadyLabel;
    public GameObject? mPlay, mPlayMulti;
    public GameObject? mStop;

    /// <summary>
    /// Ten minutes at 6000 hundredths each, one slot per time the clock can show in that span.
    /// </summary>
    private const int CACHED_TIME_TEXTS = 10 * 6000;

    private string _shownTime = "";
    private string?[]? _timeTexts;
    /// <summary>
    /// Starts at a value no balance is expected to have, so that the first update writes the label
    /// even when the player has 0 coins.
    /// </summary>
    private int _shownMoney = int.MinValue;

    private StagePlayManager? Race => StagePlayManager.Existing;

    /// <summary>
    /// A child that is not found leaves its field null, and the later code skips null fields, so a
    /// renamed scene object shows up as a part that stays still, not as an exception. The lookups
    /// must come first, since the hiding and tween steps after them work on these fields.
    /// </summary>
    protected override void Awake()
    {
        mLeftTouch = Child("LeftTouch");
        mRightTouch = Child("RightTouch");
        mCenter = Child("Center");
        mMainMenu = Child("MainMenu");
        mSettingBackground = Child("MainMenu/Setting/Background")?.GetComponent<UISprite>();
        mGarageBackground = Child("MainMenu/Garage/Background")?.GetComponent<UISprite>();
        mTrackBackground = Child("MainMenu/Track/Background")?.GetComponent<UISprite>();
        mNewTrackMark = Child("MainMenu/Track/Label");
        mNewCarMark = Child("MainMenu/Garage/Notice");
        mNewCarLabel = Child("MainMenu/Garage/Notice/Label")?.GetComponent<UILabel>();
        mPlayInfomation = Child("PlayInfomation");
        mPlayInfoBackground = Child("PlayInfomation/Background");
        mTimeLabel = Child("PlayInfomation/Time")?.GetComponent<UILabel>();
        mMoneyLabel = Child("PlayInfomation/Money")?.GetComponent<UILabel>();
        mProgressCurrent = Child("PlayInfomation/Progress/Current");
        mResultButton = Child("PlayInfomation/Result");
        mReadyLabel = Child("Ready")?.GetComponent<UILabel>();
        mPlay = Child("Play");
        mPlayMulti = Child("PlayMulti");
        mStop = Child("Stop");
        mNoticMessage = Child("NoticMessage");
        mNoticBackground = Child("NoticMessage/Background")?.GetComponent<UISprite>();
        mNoticLabel = Child("NoticMessage/Label")?.GetComponent<UILabel>();

        TouchGuideHide();
        DisableTween<TweenPosition>(mMoneyLabel?.GameObject);
        DisableTween<TweenPosition>(Child("Play/Label"));
        DisableTween<TweenPosition>(Child("PlayMulti/Label"));
        DisableTween<TweenPosition>(mPlayInfomation);
        // The menus stand at their authored place, which is the end of their slide-in.
        mMainMenu?.GetComponent<TweenPosition>()?.Sample(1f);
        mPlayInfoBackground?.GetComponent<TweenPosition>()?.Sample(1f);

        if (mProgressCurrent != null)
        {
            // The marker's authored X is taken as the 0 % end of a bar centred on 0, so the length
            // is twice its distance from the centre: -150 gives 300.
            mProgressZeroPoint = mProgressCurrent.Transform.LocalPosition.X;
            mProgressTotalLength = 2f * MathF.Abs(mProgressZeroPoint);
        }
        if (mNoticLabel != null) mNoticLabel.Text = "";
        mNoticMessage?.SetActive(false);
        mResultButton?.SetActive(false);
        mStop?.SetActive(false);
        mNewTrackMark?.SetActive(false);
        mNewCarMark?.SetActive(false);
        if (mReadyLabel != null) mReadyLabel.Enabled = false;
    }

    protected override void Start()
    {
        if (GameDataText.Document != null && mNoticLabel != null) mNoticLabel.Text = GameDataText.Get("TRACK.NEWCOURSE", "content") ?? "";
    }

    private GameObject? Child(string path) => Transform.Find(path)?.GameObject;

    private static void DisableTween<T>(GameObject? go) where T : UITweener
    {
        if (go?.GetComponent<T>() is { } tween) tween.Enabled = false;
    }

    protected override void Update()
    {
        // These two come before the race check so that the cover and the banner also run when
        // there is no race.
        CoverUpdate();
        NoticMessageUpdate();
        var race = Race;
        if (race == null) return;
        CountdownUpdate(race);
        MoneyUpdate();
        // Once a run has ended its clock is reset; the strip keeps the time the run ended with.
        TimerUpdate(mEndedRunTime ?? race.kPlayTimeLab);
        int percent = 0;
        if (race.kCurrentTrackSize != 0 && (race.kIsPlay || race.kIsRecord) && race.kTotalTrackSize > 0)
        {
            // The ratio is cut to whole tenths before it is scaled up: 0.37 becomes 3.7, then 3,
            // then 30. The size checks in the condition keep a zero total out of the division.
            percent = (int)(race.kCurrentTrackSize / race.kTotalTrackSize * 10f) * 10;
        }
        SetTrackProgress(percent);
    }

    private void CountdownUpdate(StagePlayManager race)
    {
        if (mReadyLabel == null || !mReadyLabel.Enabled) return;
        float dt = Time.DeltaTime;
        // A dialog over the race (a network problem) takes every touch: the count starts again once it is closed.
        if (UI2DManager.Instance?.IsMessageShown == true)
        {
            mReadyTime = READY_TIME;
            return;
        }
        if (race.IsOnlinePlay && (!race.IsGhostCarSettingComplete || mTimeSpan < ONLINE_WAIT_TIME))
        {
            mReadyLabel.Text = "Waiting Online Player " + mTimeSpan.ToString("000", CultureInfo.InvariantCulture);
            mTimeSpan += dt;
            mReadyTime = READY_TIME;
            return;
        }
        mReadyTime -= dt;
        mReadyLabel.Text = "Ready";
        if (mReadyTime < GO_TIME)
        {
            race.PlayStart();
            mReadyLabel.Text = "Go!";
        }
        if (mReadyTime < 0.0f) mReadyLabel.Enabled = false;
    }

    private void MoneyUpdate()
    {
        int shown;
        if (mIsAddMoneyTween)
        {
            mCurAddMoneyTweenTime += Time.DeltaTime;
            if (mCurAddMoneyTweenTime > mTotalAddMoneyTweenTime)
            {
                mCurAddMoneyTweenTime = mTotalAddMoneyTweenTime;
                mIsAddMoneyTween = false;
            }
            // A total time of 0 counts as finished, which avoids a division by zero. Going from
            // 500 to 800 coins, half the time gives t = 0.5 and shows 650.
            float t = mTotalAddMoneyTweenTime > 0 ? mCurAddMoneyTweenTime / mTotalAddMoneyTweenTime : 1f;
            shown = (int)(mMyOldMoney + (mMyCurMoney - mMyOldMoney) * t);
        }
        else
        {
            // Outside a count the stored balance is read on each update, so coins spent or earned
            // elsewhere appear without any notice to this panel.
            shown = new PlayerProgress(Services.SecureSettings).Coins;
        }
        if (shown == _shownMoney || mMoneyLabel == null) return;
        _shownMoney = shown;
        // The balance counts up through the pay at every run's end: formatted on the stack, no string per value.
        Span<char> digits = stackalloc char[11];
        // Eleven characters hold the longest int, -2147483648, so the formatting cannot run out of
        // room.
        shown.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        mMoneyLabel.SetText(digits[..length]);
    }

    /// <summary>The running lap time as minutes:seconds:hundredths, e.g. 83.456 s reads 1:23:45.</summary>
    public static void FormatRaceTime(StringBuilder sb, float t)
    {
        // Each part is cut, not rounded, so the clock does not run ahead of the race and seconds
        // never read 60: 59.999 s shows 0:59:99.
        int m = (int)(t / 60f);
        int s = (int)(t - 60f * m);
        int h = (int)((t - 60f * m - s) * 100f);
        sb.Clear();
        sb.Append(m);
        sb.Append(':');
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0:00}", s);
        sb.Append(':');
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0:00}", h);
    }

    private void TimerUpdate(float t)
    {
        if (mTimeLabel == null) return;
        string text = RaceTimeText(t);
        // Comparing references is enough because a cached time returns the same string object.
        // Times outside the cache get a new string per call, so the label is then set every time.
        if (ReferenceEquals(text, _shownTime)) return;
        _shownTime = text;
        mTimeLabel.Text = text;
    }

    /// <summary>
    /// The timer text; each text of the first ten minutes is built once and kept, so a run's frames
    /// allocate nothing once those times have been shown.
    /// </summary>
    private string RaceTimeText(float t)
    {
        // This arithmetic must stay the same as in FormatRaceTime, or a text would be stored under
        // another time's index. For 83.456 s the parts are 1, 23 and 45, giving index 6000 + 2300
        // + 45 = 8345.
        int m = (int)(t / 60f);
        int s = (int)(t - 60f * m);
        int h = (int)((t - 60f * m - s) * 100f);
        int index = m * 6000 + s * 100 + h;
        // Negative times, times from ten minutes up (600 s gives index 60000) and infinite or NaN
        // values bypass the array and are formatted afresh.
        if (index < 0 || index >= CACHED_TIME_TEXTS || !float.IsFinite(t))
        {
            FormatRaceTime(m2DUIString, t);
            return m2DUIString.ToString();
        }
        var cache = _timeTexts ??= new string?[CACHED_TIME_TEXTS];
        if (cache[index] is { } known) return known;
        FormatRaceTime(m2DUIString, t);
        return cache[index] = m2DUIString.ToString();
    }

    /// <summary>Moves the progress marker along its bar; the marker moves in the race in steps of 10 %.</summary>
    public void SetTrackProgress(int percent)
    {
        if (mProgressCurrent == null) return;
        var p = mProgressCurrent.Transform.LocalPosition;
        // With a zero point of -150 and a length of 300, 30 % puts the marker at -60 and 100 % at
        // 150. The percentage is not clamped here, so callers keep it within 0 to 100.
        float x = mProgressZeroPoint + mProgressTotalLength * percent * 0.01f;
        if (p.X != x) mProgressCurrent.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Counts the coin display from the stored balance to the balance after adding <paramref name="n"/> (never below 0).</summary>
    public void AddMoney(int n)
    {
        mCurAddMoneyTweenTime = 0f;
        mIsAddMoneyTween = true;
        // Only the display is set up here; the sum is not stored. The start amount is the balance
        // at the moment of the call, so the call has to come before the coins are saved, or the
        // count would begin from a balance that already includes them.
        mMyOldMoney = new PlayerProgress(Services.SecureSettings).Coins;
        mMyCurMoney = (int)Math.Max(0L, (long)mMyOldMoney + n);
    }

    public void InvokeRealTime(string functionName, float delay) => RealTimeCall.Start(this, functionName, delay);
}
