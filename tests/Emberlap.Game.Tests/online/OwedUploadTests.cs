/*
 * Checks that what a finished run has to send is kept until each service has taken its part. The
 * first test runs a whole race against a cloud and a games service that refuse their first calls,
 * then ticks frames until OwedUploads has nothing left, and compares what the services hold with
 * the run. The second works on OwedUploads directly over settings in memory, for its order, its
 * limit of slots and the reuse of a freed slot. The flaky services count their failures down and
 * then pass calls on to an embedded service.
 */
using System.Diagnostics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.Settings;

namespace Emberlap.Game.Tests.Online;

/// <summary>What a settled run owes its services: kept in the settings, struck off as each takes its part, sent again when one fails.</summary>
public class OwedUploadTests
{
    /// <summary>A cloud database whose first writes fail, as one out of reach for a while does; the rest reach a store in memory.</summary>
    private sealed class FlakyCloud(int failures) : ICloudDatabase
    {
        public readonly SqliteCloudDatabase Store = new(null);
        /// <summary>
        /// Counted down atomically, as writes may come from worker threads. Starting at 2, the
        /// first two writes see 1 and 0 and fail, the third sees -1 and goes to the store.
        /// </summary>
        private int _failures = failures;

        public CloudReference Root => new(this, "");
        public Task<string> AppendAsync(string path, string rawJson) => Store.AppendAsync(path, rawJson);

        public Task WriteAsync(string path, string rawJson) =>
            Interlocked.Decrement(ref _failures) >= 0 ? Task.FromException(new HttpRequestException("unreachable")) : Store.WriteAsync(path, rawJson);

        public Task<IReadOnlyList<CloudChild>> QueryLastAsync(string path, string orderByChild, int limitToLast) => Store.QueryLastAsync(path, orderByChild, limitToLast);
    }

    /// <summary>The embedded games service, but its first score and its first achievement report are not taken.</summary>
    private sealed class FlakyGames : IGamesService
    {
        public readonly LocalGamesService Inner = new("me");
        /// <summary>
        /// One refusal each: the first call brings the counter to 0 and answers false, the next
        /// brings it to -1 and reaches Inner.
        /// </summary>
        private int _scoreFailures = 1, _progressFailures = 1;

        public bool IsSignedIn => Inner.IsSignedIn;
        public string PlayerId => Inner.PlayerId;
        public void Initialize(GamesServiceConfiguration configuration) => Inner.Initialize(configuration);
        public void Authenticate(Action<bool> done) => Inner.Authenticate(done);

        public void ReportScore(long score, string boardId, Action<bool> done)
        {
            if (Interlocked.Decrement(ref _scoreFailures) >= 0) done(false);
            else Inner.ReportScore(score, boardId, done);
        }

        public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done) =>
            Inner.LoadScores(boardId, start, rowCount, collection, timeSpan, done);

        public void ReportProgress(string achievementId, double progress, Action<bool>? done)
        {
            if (Interlocked.Decrement(ref _progressFailures) >= 0) done?.Invoke(false);
            else Inner.ReportProgress(achievementId, progress, done);
        }

