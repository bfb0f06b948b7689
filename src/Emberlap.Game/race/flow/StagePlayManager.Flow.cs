using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// Start-up, shut-down, and the per-frame and per-step updates of the run under way.
public sealed partial class StagePlayManager
{
    private SpeedChangeDetector? mSpeedChangeDetector;

    public PlayerCamera? mPlayerCamera;

    /// <summary>Set when the platform's speed-change detector reports tampering.</summary>
    public bool isCheater;

    /// <summary>The track the launch asked to start on (a course made from a description) instead of the stored selection.</summary>
    public int? mLaunchTrack;

    /// <summary>The next online run downloads a new ghost set (true) or races the present one again.</summary>
    public bool IsGhostRefresh { get; set; }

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
        Wallet.Load(secure);
        var progress = Progress;
        if (DB.kCarInfoList.Count > 0) progress.Own(DB.kCarInfoList[0]);
        if (DB.kTrackInfoList.Count > 0) progress.Open(DB.kTrackInfoList[0]);
        PatchUpdate.Apply(secure);
        SetSelectCar(StoredSelection(StrDef.MY_SELECT_CAR, progress.SelectedCar, DB.kCarInfoList.Count));
        SetSelectTrack(mLaunchTrack is { } start && DB.TrackOf(start) != null ? start : StoredSelection(StrDef.MY_SELECT_TRACK, progress.SelectedTrack, DB.kTrackInfoList.Count));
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
        Wallet.Store(Services.SecureSettings);
        base.OnDestroy();
    }

    protected override void Update()
    {
        RecordRunInput();
        Wallet.Charge(Time.UnscaledDeltaTime);
        mSpeedChangeDetector?.Observe(Time.RealTime);
        ResetAfterGhostDownloadFailure();
        if (!TakePlayer(out var car)) return;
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
        if (car.kIsFallen)
        {
            Clock.AdvanceFall(dt);
            if (IsOnlinePlay) IsGhostRefresh = false;
            if (Reached(Clock.mCurrentFallenTime, TOTAL_FALLEN_TIME) && !kIsRecord)
            {
                Links.Analytics?.RaceEnd("DROP", kSelectTrack);
                PlayEnd(false);
            }
        }
        else if (car.kIsFinish)
        {
            IsGhostRefresh = true;
            if (!Reached(Clock.mCurrentFinishTime, TOTAL_FINISH_TIME))
            {
                car.FinishMove(Clock.mCurrentFinishTime / TOTAL_FINISH_TIME);
                if (kIsRecord) Clock.ShowLap();
                Clock.AdvanceFinish(dt);
            }
            if (Reached(Clock.mCurrentFinishTime, TOTAL_FINISH_TIME))
            {
                bool wasReplay = kIsRecord;
                PlayEnd(false);
                if (!wasReplay) Links.Analytics?.RaceEnd("FINISH", kSelectTrack);
            }
        }

        if ((kIsPlay || kIsRecord) && !car.kIsFinish && !car.kIsFallen) Clock.Advance(dt);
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
        Recorder.Sample(mPlayer, mPlayerCamera);
    }
}
