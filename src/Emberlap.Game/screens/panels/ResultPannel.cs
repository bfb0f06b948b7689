using System.Globalization;
using System.Text;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The result screen at the end of a run or replay: pays the run's rewards and updates the track's
/// records, then shows the times, stars and place, and counts the coins earned line by line.
/// </summary>
public sealed partial class ResultPannel : SlidePanel
{
    public const float REWARD_STEP_TIME = 1.0f;
    public const float REWARD_COUNT_TIME = 0.8f;

    public static readonly Color RewardLit = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color ReplayOff = new(0.5f, 0.5f, 0.5f, 1f);

    public readonly List<int> mRewardList = new();
    public bool mDriveRewardBlink, mFinishRewardBlink, mBestRewardBlink, mMissionRewardBlink, mExtremeRewardBlink;
    public int mOldAddMoney, mNewAddMoney, mCurAddMoney;
    public float mCurAddEffectTime;
    public int mRewardEffectCount;
    public bool mIsRewardDisplay = true;
    public readonly StringBuilder mResultPannelString = new();

    public UISprite? mStarSpr0, mStarSpr1, mStarSpr2, mStarSpr3, mStarSpr4;
    public GameObject? mMissionStar0, mMissionStar1, mMissionStar2, mMissionStar3, mMissionStar4;
    public GameObject? mRewardAD;

    public UILabel? mTrackName, mMyTimeLab, mMyBestTimeLab, mMyWorldRank, mTotalReward;
    public UILabel? mDriveReward, mFinishReward, mBestReward, mMissionReward, mExtremeReward;
    public UIButton? mRecordButton;
    public UISprite? mRecordBackground;
    public readonly UILabel?[] mMissionTimeLabels = new UILabel?[5];

    /// <summary>The run the panel shows, as the race handed it over; and whether it has been paid.</summary>
    public RunResult? mRun;
    public bool mRunPaid;

    /// <summary>Counts the runs handed over, so what shows a run sees a new one (equal runs included).</summary>
    public int mRunCount;

    /// <summary>What the shown run earned, once paid.</summary>
    public RunOutcome mOutcome = RunOutcome.None;

    /// <summary>What the shown run earned when it was paid; the results reopened show it again.</summary>
    public RunOutcome mEarned = RunOutcome.None;

    private int _shownTotal = int.MinValue;

    private StagePlayManager? Race => StagePlayManager.Existing;

    protected override void Awake()
    {
        mTrackName = Label("Record/TrackName");
        mMyTimeLab = Label("Record/MyTimeLab");
        mMyBestTimeLab = Label("Record/MyBestTimeLab");
        mMyWorldRank = Label("Record/MyWorldRank");
        mRecordButton = Child("Menu/Record")?.GetComponent<UIButton>();
        mRecordBackground = Child("Menu/Record/Background")?.GetComponent<UISprite>();
        mDriveReward = Label("ResultReward/DriveReward");
        mFinishReward = Label("ResultReward/FinishReward");
        mBestReward = Label("ResultReward/BestReward");
        mMissionReward = Label("ResultReward/MissionReward");
        mExtremeReward = Label("ResultReward/ExtremeReward");
        mTotalReward = Label("ResultReward/TotalReward");
        mRewardAD = Child("RewardAD");
        mMissionStar0 = Child("Mission/Star0");
        mMissionStar1 = Child("Mission/Star1");
        mMissionStar2 = Child("Mission/Star2");
        mMissionStar3 = Child("Mission/Star3");
        mMissionStar4 = Child("Mission/Star4");
        mStarSpr0 = StarFront(mMissionStar0);
        mStarSpr1 = StarFront(mMissionStar1);
        mStarSpr2 = StarFront(mMissionStar2);
        mStarSpr3 = StarFront(mMissionStar3);
        mStarSpr4 = StarFront(mMissionStar4);
        for (int i = 1; i < 5; i++) mMissionTimeLabels[i] = Label("Mission/Star" + i + "/Time");
        foreach (var star in Stars())
        {
            if (star == null) continue;
            if (star.GetComponent<TweenScale>() is { } scale) scale.Enabled = false;
            if (star.GetComponent<TweenRotation>() is { } spin) spin.Enabled = false;
        }
    }

    protected override void Start()
    {
        RecordCaptions();
        // The offer's and rate-us captions follow their rows through the screen asset in every language chosen; the captions and lines here.
        if (UiLanguage.Instance is { } language) language.Changed += RecordCaptions;
        if (GameDataText.Document == null) return;
        if (Label("RewardAD/BESTRewad_txt") is { } offer && GameDataText.Get("BAR.EARNCOIN", "content") is { } earn) offer.Text = earn;
        if (Label("Like/Txt") is { } like && GameDataText.Get("BAR.RATEUS", "content") is { } rate) like.Text = rate;
    }

    private GameObject? Child(string path) => Transform.Find(path)?.GameObject;

    private UILabel? Label(string path) => Child(path)?.GetComponent<UILabel>();

    private static UISprite? StarFront(GameObject? star) => star?.Transform.Find("Front")?.GameObject.GetComponent<UISprite>();

    // The stars and reward lines in order, refilled from the fields on every call (no array per call).
    private readonly UISprite?[] _stars = new UISprite?[5];
    private readonly UILabel?[] _rewardLines = new UILabel?[5];

