using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// Start-up, the per-frame and per-step updates, and the start and end of a run.
public sealed partial class StagePlayManager
{
    private SpeedChangeDetector? mSpeedChangeDetector;

    protected override void Awake()
    {
        base.Awake();
        StartCoroutine(CommandLoop());
    }

    protected override void Start()
    {
        IsGhostRefresh = true;
        mSpeedChangeDetector = Services.Extra.Get<SpeedChangeDetector>();
        mSpeedChangeDetector?.Register(OnSpeedHackDetected);
        mPlayerCamera = HierarchyMember.Existing?.playerCamera ?? Scene.FindObjectOfType<PlayerCamera>();
        var secure = Services.SecureSettings;
        kAdChargeTime = secure.GetFloat(StrDef.MY_AD_TIME);
        // A damaged value would stop the charge for good.
        if (!float.IsFinite(kAdChargeTime) || kAdChargeTime < 0) kAdChargeTime = 0;
        var progress = Progress;
        if (DB.kCarInfoList.Count > 0) progress.Own(DB.kCarInfoList[0]);
        if (DB.kTrackInfoList.Count > 0) progress.Open(DB.kTrackInfoList[0]);
        PatchUpdate.Apply(secure);
        SetSelectCar(StoredSelection(StrDef.MY_SELECT_CAR, progress.SelectedCar, DB.kCarInfoList.Count));
        SetSelectTrack(StoredSelection(StrDef.MY_SELECT_TRACK, progress.SelectedTrack, DB.kTrackInfoList.Count));
        Invoke(nameof(CameraOn), 1f);
    }

    /// <summary>The stored selection; one that names no catalogue entry (a damaged save) falls back to the first.</summary>
    private int StoredSelection(string key, int index, int count)
    {
        if (index >= 0 && index < count) return index;
        Services.Log.Warning($"stored {key} {index} is outside the catalogue of {count}; using 0");
        return 0;
    }

    public void CameraOn() => kMainCamera?.GameObject.SetActive(true);

    private void OnSpeedHackDetected()
    {
        isCheater = true;
        Services.Log.Warning("SPEED HACK DETECTED");
    }

    protected override void OnDestroy()
    {
        mSpeedChangeDetector?.Unregister(OnSpeedHackDetected);
        Services.SecureSettings.SetFloat(StrDef.MY_AD_TIME, kAdChargeTime);
        base.OnDestroy();
    }

    protected override void Update()
    {
        RecordRunInput();
        kAdChargeTime += Time.UnscaledDeltaTime;
        mSpeedChangeDetector?.Observe(Time.RealTime);
        ResetAfterGhostDownloadFailure();
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            return;
        }
        if (Scene.Input.BackKeyReleased)
        {
            if (kIsRecord) RecordStop();
            else Links.Screens?.QuitPannel();
        }
        else if (Scene.Input.FocusLost && kIsPlay && !kIsPause && !IsDrivenByAutopilot())
        {
            // A window left in the middle of a run pauses it, as the back key would.
            Links.Screens?.QuitPannel();
        }

        // The replay viewer's speed and pause run the replay's clock; a live run keeps game time.
        float dt = kIsRecord ? Time.DeltaTime * ReplayRate : Time.DeltaTime;
        if (mPlayer.kIsFallen)
        {
            mCurrentFallenTime += dt;
            if (IsOnlinePlay) IsGhostRefresh = false;
            if (Reached(mCurrentFallenTime, TOTAL_FALLEN_TIME) && !kIsRecord)
            {
                Links.Analytics?.RaceEnd("DROP", kSelectTrack);
                PlayEnd(false);
            }
        }
        else if (mPlayer.kIsFinish)
        {
            IsGhostRefresh = true;
            if (!Reached(mCurrentFinishTime, TOTAL_FINISH_TIME))
            {
                mPlayer.FinishMove(mCurrentFinishTime / TOTAL_FINISH_TIME);
                if (kIsRecord) kPlayTimeLab = kTimeLab;
                mCurrentFinishTime += dt;
            }
            if (Reached(mCurrentFinishTime, TOTAL_FINISH_TIME))
            {
                bool wasReplay = kIsRecord;
                PlayEnd(false);
                if (!wasReplay) Links.Analytics?.RaceEnd("FINISH", kSelectTrack);
            }
        }

        if ((kIsPlay || kIsRecord) && !mPlayer.kIsFinish && !mPlayer.kIsFallen)
        {
            kPlayTimeLab += dt;
            mCurrentRecordTime += dt;
        }
        if (kIsRecord)
        {
            RecordPlayUpdate();
            RecordCameraUpdate();
        }
    }

    private bool IsDrivenByAutopilot() => Links.Driver != null;

    // Frame times arrive as floats; their sums carry rounding, so "reached" allows a hair of slack.
    private static bool Reached(float clock, float limit) => clock >= limit - GameClock.Epsilon * 10;

    protected override void FixedUpdate()
    {
        if (!kIsPlay || kIsRecord || mPlayer == null || mPlayer.kIsFinish) return;
        RecordSample();
    }

    /// <summary>The run-start reset: clocks, camera, recorder, flags, and the ghosts of an offline run.</summary>
    public void ReadyToStart()
    {
        Time.TimeScale = 1f;
        currentRecordFallenTime = float.PositiveInfinity;
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Top);
        mPlayer?.ChangeFinishTrackInfo();

        kCurrentPosition = 0;
        ClearRecord();
        ReadySplits();
        Services.Log.Info($"REPLAY POSITION LIST CLEAR {mRecordPositionList.Count}");

        kIsEnableResult = false;
        kIsFinishResult = false;

        if (!IsOnlinePlay)
        {
            IsGhostRefresh = true;
            foreach (var ghost in Scene.FindGameObjectsWithTag("Enemy")) Scene.Destroy(ghost);
            HierarchyMember.Existing?.ghostCars.Clear();
        }
    }

    /// <summary>Begins the live run. The countdown calls it on every frame of its last second; repeats change nothing.</summary>
    public void PlayStart()
    {
        // A run's simulation steps fall into its frames the same way whatever was ticked before it
        // (the menus, the countdown, earlier runs), so equal drives give equal laps.
        if (!kIsPlay)
        {
            Time.FixedSteps.Restart();
            BeginRunInput();
        }
        kIsPlay = true;
        kIsRecord = false;
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Top);
        mPlayer?.SetPhysic(false, false);
    }

    /// <summary>Ends a live run or a replay: results, leaderboard, and everything back to the start.</summary>
    public void PlayEnd(bool isReplay)
    {
        kIsEnableResult = true;
        mOldSelectTrack = kSelectTrack;
        mOldSelectCar = kSelectCar;

        // The run is fixed and settled here, once; everything after reads this value, not the fields reset below.
        var run = Settle(EndedRun());
        kLastRun = run;
        RunEnded?.Invoke(run);
        Links.Online?.RunSettled(run);
        Links.Screens?.PlayEnd(run);

        HierarchyMember.Existing?.trackList?.Reset();
        kIsRecord = false;
        kIsPlay = false;
        mPlayer?.Reset();
        mPlayerCamera?.Reset();
        mPlayer?.SetPhysic(true, true);

        kCurrentTrackSize = 0;
        kPlayTimeLab = 0;
        mCurrentRecordTime = 0;
        mCurrentFallenTime = 0;
        mCurrentFinishTime = 0;
        Time.TimeScale = 1f;
    }
}
