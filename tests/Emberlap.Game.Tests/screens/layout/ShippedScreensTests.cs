/*
 * Loads the real "Screens/2D UI" asset and checks it against what the game expects of it. The
 * first tests look up paths, components, mission stars and button operations in the built tree.
 * The last one fills a screen state with long texts through Show, measures the printed glyphs with
 * PrintedRect and fails on overlapping, truncated or cut-off text. All of them start from Load,
 * which builds a fresh scene, so changes made by one case do not reach another.
 */
using System.Numerics;
using Emberlap.Game.Screens.Layout;
using Emberlap.Platform;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Game.Tests.Screens.Layout;

/// <summary>The shipped screen root and its panels: the paths the screens look up, the bindings of their controls, and a layout that reads.</summary>
public class ShippedScreensTests
{
    /// <summary>
    /// Builds the whole screen tree over in-memory services and the shipped assets, then runs one
    /// frame. The caller owns the scene and must dispose of it; the other three values are views
    /// into the same scene.
    /// </summary>
    private static (Scene Scene, SceneHost Host, GameObject Root, UIRoot UI) Load()
    {
        var scene = new Scene(Emberlap.Platform.Services.PlatformServices.InMemory(), new ResourceStore(UiScene.Assets));
        var root = ScreenAssetLoader.Load(scene, "Screens/2D UI");
        // Attached without a parent, so "2D UI" is itself a root of the scene, and the paths in
        // these tests are relative to it.
        scene.Attach(root, null);
        var host = new SceneHost(scene);
        host.Tick(UiScene.Frame);
        return (scene, host, root, root.GetComponent<UIRoot>()!);
    }