        public void ShowLeaderboardUI(string? boardId) => Inner.ShowLeaderboardUI(boardId);
        public void SetPopupGravity(PopupGravity gravity) => Inner.SetPopupGravity(gravity);
    }

    private static bool NetworkDialogUp(ScreenWorld w) => w.Ui.IsMessageShown && w.Find("MessagePanel/Network").ActiveSelf;

    [Fact]
    public async Task Uploads_that_fail_go_again_after_the_back_off_each_lands_once_and_the_player_hears_of_the_ghost_once()
    {
        // Two failures make the ghost fail on its first retry as well, which is what shows that
        // the player is not told a second time.
        var cloud = new FlakyCloud(failures: 2);
        var games = new FlakyGames();
        // The services have to be added before the world starts, so that the game uses these and
        // not its own.
        using var w = new ScreenWorld(documents: true, beforeStart: s =>
        {
            s.Extra.Add<ICloudDatabase>(cloud);
            s.Extra.Add<IGamesService>(games);
        });
        w.TapTitle();
        w.TapPlay();
        w.WaitForResult();
        var run = w.Race.kLastRun!.Value;
        Assert.True(run.Settlement.NewBest);
        var owed = ConnectorManager.Existing!.Owed;

        // Each upload fails once (the ghost twice) and goes again after its wait, in real time; the frames go on meanwhile.
        var clock = Stopwatch.StartNew();
        int dialogs = 0;
        // A run leaves this list only when its last part has been taken, so an empty list means
        // that ghost, achievements and score have all gone through.
        while (owed.Owing().Count > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the uploads were not all taken: " + string.Join("\n", w.World.Log.Lines.Select(l => l.Message)));
            w.Tick();
            if (!NetworkDialogUp(w)) continue;
            dialogs++;
            // Closing the dialog at once means that a later failure would have to open it anew and
            // be counted again.
            w.Tap("MessagePanel/Network/OkButton");
        }
        Assert.Equal(1, dialogs);
        Assert.Equal(2, w.World.Log.Count("REPLAY DATA SAVE FAILED TRACK:0"));
        foreach (var part in new[] { "Ghost", "Achievements", "Score" }) Assert.True(w.World.Log.Contains($"uploads: the {part} of run 0 did not go; trying again in"), part);
        // The limit of ten leaves room for a second copy to show, so Single would catch a ghost
        // stored twice under different keys.
        var ghost = Assert.Single(await cloud.Store.QueryLastAsync("0", ConnectorManager.GHOST_ORDER_CHILD, 10));
        Assert.Equal(run.LapTime, Protocol.Online.ReplaySave.FromJson(ghost.RawJson).lapTime);
        Assert.Equal(ConnectorManager.LapTimeToScore(run.LapTime), games.Inner.BestScore(GameDataText.BoardOf(0)!));
        Assert.Equal(ConnectorManager.ACHIEVEMENT_COMPLETE, games.Inner.AchievementProgress(GameDataText.Get(GameDataText.AchieveRow(1), "boardid")!));
    }

    [Fact]
    public void Runs_are_kept_in_their_order_each_part_struck_off_alone_and_with_every_slot_owing_the_oldest_gives_way()
    {
        var log = new MemoryLog();
        var owed = new OwedUploads(new InMemorySettingsStore(), log);
        var all = UploadParts.Ghost | UploadParts.Score;
        // The bound is inclusive, so SLOTS + 1 runs are kept: numbers 0 to SLOTS. The last finds
        // no free slot and pushes out run 0.
        for (int n = 0; n <= OwedUploads.SLOTS; n++)
        {
            // Run 1 is the oldest left after the drop, so giving it an infinite lap makes the
            // comparison with runs[0] below also prove that infinity survives being stored and
            // read back.
            float lap = n == 1 ? float.PositiveInfinity : 20f + n;
            // The number passed is 0 each time; Keep gives out its own, counting up from 0. The
            // track is set to n so that the two can be compared afterwards.
            owed.Keep(new OwedRun(all, 0, n, 1, lap, 100f, 3, "board", "key" + n, "{\"n\":" + n + "}", ""));
        }
        Assert.Equal(1, log.Count($"uploads: more than {OwedUploads.SLOTS} runs wait to be sent; the Ghost, Score of run 0 are dropped"));
        var runs = owed.Owing().Select(owed.Read).ToList();
        Assert.Equal(Enumerable.Range(1, OwedUploads.SLOTS), runs.Select(r => r.Number));
        Assert.Equal(runs.Select(r => r.Number), runs.Select(r => r.Track));
        Assert.Equal(new OwedRun(all, 1, 1, 1, float.PositiveInfinity, 100f, 3, "board", "key1", "{\"n\":1}", ""), runs[0]);

        int slot = owed.Owing()[0];
        // Taking the ghost empties its text but leaves the key, and the run stays in its slot
        // because the score is still owed.
        owed.Taken(slot, UploadParts.Ghost);
        Assert.Equal((UploadParts.Score, "key1", ""), (owed.Parts(slot), owed.Read(slot).GhostKey, owed.Read(slot).Ghost));
        owed.Taken(slot, UploadParts.Score);
        Assert.Equal(OwedUploads.SLOTS - 1, owed.Owing().Count);
        // The slot struck off is the first the next run takes.
        owed.Keep(new OwedRun(UploadParts.Score, 0, 99, 1, 30f, 100f, 0, "board", "", "", ""));
        // The slot is reused but the number is not: 0 to SLOTS were given out in the loop, so this
        // run gets SLOTS + 1 and still sorts as the newest.
        Assert.Equal((99, OwedUploads.SLOTS + 1), (owed.Read(slot).Track, owed.Read(slot).Number));
    }
}
