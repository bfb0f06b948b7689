using System.Numerics;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.UI;

namespace Emberlap.Game.TestSupport;

/// <summary>
/// The main scene with the shipped screens over the fixture catalogue and a fixture course, ticked with
/// fixed frame times; helpers tap the title, press buttons and keys as a player would.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    private static readonly Lazy<string> AssetRoot = new(() => BuildAssetRoot(documents: false));
    private static readonly Lazy<string> AssetRootWithDocuments = new(() => BuildAssetRoot(documents: true));

    /// <param name="documents">Whether the shipped "GameData" documents are there too (the screens then speak the current language).</param>
    public ScreenWorld(Func<GameObject>? course = null, int track = 0, GameLaunchOptions? options = null,
        Action<Emberlap.Platform.Services.PlatformServices>? beforeStart = null, Emberlap.Platform.Services.PlatformServices? services = null,
        bool documents = false)
    {
        World = new RaceWorld(course ?? FixtureCourse.Straight(), options, assetRoot: documents ? AssetRootWithDocuments.Value : AssetRoot.Value,
            beforeStart: s =>
            {
                s.SecureSettings.SetInt(StrDef.MY_SELECT_TRACK, track);
                beforeStart?.Invoke(s);
            }, services: services);
    }

    public RaceWorld World { get; }
    public Scene Scene => World.Scene;
    public StagePlayManager Race => World.Race;
    public UI2DManager Ui => UI2DManager.Instance ?? throw new InvalidOperationException("no panel manager");
    public InGamePannel InGame => Ui.mInGamePanel!;
    public ResultPannel Result => Ui.mResultPanel!;
    public int Coins => World.Services.SecureSettings.GetInt(StrDef.MY_COIN);

    /// <summary>A finished run of the selected track and car (the whole course driven unless said), measured
    /// against the records as they stand now and settled by the race, as the race hands one over at its end.</summary>
    public RunResult FinishedRun(float lap, float driven = 100f) => FinishedRun(Race, lap, driven);

    public static RunResult FinishedRun(StagePlayManager race, float lap, float driven = 100f) =>
        race.Settle(new RunResult(race.kSelectTrack, race.kSelectCar, RunKind.Single, true, lap, driven, 100f, 0, 0, race.mRecordPositionList)
        {
            RecordsBefore = race.Progress.Records(DB.kTrackInfoList[race.kSelectTrack]),
        });

    public void Tick(int frames = 1) => World.Tick(frames);

    public void TickSeconds(float seconds) => World.Tick((int)MathF.Ceiling(seconds / RaceWorld.Frame));

    public int TickUntil(Func<bool> done, int maxFrames = 20000) => World.TickUntil(done, maxFrames);

    public GameObject Find(string path) => Scene.Find(path.Length == 0 ? "2D UI" : "2D UI/" + path, includeInactive: true) ?? throw new InvalidOperationException("no " + path);

    public UIButton Button(string path) => Find(path).GetComponent<UIButton>() ?? throw new InvalidOperationException(path + " is no button");

    /// <summary>Taps a point of the interface that <paramref name="drawn"/> is drawn at (a button's visible part).</summary>
    public void Tap(string drawn) => UiTouch.Tap(World.Host, UiTouch.CentreOf(Find(drawn)), RaceWorld.Frame);

    public void PressKey(Key key)
    {
        Scene.Input.SetKey(key, true);
        Tick();
        Scene.Input.SetKey(key, false);
        Tick();
    }

    /// <summary>Waits for the title's prompt and taps it: the in-race display with its menu is up.</summary>
    public void TapTitle()
    {
        TickUntil(() => Find("TitlePannel/TapToPlay").ActiveInHierarchy && !Race.IsBuilding);
        Tap("TitlePannel/TapToPlay");
        Assert.Equal(UI2DManager.PanelState.Ingame, Ui.mPanelState);
        // The play buttons fade in before they can be seen and tapped.
        TickSeconds(0.4f);
    }

    /// <summary>Taps "Play" and lets the countdown run out.</summary>
    public void TapPlay()
    {
        Tap("InGamePannel/Play/BG");
        TickUntil(() => Race.kIsPlay, 400);
    }

    /// <summary>Ticks until the run has ended and the result screen is up.</summary>
    public void WaitForResult() => TickUntil(() => Ui.mPanelState == UI2DManager.PanelState.Result && Race.kIsEnableResult && !Race.kIsPlay);

    public void Dispose() => World.Dispose();

    private static string BuildAssetRoot(bool documents)
    {
        var root = Path.Combine(Path.GetTempPath(), "emberlap-screens-" + (documents ? "docs-" : "") + Environment.ProcessId);
        Copy(Path.Combine(GameTestScene.FixtureCatalogue, "Data"), Path.Combine(root, "Data"));
        Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Screens"), Path.Combine(root, "Screens"));
        if (documents)
        {
            Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Docs"), Path.Combine(root, "Docs"));
            Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Docs", "decrypt"), Path.Combine(root, "Docs", "decrypt"));
        }
        return root;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