    /// <summary>
    /// A row gives a path below the root and the components it must carry. A row without types,
    /// such as "Camera", checks only that the object exists. Spellings have to match the assets
    /// exactly, "Pannel" included.
    /// </summary>
    [Theory]
    [InlineData("TitlePannel/TapToPlay", typeof(UILabel), typeof(UIButton))]
    [InlineData("TitlePannel/TitleSub", typeof(UILabel))]
    [InlineData("TitlePannel/TitleMain", typeof(UISprite))]
    [InlineData("Background", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("Loading", typeof(TweenAlpha), typeof(UITouchCollider))]
    [InlineData("Block", typeof(UITouchCollider))]
    [InlineData("Block/Background", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("Block/Image", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("Camera")]
    [InlineData("SettingPannel", typeof(TweenPosition))]
    [InlineData("TrackPannel", typeof(TweenPosition))]
    [InlineData("GaragePannel", typeof(TweenPosition))]
    [InlineData("EditorPannel", typeof(TweenPosition))]
    [InlineData("QuitPanel", typeof(TweenPosition))]
    [InlineData("MessagePanel/Download/OkButton", typeof(UIButton))]
    [InlineData("InGamePannel/LeftTouch", typeof(UILabel), typeof(TweenAlpha))]
    [InlineData("InGamePannel/RightTouch", typeof(UILabel), typeof(TweenAlpha))]
    [InlineData("InGamePannel/Center", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("InGamePannel/MainMenu", typeof(TweenPosition))]
    [InlineData("InGamePannel/MainMenu/Setting/Background", typeof(UISprite))]
    [InlineData("InGamePannel/MainMenu/Garage/Background", typeof(UISprite))]
    [InlineData("InGamePannel/MainMenu/Track/Background", typeof(UISprite))]
    [InlineData("InGamePannel/MainMenu/Track/Label")]
    [InlineData("InGamePannel/MainMenu/Garage/Notice/Label", typeof(UILabel))]
    [InlineData("InGamePannel/PlayInfomation", typeof(TweenPosition))]
    [InlineData("InGamePannel/PlayInfomation/Background", typeof(UISprite), typeof(TweenPosition))]
    [InlineData("InGamePannel/PlayInfomation/Time", typeof(UILabel))]
    [InlineData("InGamePannel/PlayInfomation/Money", typeof(UILabel), typeof(TweenPosition))]
    [InlineData("InGamePannel/PlayInfomation/Progress/Current", typeof(UISprite))]
    [InlineData("InGamePannel/Ready", typeof(UILabel))]
    [InlineData("InGamePannel/Play/Label", typeof(UILabel), typeof(TweenPosition))]
    [InlineData("InGamePannel/Play/BG", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("InGamePannel/PlayMulti/Label", typeof(UILabel), typeof(TweenPosition))]
    [InlineData("InGamePannel/PlayMulti/BG", typeof(UISprite), typeof(TweenAlpha))]
    [InlineData("InGamePannel/NoticMessage/Background", typeof(UISprite))]
    [InlineData("InGamePannel/NoticMessage/Label", typeof(UILabel))]
    [InlineData("ResultPannel", typeof(TweenPosition))]
    [InlineData("ResultPannel/Record/TrackName", typeof(UILabel))]
    [InlineData("ResultPannel/Record/MyTimeLab", typeof(UILabel))]
    [InlineData("ResultPannel/Record/MyBestTimeLab", typeof(UILabel))]
    [InlineData("ResultPannel/Record/MyWorldRank", typeof(UILabel))]
    [InlineData("ResultPannel/Menu/Record/Background", typeof(UISprite))]
    [InlineData("ResultPannel/ResultReward/DriveReward", typeof(UILabel))]
    [InlineData("ResultPannel/ResultReward/FinishReward", typeof(UILabel))]
    [InlineData("ResultPannel/ResultReward/BestReward", typeof(UILabel))]
    [InlineData("ResultPannel/ResultReward/MissionReward", typeof(UILabel))]
    [InlineData("ResultPannel/ResultReward/ExtremeReward", typeof(UILabel))]
    [InlineData("ResultPannel/ResultReward/TotalReward", typeof(UILabel))]
    [InlineData("ResultPannel/RewardAD/BESTRewad_txt", typeof(UILabel))]
    [InlineData("ResultPannel/Like/Txt", typeof(UILabel))]
    public void The_screens_find_their_children_with_the_widgets_they_drive(string path, params Type[] components)
    {
        var (scene, _, root, _) = Load();
        // The deconstructed scene is bound to a using variable only to have it disposed of when
        // the test ends.
        using var _scene = scene;
        var go = root.Transform.Find(path)?.GameObject;
        Assert.True(go != null, $"no '{path}' below \"2D UI\"");
        // The message names both path and type, so a failure shows which component is absent
        // without a debugger.
        foreach (var type in components) Assert.True(go!.GetComponent(type) != null, $"'{path}' has no {type.Name}");
    }

    [Fact]
    public void Every_mission_star_spins_in_and_stars_1_to_4_show_a_time()
    {
        var (scene, _, root, _) = Load();
        using var _scene = scene;
        for (int i = 0; i < 5; i++)
        {
            var front = root.Transform.Find($"ResultPannel/Mission/Star{i}/Front")!.GameObject;
            Assert.NotNull(front.GetComponent<UISprite>());
            Assert.NotNull(front.GetComponent<TweenScale>());
            Assert.NotNull(front.GetComponent<TweenRotation>());
            // Comparing with i > 0 checks both directions: stars 1 to 4 must have a time label,
            // and star 0 must have none.
            Assert.Equal(i > 0, root.Transform.Find($"ResultPannel/Mission/Star{i}/Time")?.GameObject.GetComponent<UILabel>() != null);
        }
        // The progress marker starts at the left end of a bar centred on 0.
        var marker = root.Transform.Find("InGamePannel/PlayInfomation/Progress/Current")!.LocalPosition.X;
        // The marker's distance from the centre must be half the bar's width. For example, a
        // marker starting at -200 needs a bar 400 wide; changing one in the asset means changing
        // the other.
        var bar = root.Transform.Find("InGamePannel/PlayInfomation/Progress/Bar")!.GameObject.GetComponent<UISprite>()!;
        Assert.True(marker < 0);
        Assert.Equal(2 * Math.Abs(marker), bar.Width, 3);
    }

    /// <summary>
    /// A row gives a control's path, the component it addresses and the method it calls. A renamed
    /// method in the game has to be renamed in the asset and here too.
    /// </summary>
    [Theory]
    [InlineData("TitlePannel/TapToPlay", "UI2DManager", "OpenInGamePannel")]
    [InlineData("InGamePannel/MainMenu/Setting", "UI2DManager", "OpenSettingPannel")]
    [InlineData("InGamePannel/MainMenu/Garage", "UI2DManager", "OpenGaragePannel")]
    [InlineData("InGamePannel/MainMenu/Track", "UI2DManager", "OpenTrackPannel")]
    [InlineData("InGamePannel/Play", "UI2DManager", "ReadyToStartSingle")]
    [InlineData("InGamePannel/PlayMulti", "UI2DManager", "ReadyToStartMulti")]
    [InlineData("InGamePannel/PlayInfomation/Result", "UI2DManager", "OpenResultPanel")]
    [InlineData("InGamePannel/PlayInfomation/Editor", "UI2DManager", "OpenEditorPannel")]
    [InlineData("InGamePannel/Stop", "StagePlayManager", "RecordStop")]
    [InlineData("ResultPannel/Menu/Record", "StagePlayManager", "ReadyToRecord")]
    [InlineData("ResultPannel/RewardAD", "AdsManager", "ShowRewardAd")]
    [InlineData("ResultPannel/Like", "AdsManager", "RateUs")]
    [InlineData("QuitPanel/Quit", "QuitPanel", "GameQuit")]
    [InlineData("QuitPanel/Continue", "QuitPanel", "GameContinue")]
    public void Each_control_names_the_operation_it_invokes(string path, string component, string method)
    {
        // The first part of the path is also the asset's file name: "InGamePannel/Play" is looked
        // up in Screens/InGamePannel.json.
        var json = File.ReadAllText(Path.Combine(UiScene.Assets, "Screens", path.Split('/')[0] + ".json"));
        var (scene, _, root, _) = Load();
        using var _scene = scene;
        var button = root.Transform.Find(path)!.GameObject.GetComponent<UIButton>()!;
        Assert.Equal(method, button.MethodName);
        Assert.True(button.ColliderEnabled);
        // The component is checked in the raw text of the asset, so the order of the two fields
        // and the spacing between them must stay as written here.
        Assert.Contains($"\"component\": \"{component}\", \"method\": \"{method}\"", json);
    }

    // ---- layout: the three screens a player sees most, filled with long values -----------------

    private static void Show(GameObject root, string state)
    {
        // G and Text expect the path to exist; a missing one ends the test with a null reference,
        // not with a readable message.
        GameObject G(string p) => root.Transform.Find(p)!.GameObject;
        void Text(string p, string t) => G(p).GetComponent<UILabel>()!.Text = t;
        // Panels that would cover the measured screen are switched off first. The course states
        // turn their own panel back on below, so this has to run before the switch.
        foreach (var p in new[] { "SettingPannel", "TrackPannel", "GaragePannel", "EditorPannel", "CoursesPannel", "CourseEditorPannel", "MessagePanel", "QuitPanel", "Loading", "Block" }) G(p).SetActive(false);
        // Values at the long end are used on purpose: text that fits with these leaves room for
        // shorter ones.
        Text("InGamePannel/PlayInfomation/Money", "9999999");
        Text("InGamePannel/PlayInfomation/Time", "59:59:99");
        G("InGamePannel/Play/BG").GetComponent<UISprite>()!.Alpha = 0.5f;
        G("InGamePannel/PlayMulti/BG").GetComponent<UISprite>()!.Alpha = 0.5f;
        G("InGamePannel/MainMenu/Garage/Notice").SetActive(true);
        Text("InGamePannel/MainMenu/Garage/Notice/Label", "12");
        G("InGamePannel/MainMenu/Track/Label").SetActive(true);
        switch (state)
        {
            case "title":
                G("InGamePannel").SetActive(false);
                G("ResultPannel").SetActive(false);
                G("Background").SetActive(false);
                break;
            case "race":
                foreach (var p in new[] { "TitlePannel", "ResultPannel", "Background", "InGamePannel/Play", "InGamePannel/PlayMulti" }) G(p).SetActive(false);
                // The menu is put straight at the start position of its tween, so the layout can
                // be measured without playing the animation. The information background gets the
                // same treatment in the next line.
                G("InGamePannel/MainMenu").Transform.LocalPosition = G("InGamePannel/MainMenu").GetComponent<TweenPosition>()!.From;
                G("InGamePannel/PlayInfomation/Background").Transform.LocalPosition = G("InGamePannel/PlayInfomation/Background").GetComponent<TweenPosition>()!.From;
                // The Ready text is shown by enabling its label component, not by activating the
                // object.
                G("InGamePannel/Ready").GetComponent<UILabel>()!.Enabled = true;
                Text("InGamePannel/Ready", "Waiting Online Player 012");
                G("InGamePannel/NoticMessage").SetActive(true);
                Text("InGamePannel/NoticMessage/Label", "A new course has been opened!");
                break;
            case "courses":
            case "course editor":
                foreach (var p in new[] { "TitlePannel", "ResultPannel", "InGamePannel/Play", "InGamePannel/PlayMulti" }) G(p).SetActive(false);
                // Both course states share the hiding above. The list finishes inside this block
                // and its break leaves the switch; only the editor goes on to the lines after it.
                if (state == "courses")
                {
                    G("CoursesPannel").SetActive(true);
                    Text("CoursesPannel/Daily/Label", "COURSE OF THE DAY 2026-12-31  59:59:999  BADGES 365");
                    Text("CoursesPannel/Status", "99 / 99");
                    break;
                }
                // The editor takes the whole screen: the in-race display is away while it is up.
                G("InGamePannel").SetActive(false);
                G("CourseEditorPannel").SetActive(true);
                // A name of 24 capital W is a wide case, since W is among the broadest letters in
                // most fonts.
                Text("CourseEditorPannel/Name/Label", "NAME: " + new string('W', 24));
                Text("CourseEditorPannel/Status", "Refused: the course has its finish; remove it first   Pieces: 200  Road: 99999 m");
                // The line break makes this a two-line text, so the height of the label is tested
                // as well as its width.
                Text("CourseEditorPannel/Info", "Autopilot finished in 9:59:999\nYour time: 9:59:999");
                Text("CourseEditorPannel/Palette/Label", "COLOURS: meadow");
                Text("CourseEditorPannel/Scenery/Label", "SCENERY: some");
                break;
            case "result":
                foreach (var p in new[] { "TitlePannel", "InGamePannel/LeftTouch", "InGamePannel/RightTouch", "InGamePannel/Center" }) G(p).SetActive(false);
                Text("ResultPannel/Record/TrackName", "Canyon Run Extreme 42");
                Text("ResultPannel/Record/MyTimeLab", "59:59:999");
                Text("ResultPannel/Record/MyBestTimeLab", "59:59:999");
                Text("ResultPannel/Record/MyWorldRank", "WINNER");
                Text("ResultPannel/ResultReward/TotalReward", "+2300");
                // Starts at 1 because star 0 has no Time label to write to, whereas the fronts in
                // the next loop exist for all five.
                for (int i = 1; i < 5; i++) Text($"ResultPannel/Mission/Star{i}/Time", "123.4567");
                for (int i = 0; i < 5; i++) G($"ResultPannel/Mission/Star{i}/Front").SetActive(true);
                G("ResultPannel/RewardAD").SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Gives the canvas rectangle of the printed glyphs, not of the label's box, so empty space in
    /// a generous box does not count as overlap. The label must have at least one glyph, or the
    /// bounds would keep their extreme starting values.
    /// </summary>
    private static CanvasRect PrintedRect(UILabel label, in UIDrawItem item, UIRoot ui)
    {
        var layout = label.GetLayout(ui.Metrics);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            minX = Math.Min(minX, g.X);
            // The glyph's advance is relative to the font size, so multiplying by it gives the
            // right edge: X 30 with an advance of 0.5 at size 40 ends at 50.
            maxX = Math.Max(maxX, g.X + ui.Metrics.Advance(g.Codepoint) * layout.FontSize);
            minY = Math.Min(minY, g.Y);
            maxY = Math.Max(maxY, g.Y + layout.FontSize);
        }
        float s = item.Scale, inset = label.EffectInset;
        // The item's centre and size are already in canvas units, while inset and glyph positions
        // are layout units and need the scale. With centre 0, width 200, inset 2, minX 10 and
        // scale 0.5 the left edge is -100 + 12 * 0.5 = -94.
        float left = item.Center.X - item.Size.X / 2 + (inset + minX) * s;
        float right = item.Center.X - item.Size.X / 2 + (inset + maxX) * s;
        // Layout Y runs downwards from the top of the box and canvas Y upwards, hence the
        // subtraction; the smallest layout Y becomes the top edge.
        float top = item.Center.Y + item.Size.Y / 2 - (inset + minY) * s;
        float bottom = item.Center.Y + item.Size.Y / 2 - (inset + maxY) * s;
        return new CanvasRect(left, bottom, right, top);
    }

    [Theory]
    [InlineData("title")]
    [InlineData("race")]
    [InlineData("result")]
    [InlineData("courses")]
    [InlineData("course editor")]
    public void No_text_overlaps_other_text_or_leaves_the_screen(string state)
    {
        var (scene, host, root, ui) = Load();
        using var _scene = scene;
        Show(root, state);
        // A frame runs after Show so the changed texts and switched objects are taken up before
        // the draw list is read.
        host.Tick(UiScene.Frame);

        var texts = new List<(string Name, CanvasRect Rect)>();
        foreach (var item in ui.BuildDrawList())
        {
            // Labels without glyphs are skipped here, which also keeps PrintedRect's precondition.
            if (item.Widget is not UILabel label || label.GetLayout(ui.Metrics).Glyphs.Count == 0) continue;
            // The parent's name is added because many labels are simply called "Label";
            // "Play/Label" and "PlayMulti/Label" can then be told apart in a failure.
            string name = label.Transform.Parent!.Name + "/" + label.Name;
            Assert.False(label.GetLayout(ui.Metrics).Truncated, $"{name} does not fit its box");
            var rect = PrintedRect(label, item, ui);
            // The canvas is 720 by 1280 with its origin in the middle, so it reaches from -360 to
            // 360 across and from -640 to 640 up.
            bool inside = rect.MinX >= -360 && rect.MaxX <= 360 && rect.MinY >= -640 && rect.MaxY <= 640;
            // Text wholly off the screen is allowed, as for panels parked outside it. A text from
            // 400 to 500 across passes, while one from 340 to 380 straddles the edge and fails.
            bool away = rect.MaxX < -360 || rect.MinX > 360 || rect.MaxY < -640 || rect.MinY > 640;
            Assert.True(inside || away, $"{name} is cut off by the edge of the screen: {rect}");
            // Only visible texts are compared with each other; parked ones may share the same
            // place.
            if (inside) texts.Add((name, rect));
        }
        // Without this check, a state that shows no text at all would pass the overlap loop
        // without testing anything.
        Assert.NotEmpty(texts);
        // The inner loop starts after i, so each pair is compared once and no text is compared
        // with itself: 4 texts make 6 pairs.
        for (int i = 0; i < texts.Count; i++)
        for (int j = i + 1; j < texts.Count; j++)
        {
            Assert.True(texts[i].Rect.Intersect(texts[j].Rect).IsEmpty, $"{texts[i].Name} {texts[i].Rect} overlaps {texts[j].Name} {texts[j].Rect}");
        }
    }
}
