using System.Globalization;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Panels;

// The reward computation with the track's records, the labels, and the counting sequence.
public sealed partial class ResultPannel
{
    /// <summary>
    /// Shows what the run on show earned, as the race settled it when it ended (the race has stored the
    /// records and paid the coins): lights the earned lines and the stars, spins in the new ones, and reports
    /// the coins. Shown again (the results reopened), it shows nothing earned.
    /// </summary>
    public void Bonus()
    {
        var race = Race;
        if (race == null) return;
        var outcome = mRunPaid ? RunOutcome.None : ShownRun(race).Settlement.Outcome;
        if (!mRunPaid) mEarned = outcome;
        mRunPaid = true;
        mOutcome = outcome;
        race.kIsFinishResult = false;

        if (outcome.Drive > 0)
        {
            mRewardList.Add(outcome.Drive);
            mDriveRewardBlink = true;
        }
        if (outcome.Finish > 0)
        {
            mRewardList.Add(outcome.Finish);
            mFinishRewardBlink = true;
            if (outcome.NewBest)
            {
                mRewardList.Add(outcome.Best);
                mBestRewardBlink = true;
            }

            var sprites = Stars();
            for (int k = 0; k < sprites.Length; k++)
            {
                if (outcome.IsLit(k)) sprites[k]?.GameObject.SetActive(true);
            }
            if (outcome.NewStars)
            {
                mRewardList.Add(outcome.Mission);
                mMissionRewardBlink = true;
                for (int i = Math.Max(0, outcome.StarsBefore); i < outcome.StarsLit; i++) SpinIn(sprites[i]);
            }
        }
        if (outcome.Extreme > 0)
        {
            mExtremeRewardBlink = true;
            mRewardList.Add(outcome.Extreme);
        }
        AnalyticsManager.instance?.GetCoinPlay(outcome.Coins);
    }

    private static void SpinIn(UISprite? star)
    {
        if (star == null) return;
        if (star.GetComponent<TweenScale>() is { } scale) TweenUtil.Restart(scale);
        if (star.GetComponent<TweenRotation>() is { } spin) TweenUtil.Restart(spin);
    }

    /// <summary>The place among other players' runs, shown for a finished online run with ghosts only.</summary>
    public void WorldRankUpdate()
    {
        // Bonus sets mRunPaid, so this has to be called before it; afterwards the label gets the
        // dash.
        if (mMyWorldRank == null) return;
        // The place belongs to the run just ended; reopened results show none.
        if (Race is not { } race || mRunPaid || !ShownRun(race).HasPlace)
        {
            mMyWorldRank.Text = "-";
            return;
        }
        mMyWorldRank.Text = PlaceText(ShownRun(race).Position);
    }

    /// <summary>
    /// Positions count from 0, so 3 reads "4th".
    /// </summary>
    public static string PlaceText(int position) => position switch
    {
        0 => "WINNER",
        1 => "2nd",
        2 => "3rd",
        _ => (position + 1).ToString(CultureInfo.InvariantCulture) + "th",
    };

    // The times and amounts this panel shows, each text made once (the same track's results show the same ones).
    private readonly KeptTexts<float> _lapTexts = new(static t => StringUtil.FloatToTime(t));
    private readonly KeptTexts<float> _missionTexts = new(static t => t.ToString("G7", CultureInfo.InvariantCulture));
    private readonly KeptTexts<int> _totalTexts = new(static v => "+" + v.ToString(CultureInfo.InvariantCulture));

    public void CurrentLapTime()
    {
        if (mMyTimeLab == null || Race is not { } race) return;
        float lap = ShownRun(race).LapTime;
        // A run without a lap time carries positive infinity, while BestLabTime treats a stored 0
        // as no record; the two markers are not interchangeable.
        mMyTimeLab.Text = float.IsPositiveInfinity(lap) ? StringUtil.NO_TIME : _lapTexts[lap];
    }

    public void BestLabTime()
    {
        if (mMyBestTimeLab == null || Race is not { } race || TrackInfo(race.kSelectTrack) is not { } track) return;
        float best = Progress.BestTime(track);
        var text = best == 0f ? StringUtil.NO_TIME : _lapTexts[best];
        mResultPannelString.Clear();
        mResultPannelString.Append(text);
        mMyBestTimeLab.Text = text;
    }

    public void MissionTime()
    {
        if (Race is not { } race || TrackInfo(race.kSelectTrack) is not { } track) return;
        ReadOnlySpan<float> missions = [track.mission1, track.mission2, track.mission3, track.mission4];
        for (int k = 1; k <= 4; k++)
        {
            if (mMissionTimeLabels[k] is { } label) label.Text = _missionTexts[missions[k - 1]];
        }
    }

    /// <summary>Counts the next reward into the total and lights its line; runs again a second later.</summary>
    public void RewardEffect()
    {
        // Returning here schedules no further call, so the chain ends once the list is used up or
        // the display is switched off.
        if (!mIsRewardDisplay || mRewardEffectCount >= mRewardList.Count) return;
        // Each count starts from the previous target: rewards of 100 and 50 run from 0 to 100,
        // then from 100 to 150.
        mOldAddMoney = mNewAddMoney;
        mNewAddMoney += mRewardList[mRewardEffectCount];
        mRewardEffectCount++;
        InvokeRealTime(nameof(RewardEffect), REWARD_STEP_TIME);
        mCurAddEffectTime = 0f;
        // The else chain lights a single line per call and clears its flag, leaving the next flag
        // for the next reward.
        if (mDriveRewardBlink) { Light(mDriveReward); mDriveRewardBlink = false; }
        else if (mFinishRewardBlink) { Light(mFinishReward); mFinishRewardBlink = false; }
        else if (mBestRewardBlink) { Light(mBestReward); mBestRewardBlink = false; }
        else if (mMissionRewardBlink) { Light(mMissionReward); mMissionRewardBlink = false; }
        else if (mExtremeRewardBlink) { Light(mExtremeReward); mExtremeRewardBlink = false; }
    }

    private static void Light(UILabel? line)
    {
        if (line == null) return;
        line.Color = RewardLit;
        line.EffectColor = Color.Black;
    }

    protected override void Update() => AddRewardUpdate();

    public void AddRewardUpdate()
    {
        if (mCurAddMoney == mNewAddMoney) return;
        mCurAddEffectTime += Time.UnscaledDeltaTime;
        float t = Math.Clamp(mCurAddEffectTime / REWARD_COUNT_TIME, 0f, 1f);
        // From 100 to 150, half the counting time shows 125. The clamp on t holds the total at the
        // target after a long frame, and the check at the top then ends the work until the next
        // reward.
        mCurAddMoney = (int)(mOldAddMoney + (mNewAddMoney - mOldAddMoney) * t);
        SetTotal(mCurAddMoney);
    }

    private void SetTotal(int value)
    {
        if (mTotalReward == null || value == _shownTotal) return;
        _shownTotal = value;
        mTotalReward.Text = _totalTexts[value];
    }
}
