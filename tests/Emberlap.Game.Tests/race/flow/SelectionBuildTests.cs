/*
 * Checks that choosing another track or car replaces the old one and leaves the race pointing at
 * the new one. Both start from a finished first build, since a selection is carried out over
 * several ticks.
 */
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Tests.Race.Flow;

public class SelectionBuildTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Selecting_a_track_rebuilds_the_course_after_its_waits_with_the_tracks_light_and_sky()
    {
        using var w = new RaceWorld(assetRoot: Assets);
        w.TickUntil(() => w.Race is { kIsInitialTrack: true, kIsInitialCar: true, IsBuilding: false });
        var old = HierarchyMember.Existing!.trackList!;
        var info = DB.kTrackInfoList[7];

        w.Race.SetSelectTrack(7);
        // The choice is stored at once, before any tick.
        Assert.Equal(7, w.Services.SecureSettings.GetInt(StrDef.MY_SELECT_TRACK));
        // The rebuild has a gap: after 5 ticks the old course is destroyed and trackList is null,
        // and within 10 more the new course is in place. Code running in between must expect null.
        w.Tick(5);
        Assert.True(old.IsDestroyed);
        Assert.Null(HierarchyMember.Existing!.trackList);
        w.Tick(10);
        var course = HierarchyMember.Existing!.trackList;
        Assert.NotNull(course);
        Assert.NotSame(old, course);
        Assert.Equal(info.ambientRed, w.Scene.Render.AmbientLight.R, 4);
        Assert.Equal(info.ambientBlue, w.Scene.Render.AmbientLight.B, 4);
        Assert.Equal(info.skybox, w.Scene.Render.Sky!.Name);
        Assert.Same(course!.Transform.Find("Track0")!.GameObject.GetComponent<Emberlap.Game.Race.Course.Track>(), w.Race.kStartTrack);
        Assert.Same(course.kFinishPiece, w.Race.kFinishTrack);
        Assert.Equal(course.kCourseLength, w.Race.kTotalTrackSize);
        Assert.True(w.Race.kTotalTrackSize > 0);
        // The car has to be moved over to the new start piece, or it would keep a transform of the
        // destroyed course.
        Assert.Same(w.Race.kStartTrack!.Transform, HierarchyMember.Existing!.playerCar!.kCurrentTrackTransform);

        w.Race.SetSelectCar(5);
        w.TickUntil(() => !w.Race.IsBuilding);
        var car = HierarchyMember.Existing!.playerCar!;
        Assert.Equal(5, car.CarId);
        // Speed and curve are looked up from the catalogue's levels through DB, not stored as
        // final values.
        Assert.Equal(DB.MaxSpeedOf(DB.kCarInfoList[5].maxSpeedLevel), car.kMaxVelocity);
        Assert.Equal(DB.CurveOf(DB.kCarInfoList[5].curveLevel), car.kCurve);
        // The earlier car must be gone, not merely replaced in HierarchyMember.
        Assert.Single(w.Scene.FindObjectsOfType<Player>());
    }
}
