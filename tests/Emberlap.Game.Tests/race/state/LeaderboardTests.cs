/*
 * Checks what the end of a run sends to the games service, with a local service that signs in and
 * with one that refuses. Both tests drive the dead-end course, where the run ends in a fall, and
 * put their service in before the world starts so that the race picks it up.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.State;

public class LeaderboardTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_end_of_a_run_reports_the_lap_in_milliseconds_or_a_fall_as_the_largest_score_and_stores_the_world_rank()
    {
        var games = new LocalGamesService();
        using var w = new RaceWorld(FixtureCourse.DeadEnd(), assetRoot: Assets, beforeStart: s => s.Extra.Add<IGamesService>(games));
        // Sign-in completes while the world ticks, and a run that ended before it would report
        // nothing, so the test waits for both sign-in and the track.
        w.TickUntil(() => games.IsSignedIn && w.Race.kIsInitialTrack);
        var board = GameDataText.Get("TRACK.1", "boardid");
        Assert.NotNull(board);

        w.StartRun();
        w.TickUntil(() => !w.Race.kIsPlay);
        // Lower lap times rank better, so a fall is sent as the largest possible score, behind any
        // finished lap. It still gets rank 1 here, being the only score on a fresh board.
        Assert.Equal(long.MaxValue, games.BestScore(board!));
        Assert.Equal(1, w.Services.SecureSettings.GetInt("WorldRank0"));
        Assert.True(w.Log.Contains("COURSE DATA UPLOAD 1 " + board));
    }

    [Fact]
    public void Without_a_signed_in_player_nothing_is_reported()
    {
        var games = new NeverSignedIn();
        using var w = new RaceWorld(FixtureCourse.DeadEnd(), assetRoot: Assets, beforeStart: s => s.Extra.Add<IGamesService>(games));
        w.StartRun();
        w.TickUntil(() => !w.Race.kIsPlay);
        w.Race.LoadLeaderBoards();
        Assert.True(w.Log.Contains("GAMECENTER NOT AUTH (UploadLapTime)"));
        Assert.True(w.Log.Contains("GAMECENTER NOT AUTH (LoadLeaderBoards)"));
        Assert.Equal(0, games.Reports);
    }

    /// <summary>
    /// Refuses every sign-in at once and counts the scores sent to it, so a report that slipped
    /// past the sign-in check would show in Reports.
    /// </summary>
    private sealed class NeverSignedIn : IGamesService
    {
        public int Reports;
        public bool IsSignedIn => false;
        public string PlayerId => "";
        public void Initialize(GamesServiceConfiguration configuration) { }
        public void Authenticate(Action<bool> done) => done(false);
        public void ReportScore(long score, string boardId, Action<bool> done) { Reports++; done(false); }
        public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done) { }
        public void ReportProgress(string achievementId, double progress, Action<bool>? done) { }
        public void ShowLeaderboardUI(string? boardId) { }
        public void SetPopupGravity(PopupGravity gravity) { }
    }
}
