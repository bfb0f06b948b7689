using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.Flow;

// Applying a downloaded ghost set, and the run-start reset after a failed download.
public sealed partial class StagePlayManager
{
    /// <summary>Whether the next online run's ghost set is ready; written from the cloud database's thread too.</summary>
    public readonly GhostSet Ghosts = new();

    /// <summary>Online play: the ghost set for the next run is ready.</summary>
    public bool IsGhostCarSettingComplete
    {
        get => Ghosts.IsComplete;
        set => Ghosts.IsComplete = value;
    }

    public void SetGhostCar(List<string> ghostCarDatas) => SelectGhostCarUpdatePrepare(ghostCarDatas);

    public void SelectGhostCarUpdatePrepare(List<string> ghostCarDatas)
    {
        var hierarchy = HierarchyMember.Instance;
        if (hierarchy == null) return;
        var ghosts = hierarchy.ghostCars;
        Services.Log.Info($"CURRENT:{ghosts.Count} TOTAL:{ghostCarDatas.Count}");

        // A record unfit for a race is skipped, so one bad upload spoils no race.
        var tracks = new List<ReplaySave>(ghostCarDatas.Count);
        for (int i = 0; i < ghostCarDatas.Count; i++)
        {
            var save = GhostRecordCheck.Read(ghostCarDatas[i], out var problem);
            if (save != null) tracks.Add(save);
            else Services.Log.Warning($"GHOST DATA SKIPPED {i}: {problem}");
        }

        while (ghosts.Count < tracks.Count) ghosts.Add(ReadGhostCarData(kSelectGhostCar, "Ghost"));
        while (ghosts.Count > tracks.Count)
        {
            var last = ghosts[^1];
            ghosts.RemoveAt(ghosts.Count - 1);
            if (!last.IsDestroyed) Scene.Destroy(last.GameObject);
        }
        var course = GhostCourse.Of(hierarchy.trackList);
        for (int i = 0; i < ghosts.Count; i++)
        {
            ghosts[i].mGhostRecordPositionList = tracks[i].recordPositionList;
            ghosts[i].mArrivalTime = GhostLap.Of(tracks[i]);
            ghosts[i].IsPlaying = true;
            ghosts[i].Counts = course?.Problem(tracks[i].recordPositionList) == null;
        }
        Scene.Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The ghost download failed (any thread): the ghost setting is marked complete and the run-start
    /// reset follows on the main thread's next frame, well before the countdown that waited for the flag ends.
    /// </summary>
    public void GhostDownloadFailed() => Ghosts.DownloadFailed();

    /// <summary>The run-start reset that a failed ghost download asked for, on the main thread.</summary>
    private void ResetAfterGhostDownloadFailure()
    {
        if (!Ghosts.TakeResetRequest()) return;
        // A late answer finds a run already under way (the player left the wait for one of their own): it stays.
        if (!IsOnlinePlay || kIsPlay || kIsRecord) return;
        ReadyToStart();
    }
}
