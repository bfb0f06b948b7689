/*
 * Drags, flings and taps a horizontal list of buttons and checks where it comes to rest. List
 * builds the scene and Drag plays a finger movement frame by frame; the tests then Tick long
 * enough for the view to settle. Scrolling moves the view's transform while the panel's ClipOffset
 * takes the opposite value, which keeps the visible window still. At rest on cell i the view
 * stands at -i * Cell and the offset at i * Cell.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.UI;

namespace Emberlap.Platform.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// The slots share this one counter, so it tells that a slot was clicked but not which.
    /// </summary>
    private sealed class Slots : Component
    {
        public int Clicks;
        public void Pick() => Clicks++;
    }

    private const float Cell = 200;

    /// <summary>
    /// The clip window is 600 wide and shows three cells of 200. The buttons are 180 wide, which
    /// leaves a gap of 20 between neighbours.
    /// </summary>
    private static (UiScene Ui, UIScrollView View, UIPanel Panel, Slots Slots) List(int cells = 5)
    {
        var ui = new UiScene();
        var slots = ui.RootObject.AddComponent<Slots>();
        var view = ui.Add("Scroll View", Vector2.Zero);
        var panel = UiScene.With<UIPanel>(view, p => { p.Clipping = true; p.ClipSize = new Vector2(600, 300); });
        var scroll = view.AddComponent<UIScrollView>();
        var grid = ui.Add("UIGrid", Vector2.Zero, view);
        UiScene.With<UIGrid>(grid, g => g.cellWidth = Cell);
        for (int i = 0; i < cells; i++)
        {
            var item = ui.Add("Item " + (i + 1), Vector2.Zero, grid);
            UiScene.With<UISprite>(item, s => { s.Width = 180; s.Height = 180; });
            var button = item.AddComponent<UIButton>();
            button.ColliderEnabled = true;
            button.SetOnClick(slots, nameof(Slots.Pick));
        }
        ui.Tick();
        return (ui, scroll, panel, slots);
    }

    /// <summary>
    /// Sends frames + 1 positions, both ends included, so the speed at release is by / frames per
    /// frame. frames must be above zero, or the first position becomes NaN.
    /// </summary>
    private static void Drag(UiScene ui, float from, float by, int frames)
    {
        for (int i = 0; i <= frames; i++) ui.Hold(new Vector2(from + by * i / frames, 0));
        ui.Lift();
    }

    [Fact]
    public void A_slow_drag_settles_on_the_nearest_cell_with_the_clip_offset_following()
    {
        var (ui, view, panel, slots) = List();
        using var _ = ui;
        // The finger travels -260 at little more than 4 units a frame, too slow to glide on. -260
        // is nearer to -200 than to -400, so cell 1 wins.
        Drag(ui, 50, -1.3f * Cell, frames: 60);
        ui.Tick(120);

        Assert.Equal(-Cell, view.Transform.LocalPosition.X, 3);
        Assert.Equal(Cell, panel.ClipOffset.X, 3);
        Assert.False(view.IsMoving);
        Assert.Equal(0, slots.Clicks); // the drag started on a slot but is no click
    }

    [Theory]
    [InlineData(-900f, -4 * Cell)] // flung past the last cell
    [InlineData(900f, 0f)]         // pulled before the first
    public void A_fling_comes_to_rest_inside_the_ends(float by, float restX)
    {
        var (ui, view, panel, _) = List();
        using var _ = ui;
        Drag(ui, 0, by, frames: 4);
        Assert.True(view.IsMoving);
        // Largest distance from the resting place seen after release. 4 * Cell is the full travel
        // of 800 between the two end cells, so the bound below allows little beyond it.
        float extreme = 0;
        for (int i = 0; i < 240; i++)
        {
            ui.Tick();
            extreme = Math.Max(extreme, Math.Abs(view.Transform.LocalPosition.X - restX));
        }
        Assert.Equal(restX, view.Transform.LocalPosition.X, 3);
        Assert.Equal(-restX, panel.ClipOffset.X, 3);
        Assert.InRange(extreme, 0, 4 * Cell + 40 + 1); // never glides far past an end
    }

    [Fact]
    public void A_quick_flick_glides_on_past_where_the_finger_let_go()
    {
        // With 20 cells the far end lies at -3800, so it cannot cut the glide short. The finger
        // moves 50 units a frame.
        var (ui, view, _, _) = List(cells: 20);
        using var _ = ui;
        Drag(ui, 0, -150, frames: 3);
        float released = view.Transform.LocalPosition.X;
        ui.Tick(240);
        Assert.True(view.Transform.LocalPosition.X < released - Cell, $"rested at {view.Transform.LocalPosition.X} after letting go at {released}");
        // A zero remainder means the glide also ended exactly on a cell.
        Assert.Equal(0, view.Transform.LocalPosition.X % Cell, 3);
    }

    [Fact]
    public void Centring_a_cell_from_code_and_tapping_a_slot()
    {
        var (ui, view, panel, slots) = List();
        using var _ = ui;
        view.CenterOn(3);
        // CenterOn counts from zero and takes effect without a Tick: index 3 is Item 4, at -600.
        Assert.Equal(-3 * Cell, view.Transform.LocalPosition.X, 3);
        Assert.Equal(3 * Cell, panel.ClipOffset.X, 3);
        // Item 4 now lies under the canvas origin. The tap must click it without shifting the
        // list.
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, slots.Clicks);
        Assert.Equal(-3 * Cell, view.Transform.LocalPosition.X, 3);
    }
}
