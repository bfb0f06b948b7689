/*
 * Exercises the loader that turns JSON screen assets into object trees, from the sample asset on
 * disk, from strings held in memory and from malformed input. Trees are attached below a UiScene
 * root and clicked, and SamplePanelControl counts the calls that arrive. The error tests match
 * part of the message, which has to name the asset and the element at fault.
 */
using System.Numerics;
using Emberlap.Game.Data.Binders;
using Emberlap.Game.Screens.Layout;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Tests.Screens.Layout;

/// <summary>The operation the sample panel's Play button names; the game adds such components after loading.</summary>
public sealed class SamplePanelControl : Component
{
    /// <summary>
    /// Counts calls to Play, so a test can tell one click from none or from two.
    /// </summary>
    public int Plays;
    /// <summary>
    /// Buttons find this method by the name written in the JSON, so renaming it or the class breaks
    /// the assets that refer to them.
    /// </summary>
    public void Play() => Plays++;
}

public class ScreenAssetLoaderTests
{
    [Fact]
    public void The_sample_panel_builds_its_tree_and_its_button_calls_a_component_added_later()
    {
        using var ui = new UiScene();
        // Registering teaches the resources to load screen assets as prefabs, so it has to come
        // before LoadPrefab is asked for one.
        ScreenAssetLoader.Register(ui.Scene.Resources);
        var prefab = ui.Scene.Resources.LoadPrefab("Screens/SamplePanel")!;
        var panel = ui.Scene.Instantiate(prefab, ui.RootObject.Transform);
        // The component joins after the button has been built, so its target cannot be settled for
        // good during loading.
        var control = panel.AddComponent<SamplePanelControl>();
        ui.Tick();

        var play = panel.Transform.Find("Card/Play")!.GameObject.GetComponent<UIButton>()!;
        Assert.True(play.ColliderEnabled);
        var scroll = panel.Transform.Find("Card/Scroll View")!.GameObject;
        Assert.True(scroll.GetComponent<UIPanel>()!.Clipping);
        Assert.NotNull(scroll.GetComponent<UIScrollView>());
        Assert.Equal(260, scroll.GetComponentInChildren<UIGrid>()!.cellWidth);
        // A duration of 0.4 seconds passes, as 0.4 * 2.5 = 1; the comparison is rounded to three
        // decimals.
        Assert.Equal(1f, panel.GetComponent<TweenPosition>()!.Duration * 2.5f, 3);
        Assert.IsAssignableFrom<IDocsTextTarget>(panel.Transform.Find("Card/Title")!.GameObject.GetComponent<LabelTextTarget>());

        ui.Click(play);
        Assert.Equal(1, control.Plays);

        // Every label of the sample fits its box with the shipped font.
        foreach (var item in ui.Root.BuildDrawList())
        {
            if (item.Widget is UILabel label) Assert.False(label.GetLayout(ui.Root.Metrics).Truncated, label.Name);
        }
    }

    [Fact]
    public void A_button_target_path_reaches_outside_the_asset_and_an_include_places_another_asset()
    {
        using var ui = new UiScene();
        // The component sits on the root, outside the menu's own tree. Only the absolute target
        // "/2D UI" in the Entry asset leads to it.
        var manager = ui.RootObject.AddComponent<SamplePanelControl>();
        var assets = new Dictionary<string, string>
        {
            ["Screens/Menu"] = """{ "name": "Menu", "children": [ { "include": "Screens/Entry", "name": "Garage", "position": [0, 300] } ] }""",
            ["Screens/Entry"] = """{ "name": "Entry", "sprite": { "width": 200, "height": 80 }, "button": { "target": "/2D UI", "component": "SamplePanelControl", "method": "Play" } }""",
        };
        // The last argument looks up included assets by path and gives null for an unknown one, so
        // no files are needed here.
        var menu = ScreenAssetLoader.Parse(assets["Screens/Menu"], "Screens/Menu", p => assets.GetValueOrDefault(p));
        ui.Scene.Attach(menu, ui.RootObject.Transform);
        ui.Tick();

        var garage = menu.Transform.Find("Garage")!;
        // The including element decides the placement: its name "Garage" replaces "Entry", and its
        // position is the one used.
        Assert.Equal(new Vector3(0, 300, 0), garage.LocalPosition);
        ui.Click(garage.GameObject.GetComponent<UIButton>()!);
        Assert.Equal(1, manager.Plays);
    }

