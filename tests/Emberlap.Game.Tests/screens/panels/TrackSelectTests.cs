/*
 * Tests the track select panel: what its slots show from the catalogue and the profile, which slot
 * counts as centred, and how a choice leads to a loaded track. Most tests go through
 * OpenTrackSelect, which writes profile values before the panel opens, and then address a slot by
 * its track index through Slot, Text and Centre. DocumentWorld builds a scene that reads the
 * shipped documents in Korean, which ResultLinesTests uses too. MenuLayout goes through the drawn
 * labels of a panel and fails on cut off or overlapping text.
 */
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;
using Emberlap.Platform.Settings;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Tests.Screens.Panels;

/// <summary>The track select screen over the fixture catalogue: its slots, records, locks and the choice.</summary>
public class TrackSelectTests
{
    /// <summary>
    /// The stored callback runs after the title but before the panel opens, because the slots take
    /// their records and locks from the settings on opening. The 0.6 seconds let the opening
    /// finish. The caller owns the returned world and disposes it.
    /// </summary>
    private static ScreenWorld OpenTrackSelect(Action<ISettingsStore>? stored = null)
    {
        var w = new ScreenWorld();
        w.TapTitle();
        stored?.Invoke(w.World.Services.SecureSettings);
        w.Ui.OpenTrackPannel();
        w.TickSeconds(0.6f);
        return w;
    }

    /// <summary>
    /// The catalogue's resource name is the root of a track's settings keys: alone it holds the
    /// open flag (1 is open), and with a suffix it holds a record, a place count or the stars.
    /// </summary>
    private static string Key(int track) => DB.kTrackInfoList[track].resourceName;

    private static GameObject Slot(ScreenWorld w, int track, string path) => w.Find($"TrackPannel/Scroll View/UIGrid/Item {track}/itemgroup/{path}");

    private static string Text(ScreenWorld w, int track, string path) => Slot(w, track, path).GetComponent<UILabel>()!.Text;

    /// <summary>
    /// The tick lets the panel notice the new position and update its current index and select
    /// button.
    /// </summary>
    private static void Centre(ScreenWorld w, int track)
    {
        w.Ui.mTrackPanel!.mScrollView!.CenterOn(track);
        w.Tick();
    }

    [Fact]
    public void Every_catalogue_track_gets_a_slot_named_by_its_index_with_its_name_and_difficulty()
    {
        using var w = OpenTrackSelect();
        var grid = w.Ui.mTrackPanel!.mScrollViewGrid!;
        Assert.Equal(DB.kTrackInfoList.Count, grid.Transform.Children.Count);
        Assert.Equal("Item 5", grid.Transform.Children[5].GameObject.Name);
        // Without the document the names come from the catalogue.
        Assert.Equal(DB.kTrackInfoList[5].name, Text(w, 5, "TrackName"));

        string[] badges = ["DifficultyEASY", "DifficultyMEDIUM", "DifficultyHARD", "DifficultyVERYHARD", "DifficultyEXTREME"];
        // Comparing the filtered list with a single name also proves that the other four badges
        // are off.
        Assert.Equal(["DifficultyHARD"], badges.Where(b => Slot(w, 0, b).ActiveSelf));
        int extreme = DB.kTrackInfoList.FindIndex(t => t.driveLevel == DB.DriveLevel.Extreme);
        Assert.Equal(["DifficultyEXTREME"], badges.Where(b => Slot(w, extreme, b).ActiveSelf));
    }

