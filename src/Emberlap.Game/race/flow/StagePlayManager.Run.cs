using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Race.Chase;

namespace Emberlap.Game.Race.Flow;

// A run and its replay from the reset to their end: the flags of the flow, the finish, the run as it ends.
public sealed partial class StagePlayManager
{
    // Track and car of the last ended run; none before the first run, so no replay is offered then.
    public int mOldSelectTrack = -1;
    public int mOldSelectCar = -1;

    /// <summary>A live run is under way.</summary>
    public bool kIsPlay;

    /// <summary>A replay of the last run is under way.</summary>
    public bool kIsRecord;

    /// <summary>A result exists to show: set when a run ends, cleared when the next is readied.</summary>
    public bool kIsEnableResult;

    /// <summary>The last run reached the finish (the result screen clears it once shown).</summary>
    public bool kIsFinishResult;

    /// <summary>The run that just ended was a replay.</summary>
    public bool kIsRecordResult;

    /// <summary>Ghosts that reached their last position before the player finished; the player's place is this + 1.</summary>
    public int kCurrentPosition { get; set; }

    /// <summary>Raised when a run or replay ends, with the run as it ended.</summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>The last live run that ended (a replay's end leaves it); null before the first.</summary>
    public RunResult? kLastRun;

    /// <summary>The player's progress in this scene's protected settings.</summary>
    public PlayerProgress Progress => new(Services.SecureSettings);

    /// <summary>
    /// The car reached the finish piece: the lap time is fixed (a replay keeps the lap it replays), an online
    /// place among the first three is counted, and the track's `openTrack` opens, with a notice when that
    /// is the next track and it was closed.
    /// </summary>
    public void CarFinished()
    {
        if (!kIsRecord) Clock.FixLap();
        kIsFinishResult = true;

        var track = DB.TrackOf(kSelectTrack);
        var progress = Progress;
        var hierarchy = HierarchyMember.Existing;
        if (IsOnlinePlay && track != null && hierarchy != null && hierarchy.ghostCars.Count > 0)
        {
            // The ghosts that arrived before this moment have passed the player, also those updated later this frame.
            foreach (var ghost in hierarchy.ghostCars) if (!ghost.IsDestroyed) ghost.Follow(this);
            int place = kCurrentPosition + 1;
            if (place <= 3) progress.CountPlace(track, place);
        }

        int next = kSelectTrack + 1;
        if (DB.IsCatalogueTrack(kSelectTrack) && next < DB.kTrackInfoList.Count && !progress.IsOpen(DB.kTrackInfoList[next]))
        {
            var ui = Links.Screens;
            ui?.NoticMesssage(Player.NewTrackText());
            ui?.NewTrack(true);
        }
        if (track != null) progress.OpenByKey(track.openTrack);
    }

    /// <summary>The run that is ending, as the screens and the online calls receive it.</summary>
    private RunResult EndedRun()
    {
        var kind = kIsRecord ? RunKind.Replay : IsOnlinePlay ? RunKind.Online : RunKind.Single;
        bool finished = kIsFinishResult && float.IsFinite(kTimeLab);
        int ghosts = HierarchyMember.Existing?.ghostCars.Count ?? 0;
        var track = SelectedTrackInfo();
        return new RunResult(kSelectTrack, kSelectCar, kind, finished, kTimeLab, kCurrentTrackSize, kTotalTrackSize,
            kCurrentPosition, ghosts, mRecordPositionList)
        {
            RecordsBefore = track == null ? default : Progress.Records(track),
            Splits = EndedSplits(),
            BestSplits = mBestSplits,
        };
    }

    /// <summary>The run-start reset: clocks, camera, recorder, flags, and the ghosts of an offline run.</summary>
    public void ReadyToStart()
    {
        Time.TimeScale = 1f;
        Clock.ReadyToStart();
        mPlayerCamera?.SetMode(PlayerCamera.Mode.Top);
        mPlayer?.ChangeFinishTrackInfo();

        kCurrentPosition = 0;
        Recorder.Clear();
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
        // The last run stays the live one through its replays: they replay it, and seek along its splits.
        if (!run.IsReplay) kLastRun = run;
        RunEnded?.Invoke(run);
        Links.Online?.RunSettled(run);
        Links.Screens?.PlayEnd(run);

        HierarchyMember.Existing?.trackList?.Reset();
        kIsRecord = false;
        kIsPlay = false;
        mPlayer?.Reset();
        mPlayerCamera?.Reset();
        mPlayer?.SetPhysic(true, true);

        ResetDrivenLength();
        Clock.Reset();
        Time.TimeScale = 1f;
    }

    /// <summary>The last run can be replayed: car and track are still the ones it was driven with.</summary>
    public bool IsRecordEnble() => mOldSelectTrack == kSelectTrack && mOldSelectCar == kSelectCar;

    public void ReadyToRecord()
    {
        if (!IsRecordEnble()) return;
        Links.Screens?.RecordStart();
        CancelInvoke();
        Invoke(nameof(RecordStart), 1f);
        Invoke(nameof(RecordButtonOn), 3f);
    }

    public void RecordStart()
    {
        kIsRecordResult = true;
        kIsRecord = true;
        ReadySplits();
        Viewer.Reset();
        kIsPlay = false;
        mPlayer?.SetPhysic(false, false);
        mPlayerCamera?.SetMode(PlayerCamera.Mode.None);
        Links.Analytics?.Replay(kSelectTrack);
    }

    public void RecordButtonOn()
    {
        if (kIsRecord) Links.Screens?.RecordButtonOn(true);
    }

    public void RecordStop()
    {
        PlayEnd(false);
        Links.Screens?.RecordButtonOn(false);
    }

    public void RecordEnd() => PlayEnd(false);
}