    /// <summary>
    /// Each row pairs a bad asset with a fragment of its message. The location reads as asset,
    /// element path and section: "P/Time.label" is the label of child Time, "P.tweens[0]" the first
    /// tween of P, and a child without a name is given by its index, as in "P/child 0".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "children": [ { "name": "A" }, ]""", "Screens/Bad: not valid JSON at line 1")]
    [InlineData("""[1, 2]""", "Screens/Bad: the asset must be one object")]
    [InlineData("""{ "name": "P", "children": [ { "label": { "text": "x" } } ] }""", "Screens/Bad: P/child 0: \"name\" is missing")]
    [InlineData("""{ "name": "P", "children": [ { "name": "Time", "label": { "fontSize": "big" } } ] }""", "Screens/Bad: P/Time.label: \"fontSize\" must be a whole number")]
    [InlineData("""{ "name": "P", "children": [ { "name": "Money", "label": { "color": "#12" } } ] }""", "Screens/Bad: P/Money.label: \"color\" must be a colour")]
    [InlineData("""{ "name": "P", "children": [ { "name": "A", "sprite": { "widht": 10 } } ] }""", "Screens/Bad: P/A.sprite: unknown field \"widht\"")]
    [InlineData("""{ "name": "P", "scrollView": { } }""", "Screens/Bad: P.scrollView: \"scrollView\" needs a clipping \"panel\"")]
    [InlineData("""{ "name": "P", "button": { "method": "Go", "tweenTarget": "BG" } }""", "Screens/Bad: P.button: \"tweenTarget\" names \"BG\"")]
    [InlineData("""{ "name": "P", "button": { "target": "/2D UI", "method": "Go" } }""", "Screens/Bad: P.button: \"component\" is missing")]
    [InlineData("""{ "name": "P", "tweens": [ { "type": "colour" } ] }""", "Screens/Bad: P.tweens[0]: \"type\" must be position, alpha, scale or rotation")]
    [InlineData("""{ "name": "P", "tweens": [ { "type": "alpha", "curve": [[0, "a"]] } ] }""", "Screens/Bad: P.tweens[0]: \"curve\" keys must be")]
    [InlineData("""{ "name": "P", "children": [ { "include": "Screens/Bad" } ] }""", "Screens/Bad: includes Screens/Bad, which includes it back")]
    [InlineData("""{ "name": "P", "children": [ { "include": "Screens/Missing" } ] }""", "Screens/Missing: no such screen asset")]
    public void A_malformed_asset_is_an_error_naming_the_file_and_the_element(string json, string expected)
    {
        // The lookup returns the same text for "Screens/Bad", which makes the self-include a
        // cycle, and null for the rest, which makes "Screens/Missing" fail under its own name.
        var e = Assert.Throws<InvalidDataException>(() => ScreenAssetLoader.Parse(json, "Screens/Bad", p => p == "Screens/Bad" ? json : null));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_asset_through_the_resources_is_an_error_too()
    {
        using var ui = new UiScene();
        var e = Assert.Throws<InvalidDataException>(() => ScreenAssetLoader.Load(ui.Scene, "Screens/NoSuchPannel"));
        Assert.Contains("Screens/NoSuchPannel: no such screen asset", e.Message);
        ScreenAssetLoader.Register(ui.Scene.Resources);
        // The same absent asset is an exception through Load but null through LoadPrefab, even
        // with the loader registered.
        Assert.Null(ui.Scene.Resources.LoadPrefab("Screens/NoSuchPannel"));
    }
}
