/*
 * Checks which object a touch lands on and what the draw list contains, as depth, activity,
 * clipping and alpha change. Box builds the square widgets, with a collider when they should take
 * touches; a Tick then runs before PickAt or BuildDrawList is asked. PickAt takes canvas
 * positions, while Box places a widget relative to its parent. The letterbox test goes through the
 * scene's UiPicker instead, which takes screen pixels.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.UI;

namespace Emberlap.Platform.Tests.UI;

public class PickingAndClippingTests
{
    /// <summary>
    /// The position is the centre of the square, so a size of 400 reaches 200 each way. Without a
    /// collider the sprite is drawn but cannot be picked.
    /// </summary>
    private static UISprite Box(UiScene ui, string name, Vector2 at, float size, int depth, bool collider, GameObject? parent = null)
    {
        var go = ui.Add(name, at, parent);
        var sprite = UiScene.With<UISprite>(go, s => { s.Width = size; s.Height = size; s.Depth = depth; });
        if (collider) go.AddComponent<UITouchCollider>();
        return sprite;
    }

    [Fact]
    public void The_picker_returns_the_top_most_enabled_collider_under_the_touch()
    {
        using var ui = new UiScene();
        var back = Box(ui, "Back", Vector2.Zero, 400, depth: 0, collider: true);
        var front = Box(ui, "Front", Vector2.Zero, 100, depth: 5, collider: true);
        var decoration = Box(ui, "Decoration", Vector2.Zero, 50, depth: 9, collider: false);
        ui.Tick();

        Assert.Same(front.GameObject, ui.PickAt(Vector2.Zero));        // a widget without a collider takes no touch
        // Front reaches 50 from the centre and Back 200, so x 150 touches Back alone and x 300
        // misses both.
        Assert.Same(back.GameObject, ui.PickAt(new Vector2(150, 0)));
        Assert.Null(ui.PickAt(new Vector2(300, 0)));

        front.GameObject.GetComponent<UITouchCollider>()!.Enabled = false;
        // No Tick follows the change: the picker reads the collider's and the object's state at
        // the moment it is asked.
        Assert.Same(back.GameObject, ui.PickAt(Vector2.Zero));
        back.GameObject.SetActive(false);
        Assert.Null(ui.PickAt(Vector2.Zero));
        Assert.NotNull(decoration);
    }

    [Fact]
    public void Panel_depth_orders_before_widget_depth_and_the_tree_breaks_ties()
    {
        using var ui = new UiScene();
        var overlay = ui.Add("Overlay", Vector2.Zero);
        UiScene.With<UIPanel>(overlay, p => p.Depth = 10);
        var blocker = Box(ui, "Block", Vector2.Zero, 720, depth: 0, collider: true, parent: overlay);
        // HighDepth sits outside the overlay with widget depth 50, Block inside it with 0. The
        // overlay's panel depth of 10 is compared first, so Block still wins at the centre.
        var high = Box(ui, "HighDepth", Vector2.Zero, 100, depth: 50, collider: true);
        var first = Box(ui, "First", new Vector2(300, 0), 50, depth: 0, collider: true, parent: overlay);
        var second = Box(ui, "Second", new Vector2(300, 0), 50, depth: 0, collider: true, parent: overlay);
        ui.Tick();

        Assert.Same(blocker.GameObject, ui.PickAt(Vector2.Zero));
        // Block reaches x 360, so three colliders with equal depths lie under this point. The tie
        // goes to Second, the last one added.
        Assert.Same(second.GameObject, ui.PickAt(new Vector2(300, 0)));
        var order = ui.Root.BuildDrawList().Select(i => i.Widget.Name).ToList();
        // The list runs from back to front, the reverse of the picker's preference: where widgets
        // overlap, the later entry takes the touch.
        Assert.Equal(["HighDepth", "Block", "First", "Second"], order);
        Assert.NotNull(high);
        Assert.NotNull(first);
    }

    [Fact]
    public void A_clipping_panel_hides_and_untouches_what_lies_outside_its_region()
    {
        using var ui = new UiScene();
        var list = ui.Add("Scroll View", new Vector2(0, -100));
        UiScene.With<UIPanel>(list, p => { p.Clipping = true; p.ClipSize = new Vector2(300, 200); });
        var inside = Box(ui, "Inside", Vector2.Zero, 100, 1, collider: true, parent: list);
        // Centred on the region's right edge, this box spans x 100 to 200 while the region ends at
        // 150. So x 120 picks it and x 180 does not, although its collider reaches that far.
        var straddling = Box(ui, "Straddling", new Vector2(150, 0), 100, 1, collider: true, parent: list);
        var outside = Box(ui, "Outside", new Vector2(400, 0), 100, 1, collider: true, parent: list);
        ui.Tick();

        var drawn = ui.Root.BuildDrawList();
        Assert.DoesNotContain(drawn, i => i.Widget == outside);
        var cut = drawn.Single(i => i.Widget == straddling);
        // The region is ClipSize centred on the panel at (0, -100): x 0 ± 150 and y -100 ± 100.
        Assert.Equal(new CanvasRect(-150, -200, 150, 0), cut.Clip);
        Assert.Same(inside.GameObject, ui.PickAt(new Vector2(0, -100)));
        Assert.Same(straddling.GameObject, ui.PickAt(new Vector2(120, -100)));
        Assert.Null(ui.PickAt(new Vector2(180, -100)));  // the straddling box's part outside the region

        // Moving the content and shifting the clip back keeps the region where it was on the screen.
        list.GetComponent<UIPanel>()!.ClipOffset = new Vector2(400, 0);
        // Outside, at local x 400, lands on canvas x 0, and the region's centre is there too: -400
        // + 400 = 0.
        list.Transform.LocalPosition = new Vector3(-400, -100, 0);
        ui.Tick();
        Assert.Same(outside.GameObject, ui.PickAt(new Vector2(0, -100)));
    }

    [Fact]
    public void Alpha_multiplies_down_the_hierarchy_and_transparent_widgets_are_not_drawn()
    {
        using var ui = new UiScene();
        var group = ui.Add("Loading", Vector2.Zero);
        var panel = UiScene.With<UIPanel>(group, p => p.Alpha = 0.5f);
        var back = Box(ui, "Background", Vector2.Zero, 100, 0, false, group);
        back.Alpha = 0.8f;
        var label = UiScene.With<UILabel>(ui.Add("Label", Vector2.Zero, back.GameObject), l => l.Text = "Loading");
        ui.Tick();

        var items = ui.Root.BuildDrawList();
        Assert.Equal(0.4f, items.Single(i => i.Widget == back).Color.A, 4);
        // Background shows 0.5 * 0.8 = 0.4. The label sets no alpha itself, so reaching 0.4 proves
        // that it inherits from its parent widget and not just the panel's 0.5.
        Assert.Equal(0.4f, items.Single(i => i.Widget == label).Color.A, 4);

        panel.Alpha = 0;
        // The list is built again without a Tick, so a changed panel alpha has to count at once.
        Assert.Empty(ui.Root.BuildDrawList());
    }

    [Fact]
    public void Touches_on_the_letterbox_bars_pick_nothing()
    {
        using var ui = new UiScene();
        ui.Scene.Screen.Width = 1000;  // wider than the canvas: bars left and right
        ui.Scene.Screen.Height = 960;
        Box(ui, "Full", Vector2.Zero, 720, 0, true);
        ui.Tick();
        // A hit in the middle of the screen comes first, so the null on the bar cannot be
        // explained by an empty scene.
        Assert.NotNull(ui.Scene.Touch.UiPicker!(new Vector2(500, 480)));
        Assert.Null(ui.Scene.Touch.UiPicker!(new Vector2(10, 480)));
    }
}
