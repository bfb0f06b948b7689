using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Flow;

// World ranks: the stored rank of each track and their refresh from the games service's leaderboards.
public sealed partial class StagePlayManager
{
    private IGamesService? GamesService => Services.Extra.Get<IGamesService>();

    public static void SetWorldRank(int trackId, int worldRank)
    {
        var scene = Scene.Current;
        if (scene != null) StoreWorldRank(scene.Services.SecureSettings, trackId, worldRank);
    }

    /// <summary>
    /// Keeps a track's world rank; a rank among the best three on the board of today's course of the day is
    /// also that day's place, which earns the day's badge (the board of each day's course is its own, so it
    /// starts empty every day).
    /// </summary>
    internal static void StoreWorldRank(ISettingsStore secure, int trackId, int worldRank)
    {
        var track = DB.TrackOf(trackId);
        if (track == null) return;
        var progress = new PlayerProgress(secure);
        progress.StoreWorldRank(trackId, worldRank);
        if (track.course != null && DailyCourse.DateOf(track.name) is { } date && date == DailyCourse.Today() && progress.KeepDailyPlace(date, worldRank))
        {
            Scene.Current?.Services.Log.Info($"a badge for place {worldRank} on the course of the day {date:yyyy-MM-dd}");
        }
    }

    /// <summary>Refreshes the stored world rank of every track the player holds a time on.</summary>
    public void LoadLeaderBoards()
    {
        var games = GamesService;
        if (games == null || !games.IsSignedIn)
        {
            Services.Log.Info("GAMECENTER NOT AUTH (LoadLeaderBoards)");
            return;
        }
        var log = Services.Log;
        var secure = Services.SecureSettings;
        var progress = Progress;
        foreach (var track in DB.kTrackInfoList)
        {
            if (MathF.Abs(progress.BestTime(track)) < 0.1f) continue;
            if (GameDataText.Document == null) break;
            var board = GameDataText.Get(GameDataText.TrackRow(track.UID + 1), "boardid");
            if (board == null) continue;
            int uid = track.UID;
            games.LoadScores(board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, scores =>
            {
                if (scores.PlayerScore is { } own)
                {
                    StoreWorldRank(secure, uid, own.Rank);
                    log.Info("LOAD RANK :" + uid + " " + own.Rank);
                }
                else
                {
                    log.Info("LOAD RANK FAILED. PlayerScore is null");
                }
            });
        }
    }
}
