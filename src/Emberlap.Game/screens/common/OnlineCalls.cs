
namespace Emberlap.Game.Screens.Common;

/// <summary>
/// The cloud ghost-storage and achievement operations the screens call. The ghost store is not part of
/// the game yet, so each call takes the path of an unavailable service: a ghost request ends as a failed
/// fetch does (the run goes ahead without ghosts), an upload or an achievement check only writes a line.
/// </summary>
public static class OnlineCalls
{
    public static void GetTrackPlayData(StagePlayManager race)
    {
        race.Scene.Services.Log.Info($"ghost runs of track {race.kSelectTrack} unavailable: no cloud ghost store");
        race.ReadyToStart();
        race.IsGhostCarSettingComplete = true;
    }

    public static void SendReplayDataToCloud(StagePlayManager race, int track, int car, IReadOnlyList<Vector3> positions)
    {
        race.Scene.Services.Log.Info($"ghost upload of track {track} car {car} ({positions.Count} samples) skipped: no cloud ghost store");
    }

    public static void CheckAchievement(StagePlayManager race, int track, int car, int stars)
    {
        race.Scene.Services.Log.Info($"achievement check track {track} car {car} stars {stars}: no achievement service");
    }
}
