/*
 * Stores world ranks for the courses of today and yesterday and checks which of them earn a daily
 * badge. Both courses are drawn from their dates and added to the catalogue first, because ranks
 * are stored under the UIDs this gives them. StoreWorldRank writes to the secure settings, and
 * PlayerProgress reads badges, places and ranks back from the same store.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Tests.Race.State;

/// <summary>The course of the day's badge: a place among the best three of today's board, once a date.</summary>
public class DailyBadgeTests
{
    [Fact]
    public void A_place_among_the_best_three_of_todays_board_earns_the_days_badge_once()
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        var secure = w.Services.SecureSettings;
        var progress = new PlayerProgress(secure);
        var today = DB.AddCourse(CourseTracks.Of(new DescribedCourse(DailyCourse.Draw(DailyCourse.Today()))));
        var yesterday = DB.AddCourse(CourseTracks.Of(new DescribedCourse(DailyCourse.Draw(DailyCourse.Today().AddDays(-1)))));

        // Rank 5 is outside the best three and earns nothing; 3 earns the badge. Rank 1 then
        // improves the place without a second badge, and 2 does not worsen it again.
        StagePlayManager.StoreWorldRank(secure, today.UID, 5);
        Assert.Equal(0, progress.DailyBadges);
        StagePlayManager.StoreWorldRank(secure, today.UID, 3);
        StagePlayManager.StoreWorldRank(secure, today.UID, 1);
        StagePlayManager.StoreWorldRank(secure, today.UID, 2);
        // Yesterday's board is closed for badges; its rank is still kept.
        StagePlayManager.StoreWorldRank(secure, yesterday.UID, 1);

        Assert.Equal(1, progress.DailyBadges);
        Assert.Equal(1, progress.DailyPlace(DailyCourse.Today()));
        Assert.Equal(0, progress.DailyPlace(DailyCourse.Today().AddDays(-1)));
        Assert.Equal(1, progress.WorldRank(yesterday.UID));
        Assert.True(w.Log.Contains("a badge for place 3 on the course of the day"));
    }
}
