using System.Numerics;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Race.Chase;

/// <summary>Between runs the resting car shows where the screens leave the picture free; a run aims as it always did.</summary>
public class RestingCarTests
{
    private const float Aspect = 720f / 1280f;

    private static Camera Lens(PlayerCamera chase) => chase.GameObject.GetComponentInChildren<Camera>(includeInactive: true)!;

    /// <summary>The car's box as the picture shows it, in the interface's canvas units (720 × 1280, origin in the middle, y up).</summary>
    private static (Vector2 Min, Vector2 Max) CarOnCanvas(PlayerCamera chase, Player car)
    {
        var box = car.GetComponent<BoxCollider>()!;
        var lens = Lens(chase);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = box.Center + box.Size * 0.5f * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            var p = lens.WorldToViewport(car.Transform.TransformPoint(local), Aspect) ?? throw new InvalidOperationException("the car is behind the camera");
            var canvas = new Vector2(p.X * UiCanvas.Width / 2, p.Y * UiCanvas.Height / 2);
            min = Vector2.Min(min, canvas);
            max = Vector2.Max(max, canvas);
        }
        return (min, max);
    }

    /// <summary>
    /// What of the 2D interface is drawn solid (the dimming layers behind a card are see-through) over the car, or over
    /// the band of <paramref name="share"/> of its height around its middle: the strip between a menu card and the
    /// buttons below it is about as tall as a short car.
    /// </summary>
    private static List<string> Covering(ScreenWorld w, float share = 1f)
    {
        var hierarchy = HierarchyMember.Existing!;
        var (min, max) = CarOnCanvas(hierarchy.playerCamera!, hierarchy.playerCar!);
        float middle = (min.Y + max.Y) / 2, band = (max.Y - min.Y) / 2 * share;
        (min.Y, max.Y) = (middle - band, middle + band);
        Assert.True(min.X > -UiCanvas.Width / 2 && max.X < UiCanvas.Width / 2 && min.Y > -UiCanvas.Height / 2 && max.Y < UiCanvas.Height / 2, $"the car ({min} to {max}) is not wholly in the picture");
        var root = w.Find("").GetComponent<UIRoot>()!;
        var covering = new List<string>();
        foreach (var item in root.BuildDrawList())
        {
            var half = item.Size / 2;
            bool over = item.Center.X - half.X < max.X && item.Center.X + half.X > min.X && item.Center.Y - half.Y < max.Y && item.Center.Y + half.Y > min.Y;
            if (over && item.Color.A >= 0.9f) covering.Add(item.Widget.GameObject.Name + " of " + item.Widget.GameObject.Transform.Parent?.GameObject.Name);
        }
        if (covering.Count > 0) covering.Add($"car {min} to {max}");
        return covering;
    }

    [Fact]
    public void Nothing_of_the_title_menu_garage_or_track_select_covers_the_resting_car_and_a_run_aims_far_ahead_from_its_first_frame()
    {
        using var w = new ScreenWorld();
        w.TickUntil(() => w.Find("TitlePannel/TapToPlay").ActiveInHierarchy && !w.Race.IsBuilding);
        w.TickSeconds(1f);
        Assert.Empty(Covering(w));
        w.TapTitle();
        w.TickSeconds(1f);
        Assert.Empty(Covering(w));
        foreach (var open in new Action[] { w.Ui.OpenGaragePannel, w.Ui.OpenTrackPannel })
        {
            open();
            w.TickSeconds(1f);
            Assert.Empty(Covering(w, share: 0.6f));
            w.Ui.CloseMenuPannel();
            w.TickSeconds(1f);
        }
        Assert.Empty(Covering(w));

        // The countdown turns the camera to the road ahead; the run drives with the marker where the car carries it.
        var marker = w.Race.mPlayer!.Transform.Find("LookAt")!;
        w.TapPlay();
        for (int frame = 0; frame < 120; frame++, w.Tick()) Assert.Equal(CarPrefabs.LOOK_AT, marker.LocalPosition);
        w.WaitForResult();
        w.TickSeconds(1f);
        Assert.True(HierarchyMember.Existing!.playerCamera!.IsResting);
        Assert.NotEqual(CarPrefabs.LOOK_AT, marker.LocalPosition);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.55f)]
    [InlineData(0.85f)]
    public void The_resting_car_shows_at_the_height_of_the_picture_asked_for(float height)
    {
        using var w = new RaceWorld(FixtureCourse.Straight());
        var chase = HierarchyMember.Existing!.playerCamera!;
        chase.kRestCarHeight = height;
        w.Tick(200);
        var shown = Lens(chase).WorldToViewport(w.Car.Transform.Position, Aspect)!.Value;
        Assert.Equal(height, (1f - shown.Y) / 2f, 3);
        Assert.Equal(0f, shown.X, 3);
    }
}
