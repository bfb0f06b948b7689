using Emberlap.Game.Screens.Access;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Gauge;
using Emberlap.Game.Screens.Layout;
using Emberlap.Game.Screens.Panels;
using Emberlap.Game.Screens.Replay;
using Emberlap.Game.Screens.Splits;

namespace Emberlap.Game.Screens;

/// <summary>
/// Puts the screens into the main scene: "2D UI" from its screen asset with the panel manager and one
/// component per panel, the keyboard's menu keys, and the ads and analytics fronts. An asset folder
/// without screen assets (a race-only fixture) gets no screens.
/// </summary>
public static class ScreenSceneBuilder
{
    public const string ROOT_ASSET = ScreenAssetLoader.Prefix + "2D UI";
    public const string ROOT_3D_ASSET = ScreenAssetLoader.Prefix + "3D UI";

    /// <summary>Builds the screens; false when the asset folder has none.</summary>
    /// <exception cref="InvalidDataException">A screen asset is malformed (the message names the file and element).</exception>
    public static bool Build(Scene scene, GameLaunchOptions options)
    {
        ScreenAssetLoader.Register(scene.Resources);
        if (scene.Resources.FindFile(ROOT_ASSET) == null)
        {
            // Other screens without the root that holds them is a broken install, not a race-only folder.
            if (HasScreenAssets(scene.Resources))
                throw new InvalidDataException($"{ROOT_ASSET}.json: no such screen asset, though the other screens are there; the interface cannot be built");
            scene.Services.Log.Info("no screen assets in this asset folder; the race runs without screens");
            return false;
        }

        var analytics = new GameObject("AnalyticsManager");
        analytics.AddComponent<AnalyticsManager>();
        scene.Attach(analytics, null);
        var ads = new GameObject("AdsManager");
        ads.AddComponent<AdsManager>();
        scene.Attach(ads, null);

        // The layer riding on the car comes first, so the menus and cards draw over it.
        if (scene.Resources.FindFile(ROOT_3D_ASSET) != null)
        {
            var layer3D = ScreenAssetLoader.Load(scene, ROOT_3D_ASSET);
            layer3D.AddComponent<UI3DManager>();
            Add<CarPannel>(layer3D, "CarPannel");
            scene.Attach(layer3D, null);
        }

        var root = ScreenAssetLoader.Load(scene, ROOT_ASSET);
        Add<TitlePannel>(root, "TitlePannel");
        Add<InGamePannel>(root, "InGamePannel");
        Add<ResultPannel>(root, "ResultPannel");
        Add<SettingPannel>(root, "SettingPannel");
        Add<TrackPannel>(root, "TrackPannel");
        Add<GaragePannel>(root, "GaragePannel");
        Add<EditorPannel>(root, "EditorPannel");
        Add<CoursesPannel>(root, "CoursesPannel");
        Add<CourseEditorPannel>(root, "CourseEditorPannel");
        Add<MessagePanel>(root, "MessagePanel");
        Add<QuitPanel>(root, "QuitPanel");
        Add<LeaderboardPannel>(root, "LeaderboardPannel");
        Add<SplitDeltaDisplay>(root, "InGamePannel/PlayInfomation");
        Add<SplitGraph>(root, "ResultPannel");
        Add<GhostExportButton>(root, "ResultPannel");
        Add<ReplayViewerBar>(root, "InGamePannel");
        Add<LargeRaceText>(root, "InGamePannel");
        Add<AccessSettingButtons>(root, "SettingPannel");
        root.AddComponent<UI2DManager>();
        root.AddComponent<MenuKeys>();
        scene.Attach(root, null);

        if (options.PictureFolder != null)
        {
            var pictures = new GameObject("PictureMaker");
            pictures.AddComponent<Pictures.PictureMaker>().Folder = options.PictureFolder;
            scene.Attach(pictures, null);
        }
        return true;
    }

    private static bool HasScreenAssets(ResourceStore resources)
    {
        if (resources.AssetRoot == null) return false;
        var folder = Path.Combine(resources.AssetRoot, ScreenAssetLoader.Prefix.TrimEnd('/'));
        return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.json").Any();
    }

    private static void Add<T>(GameObject root, string child) where T : Component, new()
    {
        root.Transform.Find(child)?.GameObject.AddComponent<T>();
    }
}
