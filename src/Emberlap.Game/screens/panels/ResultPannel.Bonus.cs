using Emberlap.Platform.UI;
using System.Globalization;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Screens.Panels;

// The reward computation with the track's records, the labels, and the counting sequence.
public sealed partial class ResultPannel
{
    /// <summary>Computes and pays the run's rewards and updates the track's best time, best car and stars.</summary>
    public void Bonus()
    {
        var race = Race;
        if (race == null) return;
        var track = TrackInfo(race);
        bool extremeTrack = track?.driveLevel == DB.DriveLevel.Extreme;
        var secure = Services.SecureSettings;

        // A course without length (nothing built) has driven no tenths.
        int tenths = race.kTotalTrackSize > 0 ? (int)(race.kCurrentTrackSize / race.kTotalTrackSize * 10f) : 0;
        int drive = 0, extreme = 0;
        if (tenths > 0)
        {
            drive = tenths * GameSetDef.DRIVE_PERCENT_REWARD;
            mRewardList.Add(drive);
            mDriveRewardBlink = true;
            if (extremeTrack) extreme = tenths * GameSetDef.EX_ADD_DRIVE_PERCENT_REWARD;
        }
        int total = drive;

        if (race.kIsFinishResult && track != null)
        {
            race.kIsFinishResult = false;
            mRewardList.Add(GameSetDef.FINISH_REWARD);
            mFinishRewardBlink = true;
            if (extremeTrack) extreme += GameSetDef.EX_ADD_FINISH_REWARD;

            string key = track.resourceName;
            float best = secure.GetFloat(key + StrDef.TRACK_BEST_TIME);
            if (best == 0f || best > race.kTimeLab)
            {
                secure.SetFloat(key + StrDef.TRACK_BEST_TIME, race.kTimeLab);
                if (race.kSelectCar >= 0 && race.kSelectCar < DB.kCarInfoList.Count)
                {
                    secure.SetString(key + StrDef.TRACK_BEST_CAR, DB.kCarInfoList[race.kSelectCar].name);
                }
                secure.SetInt(key + StrDef.TRACK_BEST_CAR_INDEX, race.kSelectCar + 1);
                mRewardList.Add(GameSetDef.BEST_RECORD_REWARD);
                mBestRewardBlink = true;
                if (extremeTrack) extreme += GameSetDef.EX_ADD_BEST_RECORD_REWARD;
                OnlineCalls.SendReplayDataToCloud(race, race.kSelectTrack, race.kSelectCar, race.mRecordPositionList);
                total += GameSetDef.FINISH_REWARD + GameSetDef.BEST_RECORD_REWARD;
            }
            else
            {
                total += GameSetDef.FINISH_REWARD;
            }

            int stored = secure.GetInt(key + StrDef.TRACK_MISSION);
            var sprites = Stars();
            sprites[0]?.GameObject.SetActive(true);
            int count = 1;
            float[] missions = [track.mission1, track.mission2, track.mission3, track.mission4];
            for (int k = 1; k <= 4; k++)
            {
                if (missions[k - 1] > race.kTimeLab)
                {
                    sprites[k]?.GameObject.SetActive(true);
                    count++;
                }
            }
            if (stored < count)
            {
                secure.SetInt(key + StrDef.TRACK_MISSION, count);
                int mission = (count - stored) * GameSetDef.MISSION_REWARD;
                mRewardList.Add(mission);
                mMissionRewardBlink = true;
                for (int i = Math.Max(0, stored); i < count; i++) SpinIn(sprites[i]);
                total += mission;
            }
            OnlineCalls.CheckAchievement(race, race.kSelectTrack, race.kSelectCar, count);
        }

        if (extreme > 0)
        {
            mExtremeRewardBlink = true;
            mRewardList.Add(extreme);
            total += extreme;
        }
        StagePlayManager.SetAddMoney(total);
        AnalyticsManager.instance?.GetCoinPlay(total);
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
        if (mMyWorldRank == null) return;
        var race = Race;
        int ghosts = HierarchyMember.Existing?.ghostCars.Count ?? 0;
        if (race == null || !race.kIsFinishResult || !race.IsOnlinePlay || ghosts == 0)
        {
            mMyWorldRank.Text = "-";
            return;
        }
        mMyWorldRank.Text = PlaceText(race.kCurrentPosition);
    }

    public static string PlaceText(int position) => position switch
    {
        0 => "WINNER",
        1 => "2nd",
        2 => "3rd",
        _ => (position + 1).ToString(CultureInfo.InvariantCulture) + "th",
    };

    public void CurrentLapTime()
    {
        if (mMyTimeLab == null || Race is not { } race) return;
        mMyTimeLab.Text = float.IsPositiveInfinity(race.kTimeLab) ? StringUtil.NO_TIME : StringUtil.FloatToTime(race.kTimeLab);
    }

    public void BestLabTime()
    {
        if (mMyBestTimeLab == null || Race is not { } race || TrackInfo(race) is not { } track) return;
        float best = Services.SecureSettings.GetFloat(track.resourceName + StrDef.TRACK_BEST_TIME);
        mResultPannelString.Clear();
        mResultPannelString.Append(best == 0f ? StringUtil.NO_TIME : StringUtil.FloatToTime(best));
        mMyBestTimeLab.Text = mResultPannelString.ToString();
    }

    public void MissionTime()
    {
        if (Race is not { } race || TrackInfo(race) is not { } track) return;
        float[] missions = [track.mission1, track.mission2, track.mission3, track.mission4];
        for (int k = 1; k <= 4; k++)
        {
            if (mMissionTimeLabels[k] is { } label) label.Text = missions[k - 1].ToString("G7", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Counts the next reward into the total and lights its line; runs again a second later.</summary>
    public void RewardEffect()
    {
        if (!mIsRewardDisplay || mRewardEffectCount >= mRewardList.Count) return;
        mOldAddMoney = mNewAddMoney;
        mNewAddMoney += mRewardList[mRewardEffectCount];
        mRewardEffectCount++;
        InvokeRealTime(nameof(RewardEffect), REWARD_STEP_TIME);
        mCurAddEffectTime = 0f;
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
        mCurAddMoney = (int)(mOldAddMoney + (mNewAddMoney - mOldAddMoney) * t);
        SetTotal(mCurAddMoney);
    }

    private void SetTotal(int value)
    {
        if (mTotalReward == null || value == _shownTotal) return;
        _shownTotal = value;
        mTotalReward.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
