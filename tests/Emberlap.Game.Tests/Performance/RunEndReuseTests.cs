/*
 * Tests the parts that are used over and over around a run's end: delayed calls, the full-screen
 * ad, the analytics ring, leaderboard ranks and the limiter for repeated log lines. Each test
 * takes one part through several uses and checks that nothing of an earlier use shows in a later
 * one. The scene tests advance time by ticking a host in steps of 1/60 s, while the log tests move
 * a clock of their own by whole minutes. The tests share no state, so they can run in any order.
 */
using Emberlap.Platform.Services.Ads;
using Emberlap.Platform.Scenes;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform;
using Emberlap.Logging;
using Emberlap.Platform.Services;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Performance;

/// <summary>What the end of a run reuses instead of making again behaves as what it replaced.</summary>
public class RunEndReuseTests
{
    private const float Frame = 1f / 60f;

    private sealed class Pinged : Component
    {
        public int Pings;
        public void Ping() => Pings++;
        public void PingAndAgain()
        {
            Pings++;
            // Starts another call while Pings is 1 or 2 and none at 3, so a chain started once
            // ends by itself after three calls.
            if (Pings < 3) RealTimeCall.Start(this, nameof(PingAndAgain), 0.1f);
        }
    }

    [Fact]
    public void Real_time_calls_reused_again_and_again_each_call_once_after_their_own_delay_and_one_stopped_by_its_object_never_calls()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var a = scene.CreateGameObject("A").AddComponent<Pinged>();
        var b = scene.CreateGameObject("B").AddComponent<Pinged>();
        host.Tick(Frame);

        // Four rounds take waits that earlier rounds have finished with. Each round adds two pings
        // to a, one immediate and one delayed, and one to b, so the expected totals are 2 × round
        // and round.
        for (int round = 1; round <= 4; round++)
        {
            RealTimeCall.Start(a, nameof(Pinged.Ping), 0.1f);
            RealTimeCall.Start(b, nameof(Pinged.Ping), 0.3f);
            // A wait of 0 calls straight away.
            RealTimeCall.Start(a, nameof(Pinged.Ping), 0f);
            // Before any tick only the immediate call has landed: in round 3, four pings from
            // earlier rounds plus one make 5.
            Assert.Equal(2 * round - 1, a.Pings);
            // Nine ticks are 0.15 s, past a's delay of 0.1 s but short of b's 0.3 s, so a mix-up
            // of the two delays would show here.
            for (int i = 0; i < 9; i++) host.Tick(Frame);
            Assert.Equal(2 * round, a.Pings);
            Assert.Equal(round - 1, b.Pings);
            // Twelve more ticks bring the round to 21, or 0.35 s, which is past b's delay.
            for (int i = 0; i < 12; i++) host.Tick(Frame);
            Assert.Equal(round, b.Pings);
            // Another half second in which nothing may happen: a wait that fired twice would raise
            // one of the counts.
            for (int i = 0; i < 30; i++) host.Tick(Frame);
            Assert.Equal(2 * round, a.Pings);
            Assert.Equal(round, b.Pings);
        }

        // Switched off before it calls: the wait ends with the object and never calls, later ones do.
        RealTimeCall.Start(b, nameof(Pinged.Ping), 0.1f);
        b.GameObject.SetActive(false);
        // 20 ticks are about 0.33 s, so the 0.1 s delay runs out while the object is off. The same
        // time again after it is switched on shows that the call was dropped, not put off.
        for (int i = 0; i < 20; i++) host.Tick(Frame);
        b.GameObject.SetActive(true);
        for (int i = 0; i < 20; i++) host.Tick(Frame);
        // Still the 4 pings of the four rounds above.
        Assert.Equal(4, b.Pings);