    /// <summary>
    /// Time 0 reads "-". 65.4321 seconds is one minute and 5.4321 seconds, shown as 1:05:432 with
    /// the rest of the fraction dropped. The place counts show their zeros.
    /// </summary>
    public static TheoryData<string, float, string, int, int[], int, string, string, string> Records => new()
    {
        // case, best time, stored car, car index, places 1/2/3, stars, shown time, shown car, shown places
        { "no record", 0f, "", 0, [0, 0, 0], 0, "-", "-", "1st:0 / 2nd:0 / 3rd:0" },
        { "stored car name without an index", 65.4321f, "Zed", 0, [4, 0, 12], 5, "1:05:432", "Zed", "1st:4 / 2nd:0 / 3rd:12" },
        { "an index without the document keeps the stored name", 30f, "Top", 1, [1, 2, 3], 2, "0:30:000", "Top", "1st:1 / 2nd:2 / 3rd:3" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_slot_shows_the_stored_record_places_and_stars(string _, float best, string car, int carIndex, int[] places, int stars, string time, string shownCar, string shownPlaces)
    {
        using var w = OpenTrackSelect(s =>
        {
            string key = Key(3);
            // Zero and empty values are not written, so the "no record" case runs on missing keys
            // and tests the defaults, not stored zeros.
            if (best != 0) s.SetFloat(key + StrDef.TRACK_BEST_TIME, best);
            if (car.Length > 0) s.SetString(key + StrDef.TRACK_BEST_CAR, car);
            if (carIndex != 0) s.SetInt(key + StrDef.TRACK_BEST_CAR_INDEX, carIndex);
            for (int p = 0; p < 3; p++) if (places[p] != 0) s.SetInt(key + "_" + (p + 1), places[p]);
            if (stars != 0) s.SetInt(key + StrDef.TRACK_MISSION, stars);
        });
        Assert.Equal(time, Text(w, 3, "TrackRecord/BestTime/MyBestTime"));
        Assert.Equal(shownCar, Text(w, 3, "TrackRecord/RecordCar/MyBestCar"));
        Assert.Equal(shownPlaces, Text(w, 3, "TrackRecord/WorldRank/MyWorldRank"));
        // Stars fill from the left: with 2 stored, Star0 and Star1 have their front on and Star2
        // to Star4 do not.
        for (int k = 0; k < 5; k++) Assert.Equal(k < stars, Slot(w, 3, $"Mission/Grid/Star{k}/Front").ActiveSelf);
    }

    [Fact]
    public void The_select_button_shows_only_for_an_open_track_that_is_not_the_selected_one()
    {
        // Opening track 2 alone gives the three cases side by side: 0 is selected, 1 is locked and
        // 2 is open but not selected.
        using var w = OpenTrackSelect(s => s.SetInt(Key(2), 1));
        var panel = w.Ui.mTrackPanel!;
        var button = w.Find("TrackPannel/SELECT Button");
        Assert.Equal(0, w.Race.kSelectTrack);

        Centre(w, 0);
        Assert.True(Slot(w, 0, "Selected").ActiveSelf);
        Assert.False(button.ActiveSelf);

        Centre(w, 1);
        Assert.Equal(1, panel.mCurrentSelectIndex);
        // Despite its name, the UnLock object is the mark of a locked track: it is on for track 1,
        // which was not opened, and off for track 2.
        Assert.True(Slot(w, 1, "UnLock").ActiveSelf);
        Assert.False(button.ActiveSelf);

        Centre(w, 2);
        Assert.False(Slot(w, 2, "UnLock").ActiveSelf);
        Assert.False(Slot(w, 2, "Selected").ActiveSelf);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Opening_the_track_select_asks_the_games_service_for_the_selected_tracks_world_rank()
    {
        // The shipped documents name the boards.
        var games = new LocalGamesService();
        using var w = new RaceWorld(FixtureCourse.Straight(), assetRoot: Path.Combine(AppContext.BaseDirectory, "assets"), beforeStart: s => s.Extra.Add<IGamesService>(games));
        w.TickUntil(() => games.IsSignedIn && w.Race.kIsInitialTrack && UI2DManager.Instance != null);
        // Document rows count from 1 while track indices count from 0, so row 1 belongs to the
        // track whose rank is read with WorldRank(0).
        string board = GameDataText.Get(GameDataText.TrackRow(1), "boardid")!;
        games.ReportScore(21000, board, _ => { });
        // The lower score is the better time, so 20000 goes ahead of the player's 21000 and the
        // rank becomes 2.
        games.ReportOtherPlayerScore(board, "ghost:other", 20000);

        UI2DManager.Instance!.OpenTrackPannel();
        // No frame is ticked in between: the local service answers during the call, so the rank is
        // already in the profile when OpenTrackPannel returns.
        Assert.Equal(2, new PlayerProgress(w.Services.SecureSettings).WorldRank(0));
        Assert.True(w.Log.Contains("LOAD RANK :0 2"));
    }

    [Fact]
    public void Selecting_raises_the_loading_overlay_freezes_the_choice_and_then_loads_the_track()
    {
        using var w = OpenTrackSelect(s => s.SetInt(Key(2), 1));
        var panel = w.Ui.mTrackPanel!;
        Centre(w, 2);
        w.Button("TrackPannel/SELECT Button").Press();
        Assert.True(w.Ui.kIsLoading);
        Assert.True(w.Race.IsGhostRefresh);
        Assert.False(w.Find("TrackPannel/SELECT Button").ActiveSelf);

        // While the overlay is up, scrolling away changes nothing.
        panel.mScrollView!.CenterOn(5);
        w.Tick();
        // The index has to stay at 2, as it names the track that the pending load will take;
        // following the scroll would load track 5.
        Assert.Equal(2, panel.mCurrentSelectIndex);

        w.TickUntil(() => w.Race.kSelectTrack == 2, 400);
        Assert.Equal(2, w.World.Services.SecureSettings.GetInt(StrDef.MY_SELECT_TRACK));
        Assert.True(Slot(w, 2, "Selected").ActiveSelf);
        Assert.False(Slot(w, 0, "Selected").ActiveSelf);
    }

    /// <summary>
    /// Slots lie 340 apart and the list moves to negative x. The index is -x / 340 rounded to the
    /// nearest slot: 169 / 340 is just under a half and stays at 0, 170 / 340 is exactly a half and
    /// goes to 1. Results are held within 0 and 39, so 39.5 and 45 slots both give 39, and a list
    /// pulled right to 200 gives 0.
    /// </summary>
    [Theory]
    [InlineData(200f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-169f, 0)]
    [InlineData(-170f, 1)]
    [InlineData(-340f * 39, 39)]
    [InlineData(-340f * 39.5f, 39)]
    [InlineData(-340f * 45, 39)]
    public void The_centred_slot_follows_the_list_and_past_either_end_is_the_first_or_the_last(float x, int expected)
    {
        using var w = OpenTrackSelect();
        var panel = w.Ui.mTrackPanel!;
        var view = panel.mScrollView!;
        // MoveBy takes a distance, so the present position is subtracted to land exactly on x.
        view.MoveBy(x - view.Transform.LocalPosition.X);
        Assert.Equal(expected, panel.SelectIndexUpdate());
    }

    [Fact]
    public void The_centred_slot_reads_cleanly_with_its_longest_texts_and_every_mark_on()
    {
        using var w = OpenTrackSelect(s =>
        {
            // One thousandth below an hour fills each digit of the minutes, seconds and
            // thousandths.
            s.SetFloat(Key(1) + StrDef.TRACK_BEST_TIME, 3599.999f);
            s.SetString(Key(1) + StrDef.TRACK_BEST_CAR, "Thunderbolt Special GT");
            foreach (var p in new[] { "_1", "_2", "_3" }) s.SetInt(Key(1) + p, 999);
            s.SetInt(Key(1) + StrDef.TRACK_MISSION, 5);
        });
        Centre(w, 1);
        // The marks are set by hand because the panel would not show them together: track 1 is
        // locked and not selected. HARD goes off as EXTREME comes on, since a slot carries one
        // difficulty badge at a time.
        Slot(w, 1, "Selected").SetActive(true);
        Slot(w, 1, "DifficultyEXTREME").SetActive(true);
        Slot(w, 1, "DifficultyHARD").SetActive(false);
        w.Tick();
        // Makes sure that the tick left the lock mark on, so that the layout check includes it.
        Assert.True(Slot(w, 1, "UnLock").ActiveSelf);
        MenuLayout.AssertTextsReadable(w, w.Find("TrackPannel"));
    }

    [Fact]
    public void Names_and_captions_come_from_the_document_in_the_device_language()
    {
        using var w = DocumentWorld.Korean();
        w.Tick();
        var secure = w.Services.SecureSettings;
        secure.SetFloat(Key(0) + StrDef.TRACK_BEST_TIME, 30f);
        secure.SetString(Key(0) + StrDef.TRACK_BEST_CAR, "Top");
        // Index 1 means the first car. With the document loaded, its name for that index replaces
        // the stored "Top"; without the document the stored name stays, as the last case of
        // Records shows.
        secure.SetInt(Key(0) + StrDef.TRACK_BEST_CAR_INDEX, 1);
        var panel = UI2DManager.Instance!.mTrackPanel!;
        // Enter comes after the settings are written, because it is what makes the slots read
        // them.
        panel.Enter();
        w.Tick(2);
        var group = panel.mScrollViewGrid!.Transform.Find("Item 0/itemgroup")!;
        Assert.Equal("새벽 초원", group.Find("TrackName")!.GameObject.GetComponent<UILabel>()!.Text);
        Assert.Equal("최고 기록", group.Find("TrackRecord/BestTime/Besttime")!.GameObject.GetComponent<UILabel>()!.Text);
        // The car of the record is the document's name for its index, followed by one blank.
        Assert.Equal("페블 ", group.Find("TrackRecord/RecordCar/MyBestCar")!.GameObject.GetComponent<UILabel>()!.Text);
    }
}

/// <summary>The main scene over the fixture catalogue with the shipped screens and documents, read in Korean.</summary>
internal static class DocumentWorld
{
    /// <summary>
    /// A scene takes one asset root, so the fixture's catalogue data and the shipped screens and
    /// documents are copied together into one folder. Lazy does this once, on first use, even when
    /// tests ask from several threads.
    /// </summary>
    private static readonly Lazy<string> Root = new(() =>
    {
        // The process id keeps test processes that run at the same time out of each other's
        // folder.
        var root = Path.Combine(Path.GetTempPath(), "emberlap-menu-docs-" + Environment.ProcessId);
        CopyTree(Path.Combine(GameTestScene.FixtureCatalogue, "Data"), Path.Combine(root, "Data"));
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets", "Screens"), Path.Combine(root, "Screens"));
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets", "Docs"), Path.Combine(root, "Docs"));
        return root;
    });

    /// <summary>
    /// The language source is added before the start so that it is in place when the first texts
    /// are read. Each call gives a new world, which the caller disposes, over the same shared
    /// folder.
    /// </summary>
    public static RaceWorld Korean() => new(FixtureCourse.Straight(), assetRoot: Root.Value,
        beforeStart: s => s.Extra.Add<IDeviceLanguageSource>(new FixedDeviceLanguage(DeviceLanguage.Korean)));

    /// <summary>
    /// Copies the files first and then calls itself for each subfolder. Overwriting lets it run
    /// over a folder that already exists, though files there with no counterpart in the source
    /// remain.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>Checks the texts a menu panel draws: each fits its box, and no two visible boxes overlap.</summary>
internal static class MenuLayout
{
    /// <summary>
    /// Works from the draw list rather than the object tree, so it judges the labels that are
    /// really drawn. Call it after a tick, once changed texts and marks have taken effect.
    /// </summary>
    public static void AssertTextsReadable(ScreenWorld w, GameObject panel)
    {
        var ui = w.Find("").GetComponent<UIRoot>()!;
        var boxes = new List<(string Name, CanvasRect Rect)>();
        foreach (var item in ui.BuildDrawList())
        {
            if (item.Widget is not UILabel label || label.Text.Length == 0 || !IsBelow(label.Transform, panel.Transform)) continue;
            // Only the part inside the clip counts: a label scrolled fully out of view has an
            // empty box and is skipped, even if its text would be cut off.
            var box = CanvasRect.FromCenter(item.Center, item.Size).Intersect(item.Clip);
            if (box.IsEmpty) continue;
            string name = label.Transform.Parent!.Name + "/" + label.GameObject.Name;
            Assert.False(label.GetLayout(ui.Metrics).Truncated, $"{name} \"{label.Text}\" does not fit its box");
            boxes.Add((name, box));
        }
        // Without this, a wrong panel or one that draws no text would pass, having nothing to
        // compare.
        Assert.NotEmpty(boxes);
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
        {
            Assert.True(boxes[i].Rect.Intersect(boxes[j].Rect).IsEmpty, $"{boxes[i].Name} {boxes[i].Rect} overlaps {boxes[j].Name} {boxes[j].Rect}");
        }
    }

    /// <summary>
    /// Climbs the parents until it meets root or runs out; root itself counts as below.
    /// </summary>
    private static bool IsBelow(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
