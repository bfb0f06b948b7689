/*
 * Fills the horizontal track list with one slot per catalogue track and keeps what each slot shows
 * in step with the player's progress. Build runs once, loading the slots and setting what stays
 * fixed: name, picture and difficulty badge. SlotStateRefresh then rewrites what changes, namely
 * lock, selection, places, records and stars, and is run again after a new track has been
 * selected. Both find a slot by its name, "Item " plus the catalogue index, so the two must agree
 * on it.
 */
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Layout;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

// Building the track slots from their screen asset and showing each track's state and records.
public sealed partial class TrackPannel
{
    public const string SLOT_ASSET = "Screens/TrackSlot";
    /// <summary>
    /// Three wins, one second place and no third give "1st:3 / 2nd:1 / 3rd:0".
    /// </summary>
    public const string PLACE_PATTERN = "1st:{0:0} / 2nd:{1:0} / 3rd:{2:0}";
    public const int STAR_COUNT = 5;

    /// <summary>
    /// Indexed by the numeric value of DB.DriveLevel, so the order here must follow that enum.
    /// </summary>
    private static readonly string[] DifficultyBadges =
        { "DifficultyEASY", "DifficultyMEDIUM", "DifficultyHARD", "DifficultyVERYHARD", "DifficultyEXTREME" };

    protected override void Build()
    {
        // A second pass would append another set of slots under the same names.
        if (mIsBuilt) return;
        mIsBuilt = true;
        mScrollView = Transform.Find("Scroll View")?.GameObject.GetComponent<UIScrollView>();
        mScrollViewGrid = Transform.Find("Scroll View/UIGrid")?.GameObject.GetComponent<UIGrid>();
        mSelectButton = Transform.Find("SELECT Button")?.GameObject;
        // Hidden until Update finds the centred track open and not already selected.
        mSelectButton?.SetActive(false);
        if (mScrollViewGrid != null)
        {
            for (int i = 0; i < DB.kTrackInfoList.Count; i++) FillSlot(i, AddSlot(mScrollViewGrid, "Item " + i));
            // The grid is laid out once, after the last slot is attached.
            mScrollViewGrid.Reposition();
        }
        mCurrentSelectIndex = Progress.SelectedTrack;
    }

    private Transform AddSlot(UIGrid grid, string name)
    {
        var slot = ScreenAssetLoader.Load(Scene, SLOT_ASSET);
        slot.Name = name;
        Scene.Attach(slot, grid.Transform);
        return slot.Transform;
    }

    /// <summary>
    /// Null when the grid or the slot is missing; SlotStateRefresh then skips that track.
    /// </summary>
    private Transform? Group(int index) => mScrollViewGrid?.Transform.Find("Item " + index + "/itemgroup");

    private static void FillSlot(int index, Transform slot)
    {
        var group = slot.Find("itemgroup");
        if (group == null) return;
        var track = DB.kTrackInfoList[index];
        ShowDifficulty(group, track.driveLevel);
        if (group.Find("TrackImage")?.GameObject.GetComponent<UISprite>() is { } image) image.SpriteName = track.sprite;
        // The name and the captions follow the document's rows (the slot asset binds the captions), in every language chosen.
        if (group.Find("TrackName") is { } name) DocsLabel.Bind(name.GameObject, GameDataText.TrackRow(index + 1), track.name);
    }

    /// <summary>
    /// Switches off the badges of the other levels. Only VeryHard and Extreme are switched on here;
    /// a badge of a lower level keeps the state the slot asset gave it.
    /// </summary>
    private static void ShowDifficulty(Transform group, DB.DriveLevel level)
    {
        int shown = (int)level;
        // A level without a badge leaves the slot's badges untouched.
        if (shown < 0 || shown >= DifficultyBadges.Length) return;
        for (int b = 0; b < DifficultyBadges.Length; b++)
        {
            var badge = group.Find(DifficultyBadges[b])?.GameObject;
            if (badge == null) continue;
            if (b != shown) badge.SetActive(false);
            else if (level is DB.DriveLevel.VeryHard or DB.DriveLevel.Extreme) badge.SetActive(true);
        }
    }

    public override void SlotStateRefresh()
    {
        if (!mIsBuilt) return;
        var progress = Progress;
        int selected = progress.SelectedTrack;
        for (int i = 0; i < DB.kTrackInfoList.Count; i++)
        {
            var group = Group(i);
            if (group == null) continue;
            var track = DB.kTrackInfoList[i];
            // The object is only ever hidden here, so a track that stopped being open would not
            // get it back from a refresh.
            if (progress.IsOpen(track)) group.Find("UnLock")?.GameObject.SetActive(false);
            group.Find("Selected")?.GameObject.SetActive(i == selected);
            SetText(group, "TrackRecord/WorldRank/MyWorldRank", string.Format(System.Globalization.CultureInfo.InvariantCulture, PLACE_PATTERN,
                progress.PlaceCount(track, 1), progress.PlaceCount(track, 2), progress.PlaceCount(track, 3)));
            var records = progress.Records(track);
            ShowRecord(group, records);
            int stars = records.Stars;
            // Stars count from 0: with 3 stars, Star0 to Star2 show their front and Star3 and
            // Star4 do not.
            for (int k = 0; k < STAR_COUNT; k++) group.Find("Mission/Grid/Star" + k + "/Front")?.GameObject.SetActive(k < stars);
        }
    }

    private static void ShowRecord(Transform group, TrackRecords records)
    {
        float best = records.BestTime;
        // A best time of exactly 0 stands for no record, so both labels get a dash.
        if (best == 0f)
        {
            SetText(group, "TrackRecord/BestTime/MyBestTime", "-");
            SetText(group, "TrackRecord/RecordCar/MyBestCar", "-");
            return;
        }
        string carName = records.BestCar;
        int carIndex = records.BestCarIndex;
        // A document without the car's row keeps the stored name rather than printing a lone blank.
        if (carIndex != 0 && GameDataText.Document != null && GameDataText.Get("CAR." + carIndex, "content") is { } documentName) carName = documentName + " ";
        SetText(group, "TrackRecord/BestTime/MyBestTime", StringUtil.FloatToTime(best));
        SetText(group, "TrackRecord/RecordCar/MyBestCar", carName);
    }

    /// <summary>Writes a label below the slot; a missing label or text leaves it as it is.</summary>
    private static void SetText(Transform group, string path, string? text)
    {
        if (text != null && group.Find(path)?.GameObject.GetComponent<UILabel>() is { } label) label.Text = text;
    }
}
