using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// What the car reports during a run, and the run as it ends.
public sealed partial class StagePlayManager
{
    /// <summary>The player's progress in this scene's protected settings.</summary>
    public PlayerProgress Progress => new(Services.SecureSettings);

    /// <summary>The car left a piece behind: its length counts as driven.</summary>
    public void AddDrivenLength(float pieceSize)
    {
        kCurrentTrackSize += pieceSize;
        RecordSplit();
    }

    /// <summary>
    /// The car reached the finish piece: the lap time is fixed (a replay keeps the lap it replays), an online
    /// place among the first three is counted, and the track's `openTrack` opens, with a notice when that
    /// is the next track and it was closed.
    /// </summary>
    public void CarFinished()
    {
        if (!kIsRecord) kTimeLab = kPlayTimeLab;
        kIsFinishResult = true;

        var track = kSelectTrack >= 0 && kSelectTrack < DB.kTrackInfoList.Count ? DB.kTrackInfoList[kSelectTrack] : null;
        var progress = Progress;
        var hierarchy = HierarchyMember.Existing;
        if (IsOnlinePlay && track != null && hierarchy != null && hierarchy.ghostCars.Count > 0)
        {
            int place = kCurrentPosition + 1;
            if (place <= 3) progress.CountPlace(track, place);
        }

        int next = kSelectTrack + 1;
        if (next < DB.kTrackInfoList.Count && !progress.IsOpen(DB.kTrackInfoList[next]))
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
}