    private UISprite?[] Stars()
    {
        var stars = _stars;
        stars[0] = mStarSpr0; stars[1] = mStarSpr1; stars[2] = mStarSpr2; stars[3] = mStarSpr3; stars[4] = mStarSpr4;
        return stars;
    }

    private UILabel?[] RewardLines()
    {
        var lines = _rewardLines;
        lines[0] = mDriveReward; lines[1] = mFinishReward; lines[2] = mBestReward; lines[3] = mMissionReward; lines[4] = mExtremeReward;
        return lines;
    }

    /// <summary>A run is being readied: a clean panel for its results.</summary>
    public void ReadyToStart()
    {
        mNewAddMoney = mCurAddMoney = mOldAddMoney = 0;
        mCurAddEffectTime = 0f;
        mRewardEffectCount = 0;
        foreach (var line in RewardLines())
        {
            if (line == null) continue;
            line.Color = Color.Black;
            line.EffectColor = Color.White;
        }
        mRewardList.Clear();
        foreach (var star in Stars()) star?.GameObject.SetActive(false);
        mDriveRewardBlink = mFinishRewardBlink = mBestRewardBlink = mMissionRewardBlink = mExtremeRewardBlink = false;
        mIsRewardDisplay = true;
        SetTotal(0);
        if (mMyWorldRank != null) mMyWorldRank.Text = "-";
    }

    public override void Enter()
    {
        base.Enter();
        float slide = GameObject.GetComponent<TweenPosition>()?.Duration ?? 0f;
        InvokeRealTime(nameof(RewardEffect), mIsRewardDisplay ? slide : 0f);
    }

    public override void Leave()
    {
        base.Leave();
        mIsRewardDisplay = false;
    }

    /// <summary>
    /// The run that ended, settled by the race; the next <see cref="ToDisplay"/> shows what it earned. A
    /// replay's end brings back the results of the run it replayed, as they were (its time, splits and
    /// earnings): the replay has no results of its own.
    /// </summary>
    public void ShowRun(in RunResult run)
    {
        if (run.IsReplay && mRun is { IsReplay: false } live && live.Track == run.Track && live.Car == run.Car) return;
        mRun = run;
        mRunCount++;
        mRunPaid = false;
        mOutcome = RunOutcome.None;
        mEarned = RunOutcome.None;
    }

    /// <summary>The run on show: the one handed over, or before any, the selection with no time and nothing earned.</summary>
    private RunResult ShownRun(StagePlayManager race) => mRun ?? RunResult.Nothing(race.kSelectTrack, race.kSelectCar, float.PositiveInfinity);

    /// <summary>Pays the run (not a replay's end) and fills every field.</summary>
    public void ToDisplay() => ToDisplay(newDisplay: true);

    /// <summary>
    /// Fills the panel; <paramref name="newDisplay"/> false is the same results coming back after a card or the
    /// quit dialog closed over them: they are no new display, so they ask the ads nothing (neither the
    /// rewarded offer's readiness nor an interstitial, which would take the next tap on "Play").
    /// </summary>
    public void ToDisplay(bool newDisplay)
    {
        var race = Race;
        if (race == null) return;
        var run = ShownRun(race);
        // The card is the selected track's: after a track change its name, best time, missions and stars are
        // the new track's, beside the last run's lap.
        int selected = race.kSelectTrack;
        var track = TrackInfo(selected);
        if (mTrackName != null)
        {
            mTrackName.Text = GameDataText.TrackName(selected, track?.name ?? "");
        }
        WorldRankUpdate();
        // Only an extreme track pays the extra line: elsewhere it would stand empty under the others.
        mExtremeReward?.GameObject.SetActive(track?.driveLevel == DB.DriveLevel.Extreme);
        var ads = newDisplay ? AdsManager.Existing : null;
        if (newDisplay)
        {
            bool adReady = ads != null && ads.IsReadyRewardAd();
            mRewardAD?.SetActive(adReady && race.kAdChargeTime >= GameSetDef.AD_WAIT_TIME);
        }
        var replayColor = race.IsRecordEnble() ? Color.White : ReplayOff;
        if (mRecordBackground != null) mRecordBackground.Color = replayColor.WithAlpha(mRecordBackground.Color.A);
        if (mRecordButton != null) mRecordButton.DefaultColor = replayColor;
        bool replayEnd = race.kIsRecordResult || run.IsReplay;
        if (!replayEnd) Bonus();
        RewardLineTexts(mEarned);
        CurrentLapTime();
        BestLabTime();
        MissionTime();
        int stars = track == null ? 0 : Progress.Stars(track);
        var sprites = Stars();
        for (int i = 0; i < Math.Min(stars, sprites.Length); i++) sprites[i]?.GameObject.SetActive(true);
        if (!replayEnd) ads?.ShowInterstitial();
        race.kIsRecordResult = false;
    }

    private static DB.TrackInfo? TrackInfo(int track) => DB.TrackOf(track);

    public void HideAdButton() => mRewardAD?.SetActive(false);

    /// <summary>Uploads the last lap time again, which also refreshes the stored world rank.</summary>
    public void ReloadRank()
    {
        if (Race is { } race)
        {
            var run = ShownRun(race);
            ConnectorManager.Existing?.UploadLapTimeToGameCenter(run.Track, run.LapTime);
        }
    }
}
