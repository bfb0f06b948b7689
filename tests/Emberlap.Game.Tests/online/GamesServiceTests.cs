/*
 * Checks the games service that runs inside the game, in memory or on a database file: lower
 * scores rank higher, each player keeps only the best one, and loads return a window of ranks. The
 * player's own scores and achievements need a sign-in, so most tests call Authenticate first.
 */
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Online;

/// <summary>The embedded games service: best scores, 1-based ranks, player-centred windows, achievements.</summary>
public class GamesServiceTests
{
    /// <summary>
    /// The answer is returned at once, so this relies on LoadScores calling back before it returns.
    /// </summary>
    private static LeaderboardScores Load(LocalGamesService games, LeaderboardStart start, int rows, string board = "b")
    {
        LeaderboardScores? answer = null;
        games.LoadScores(board, start, rows, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => answer = s);
        return answer!;
    }

    [Fact]
    public void A_player_centred_load_gives_the_window_around_the_player_with_the_players_rank()
    {
        using var games = new LocalGamesService("me");
        games.Authenticate(_ => { });
        // With p1 to p9 at 1000 to 9000 and the player's best at 6500, six others are faster and
        // the player is 7th of ten.
        for (int i = 1; i <= 9; i++) games.ReportOtherPlayerScore("b", "p" + i, i * 1000);
        games.ReportOtherPlayerScore("b", "p1", 5000); // a slower run of p1 keeps p1's best
        games.ReportScore(6500, "b", _ => { });
        games.ReportScore(7000, "b", _ => { });

        // A run claimed as the player's own is not listed as another player's. Otherwise its score
        // of 10 would lead the board, and the best value below would not be 1000.
        games.ClaimOwnRun("mine");
        games.ReportOtherPlayerScore("b", "mine", 10);
        var centred = Load(games, LeaderboardStart.PlayerCentered, 4);
        Assert.Equal(("me", 6500L, 7), (centred.PlayerScore!.PlayerId, centred.PlayerScore.Value, centred.PlayerScore.Rank));
        // Four rows around rank 7 are two above, the player and one below.
        Assert.Equal([5, 6, 7, 8], centred.Scores.Select(s => s.Rank));
        Assert.Equal(1000, Load(games, LeaderboardStart.TopScores, 4).Scores[0].Value);
        // Near the end of the board the window stays full.
        for (int i = 1; i <= 5; i++) games.ReportOtherPlayerScore("c", "p" + i, i * 1000);
        games.ReportScore(9000, "c", _ => { });
        // The player is last of six here. Ranks 5 to 8 would run past the end, so the window moves
        // up to 3 to 6 and still has four rows.
        Assert.Equal([3, 4, 5, 6], Load(games, LeaderboardStart.PlayerCentered, 4, "c").Scores.Select(s => s.Rank));
    }

    [Fact]
    public void The_board_and_achievements_are_kept_in_the_profile_and_an_achievement_at_100_stays_there()
    {
        var file = Path.Combine(Path.GetTempPath(), "emberlap-games-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var games = new LocalGamesService("me", file))
            {
                games.Authenticate(_ => { });
                games.ReportScore(61234, "b", _ => { });
                games.ReportProgress("a1", 100.0, null);
                games.ReportProgress("a1", 100.0, null);
                // A lower report after 100 must not take the achievement back.
                games.ReportProgress("a1", 40.0, null);
                games.ReportProgress("a2", 40.0, null);
            }
            using (var again = new LocalGamesService("me", file))
            {
                again.Authenticate(_ => { });
                Assert.Equal(61234, again.BestScore("b"));
                Assert.Equal(100.0, again.AchievementProgress("a1"));
                Assert.Equal(40.0, again.AchievementProgress("a2"));
            }

            // A store from before profiles had ids of their own (the player was "local") is the profile player's.
            using (var former = new LocalGamesService(LocalGamesService.FormerPlayerId, file)) former.ReportOtherPlayerScore("b", "ghost:1", 60000);
            using (var former = new LocalGamesService(LocalGamesService.FormerPlayerId, file))
            {
                former.Authenticate(_ => { });
                former.ReportScore(59000, "c", _ => { });
            }
            using var owned = new LocalGamesService("p-1", file);
            owned.Authenticate(_ => { });
            // Scores stored under the former id now belong to p-1. Those of "me" stay with that
            // player, so board b still lists it, behind the ghost whose 60000 beats 61234.
            Assert.Equal(59000, owned.BestScore("c"));
            Assert.Equal(["ghost:1", "me"], Load(owned, LeaderboardStart.TopScores, 10).Scores.Select(s => s.PlayerId));
        }
        finally
        {
            // Pooled connections can keep the database file open after the services are disposed,
            // and an open file cannot be deleted on Windows. The pattern below also catches side
            // files SQLite puts next to it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public void Nothing_is_stored_or_loaded_before_sign_in()
    {
        using var games = new LocalGamesService("me");
        // Starts as true, so the false below proves that the callback ran and reported a failure.
        bool ok = true;
        games.ReportProgress("a", 100, r => ok = r);
        Assert.False(ok);
        Assert.False(Load(games, LeaderboardStart.TopScores, 10).Valid);
        games.Authenticate(_ => { });
        // Still 0 after the sign-in, so the early report was dropped and not held back for later.
        Assert.Equal(0, games.AchievementProgress("a"));
    }
}