        // A call that starts the next one from inside itself (the result screen's counting) gets a wait of its own.
        var chain = scene.CreateGameObject("Chain").AddComponent<Pinged>();
        host.Tick(Frame);
        RealTimeCall.Start(chain, nameof(Pinged.PingAndAgain), 0.1f);
        // One second is room for far more than three calls 0.1 s apart, so the count of 3 comes
        // from the chain's own stop and not from the loop ending.
        for (int i = 0; i < 60; i++) host.Tick(Frame);
        Assert.Equal(3, chain.Pings);
    }

    [Fact]
    public void The_full_screen_ad_is_refilled_for_each_ad_with_its_own_texts_kind_and_clock_and_reports_each_close_once()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var ads = new EmbeddedAdsService { Host = scene };
        AdCreative first = new("First", "one", new Emberlap.Platform.Rendering.Color(1, 0, 0, 1)), second = new("Second", "two", new Emberlap.Platform.Rendering.Color(0, 0, 1, 1));
        // Two creatives are handed out in turn, so the three ads shown below carry First, Second
        // and First again. A text left over from the ad before would therefore be noticed.
        ads.SetHouseAds(() => [first, second]);
        var interstitial = ads.CreateInterstitial(EmbeddedAdsService.UnitPrefix + "i");
        var rewarded = ads.CreateRewarded(EmbeddedAdsService.UnitPrefix + "r");
        int closes = 0, earned = 0;
        interstitial.Closed += () => closes++;
        rewarded.Closed += () => closes++;
        rewarded.UserEarnedReward += (_, _) => earned++;
        Assert.Null(scene.Find(EmbeddedAdScreen.ObjectName));

        // Looks the screen up by name at each call rather than holding on to a label, so it reads
        // what the ad now on show displays.
        string Label(string path) => scene.Find(EmbeddedAdScreen.ObjectName + "/" + path)!.GetComponent<UILabel>()!.Text;

        interstitial.Load();
        interstitial.Show();
        host.Tick(Frame);
        var shown = scene.Find(EmbeddedAdScreen.ObjectName)!;
        var screen = shown.GetComponent<EmbeddedAdScreen>()!;
        Assert.Equal("First", Label("Card/Headline"));
        Assert.False(screen.IsRewarded);
        Assert.NotNull(scene.Find(EmbeddedAdScreen.ObjectName + "/Card/Hint"));
        Assert.Null(scene.Find(EmbeddedAdScreen.ObjectName + "/Card/Countdown"));
        screen.Close();
        // The second close finds the ad already closed and must not raise Closed again; the count
        // below stays at 1.
        screen.Close();
        Assert.Equal(1, closes);
        Assert.Null(scene.Find(EmbeddedAdScreen.ObjectName));

        rewarded.Load();
        rewarded.Show();
        host.Tick(Frame);
        // The rewarded ad comes up on the very object the interstitial used, although Find could
        // not see it while it was closed. That is why the screen variable taken earlier still
        // serves for the checks that follow.
        Assert.Same(shown, scene.Find(EmbeddedAdScreen.ObjectName));
        Assert.True(screen.IsRewarded);
        Assert.Equal("Second", Label("Card/Headline"));
        Assert.Equal("two", Label("Card/Body"));
        Assert.Equal("Reward in 5", Label("Card/Countdown"));
        Assert.Null(scene.Find(EmbeddedAdScreen.ObjectName + "/Card/Hint"));
        // Six seconds outlast the countdown from 5, and the reward must be given once, not on each
        // frame after it.
        for (int i = 0; i < 6 * 60; i++) host.Tick(Frame);
        Assert.Equal(1, earned);
        screen.Close();
        Assert.Equal(2, closes);

        // The next one starts its clock afresh: no reward before its own countdown.
        rewarded.Load();
        rewarded.Show();
        // One second is well short of the countdown. Had the clock or the Earned flag carried over
        // from the previous ad, the reward would already be there.
        for (int i = 0; i < 60; i++) host.Tick(Frame);
        Assert.Equal("First", Label("Card/Headline"));
        Assert.False(screen.Earned);
        Assert.Equal(1, earned);
    }

    [Fact]
    public void The_analytics_ring_keeps_the_latest_events_in_order_with_their_own_parameters()
    {
        var analytics = new LocalAnalyticsService(null);
        // More than twice the ring's size, so it wraps at least twice, and the extra 17 keeps the
        // end from falling on a whole number of turns.
        int total = LocalAnalyticsService.KeptEvents * 2 + 17;
        for (int i = 0; i < total; i++)
        {
            // Some events carry many parameters, so the parameter ring wraps apart from the event ring.
            if (i % 5 == 0) analytics.LogEvent("many", new("n", i), new("a", "x"), new("b", 2.5), new("c", i + 1), new("d", "y"), new("e", i + 2));
            else if (i % 7 == 0) analytics.LogEvent("none");
            else analytics.LogEvent("one", new AnalyticsParameter("n", i));
        }
        var events = analytics.Events;
        // The count may be below KeptEvents because events with many parameters can use up the
        // parameter room first: each 35 events logged above carry 7 × 6 + 24 × 1 = 66 parameters.
        Assert.InRange(events.Count, LocalAnalyticsService.KeptEvents / 2, LocalAnalyticsService.KeptEvents);
        // The kept events must be the latest ones without a gap, so the oldest kept has the number
        // total − Count and entry k is event first + k.
        int first = total - events.Count;
        for (int k = 0; k < events.Count; k++)
        {
            int i = first + k;
            var (name, parameters) = events[k];
            // The checks follow the order of the logging loop: event 35 divides by both 5 and 7
            // and counts as "many".
            if (i % 5 == 0)
            {
                Assert.Equal("many", name);
                Assert.Equal([i, "x", 2.5, i + 1, "y", i + 2], parameters.Select(p => p.Value));
            }
            else if (i % 7 == 0)
            {
                Assert.Equal("none", name);
                Assert.Empty(parameters);
            }
            else
            {
                Assert.Equal("one", name);
                Assert.Equal(i, Assert.Single(parameters).Value);
            }
        }
    }

    [Fact]
    public void A_rank_asked_again_comes_back_as_it_stands_after_better_and_worse_scores()
    {
        using var games = new LocalGamesService("me");
        games.Authenticate(_ => { });
        // Returns what the callback has set by the time LoadScores returns, so it relies on the
        // callback running within the call. A missing player score gives 0, which no assertion
        // here accepts.
        int Rank()
        {
            int rank = 0;
            games.LoadScores("b", LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => rank = s.PlayerScore?.Rank ?? 0);
            return rank;
        }
        games.ReportScore(5000, "b", _ => { });
        Assert.Equal(1, Rank());
        // The same question with no score in between, so that an answer kept from the first time
        // is also covered.
        Assert.Equal(1, Rank());
        // Lower scores rank higher here: 4000 beats 5000 and pushes the player to second. The kept
        // answer of 1 must not survive another player's score.
        games.ReportOtherPlayerScore("b", "other", 4000);
        Assert.Equal(2, Rank());
        // A slower lap changes nothing; a faster one takes the lead back.
        games.ReportScore(6000, "b", _ => { });
        Assert.Equal(2, Rank());
        Assert.Equal(5000, games.BestScore("b"));
        games.ReportScore(3000, "b", _ => { });
        Assert.Equal(1, Rank());
        Assert.Equal(3000, games.BestScore("b"));
    }

    [Fact]
    public void Lines_written_from_a_buffer_are_held_back_and_summed_up_like_any_other_with_the_first_one_quoted()
    {
        var clock = new DateTime(2026, 1, 1);
        var stderr = new StringWriter();
        using var log = new ConsoleFileLog(null, toStderr: true, new LogFileOptions { Clock = () => clock, RepeatLimit = 2, Stderr = stderr });
        var line = new char[32];
        for (int i = 0; i < 5; i++)
        {
            "REQ >>> ".CopyTo(line);
            // The prefix fills the first 8 characters, so the number starts at index 8 and the
            // line is 8 + digits long.
            i.TryFormat(line.AsSpan(8), out int digits);
            log.Write(LogLevel.Info, line.AsSpan(0, 8 + digits));
        }
        // The next window's first line of the same kind is the one that closes the window.
        clock += TimeSpan.FromMinutes(1);
        "REQ >>> 9".CopyTo(line);
        log.Write(LogLevel.Info, line.AsSpan(0, 9));
        var text = stderr.ToString();
        Assert.Contains("[info] REQ >>> 0", text);
        Assert.Contains("[info] REQ >>> 1", text);
        Assert.DoesNotContain("REQ >>> 2\n", text);
        Assert.Contains("log: 3 more lines like \"REQ >>> 0\" were left out", text);
        Assert.Contains("[info] REQ >>> 9", text);
    }

    [Fact]
    public void Kinds_past_the_room_made_up_front_and_past_the_tables_cap_are_still_told_apart_and_summed_up()
    {
        // 5000 kinds of 300 characters: more kinds than are made at start, keys over several chunks of
        // their arena, and past the table's cap, where it is emptied and its room used again.
        var limiter = new RepeatedLineLimiter(1, TimeSpan.FromMinutes(1));
        var summaries = new List<RepeatedLineLimiter.HeldBack>();
        var now = new DateTime(2026, 1, 1);
        // Kinds are told apart by letters, as differing digits would fold into one kind. The three
        // letters are the digits of the number in base 26: kind 4999 gives h, K and h, since 4999
        // = 7 × 676 + 10 × 26 + 7.
        string Line(int kind) => new string((char)('a' + kind % 26), 200) + "-" + new string((char)('A' + kind / 26 % 26), 99) + (char)('a' + kind / 676);
        for (int round = 0; round < 2; round++)
        {
            // Every kind once, then every kind again: the second lines find kinds made long before.
            for (int kind = 0; kind < 5000; kind++)
            {
                bool first = limiter.Admit(Line(kind), now, summaries);
                // Later kinds go unchecked because they share one count: only the first of them,
                // 4096, is let through in a window.
                if (kind < 4096) Assert.True(first, "the first line of a kind in a window is written");
            }
            for (int kind = 0; kind < 5000; kind++)
            {
                bool second = limiter.Admit(Line(kind), now, summaries);
                if (kind < 4096) Assert.False(second, "the second is held back"); // past the cap, kinds share one count
            }
            now += TimeSpan.FromMinutes(1);
        }
        // The first window is summed up when lines of the second arrive, but no line follows the
        // second, so its counts come out only through this flush.
        limiter.Flush(summaries);
        // Each window's first 4096 kinds are summed up one by one; the rest share one count, whose first line is written.
        var lines = summaries.Select(s => s.ToString()).ToList();
        Assert.Contains("log: 1 more lines like \"" + Line(4095)[..120] + "…\" were left out", lines);
        // Each of the 4096 kinds was sent twice in a window and written once, which leaves one
        // held back per kind in each of the two windows.
        Assert.Equal(2 * 4096, lines.Count(l => l.StartsWith("log: 1 more lines like", StringComparison.Ordinal)));
        // The 904 kinds from 4096 to 4999 send 1808 lines in a window; one is written and 1807 are
        // held back, summed up once per window.
        Assert.Equal(2, lines.Count(l => l.StartsWith("log: 1807 more lines like \"" + Line(4096)[..120], StringComparison.Ordinal)));
    }
}
