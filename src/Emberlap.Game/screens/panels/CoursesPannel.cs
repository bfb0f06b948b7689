using System.Globalization;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// "MY COURSES", the track select's card of the courses made by players: the course of the day at the top,
/// and a list of five courses a page, those the profile keeps (its own and those it raced) or the newest or
/// most raced ones of the cloud store. A course is picked in the list, then raced ("RACE") or edited as a new
/// course ("EDIT"); "NEW" starts one from its start piece. A listed course from the store was checked as any
/// course from outside before it shows.
/// </summary>
public sealed class CoursesPannel : SlidePanel
{
    public const int ROW_COUNT = 5;
    public const float ROW_PITCH = 52f;

    public enum Tab { Mine, Newest, MostRaced }

    /// <summary>A course the list shows: what it is, who made it and one line about it.</summary>
    public sealed record Listed(DescribedCourse Course, string Author, string Info, bool Kept);

    public Tab mTab = Tab.Mine;
    public int mPage;

    /// <summary>The picked course's place in the whole list; −1 for none.</summary>
    public int mSelected = -1;

    public readonly List<Listed> mListed = new();

    private Task<IReadOnlyList<SharedCourse>>? mListing;
    private Task<CourseProving.Proof?>? mDaily;
    private DateOnly mDailyDate;
    private DB.TrackInfo? mDailyTrack;
    private UILabel? mStatus, mDailyLabel;
    private readonly (UISprite? Back, UILabel? Name, UILabel? Info)[] mRows = new (UISprite?, UILabel?, UILabel?)[ROW_COUNT];
    private readonly Dictionary<Tab, UISprite?> mTabs = new();
    private bool mBuilt;

    private static readonly Color RowColor = Color.FromBytes(0x1E, 0x2A, 0x5A);
    private static readonly Color PickedColor = Color.FromBytes(0x2F, 0x78, 0xD5);
    private static readonly Color TabColor = Color.FromBytes(0x2F, 0x3F, 0x7A);
    private static readonly Color TabOnColor = Color.FromBytes(0x1F, 0x9E, 0x6E);

    /// <summary>The course of the day, once drawn and finished by the autopilot.</summary>
    public DB.TrackInfo? DailyTrack => mDailyTrack;

    private CourseShelf Shelf => CourseShelf.For(Services);

    private void Build()
    {
        if (mBuilt) return;
        mBuilt = true;
        mStatus = Transform.Find("Status")?.GameObject.GetComponent<UILabel>();
        mDailyLabel = Transform.Find("Daily/Label")?.GameObject.GetComponent<UILabel>();
        mTabs[Tab.Mine] = Transform.Find("TabMine")?.GameObject.GetComponent<UISprite>();
        mTabs[Tab.Newest] = Transform.Find("TabNewest")?.GameObject.GetComponent<UISprite>();
        mTabs[Tab.MostRaced] = Transform.Find("TabRaced")?.GameObject.GetComponent<UISprite>();
        var rows = Transform.Find("Rows")?.GameObject;
        if (rows == null) return;
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var row = CodeWidgets.Child(rows, "Row" + i, new Vector3(0, -ROW_PITCH * i, 0));
            var back = row.AddComponent<UISprite>();
            back.Width = 600;
            back.Height = 46;
            back.Shape = SpriteShape.Rounded;
            back.CornerRadius = 16;
            back.Depth = 3;
            var press = row.AddComponent<IndexedPress>();
            press.Index = i;
            press.Pressed = Pick;
            var button = row.AddComponent<UIButton>();
            button.DefaultColor = RowColor;
            button.ColliderEnabled = true;
            button.SetOnClick(press, nameof(IndexedPress.Press));
            var name = CodeWidgets.Label(CodeWidgets.Child(row, "Name", new Vector3(-130, 0, 0)), "", 320, 24, 4, outline: false);
            name.Alignment = TextAlignment.Left;
            var info = CodeWidgets.Label(CodeWidgets.Child(row, "Info", new Vector3(155, 0, 0)), "", 260, 18, 4, outline: false);
            info.Alignment = TextAlignment.Right;
            info.Bold = false;
            info.Color = Color.FromBytes(0x9F, 0xB3, 0xE8);
            mRows[i] = (back, name, info);
        }
    }

    public override void Enter()
    {
        base.Enter();
        Build();
        DrawDaily();
        Load(mTab);
    }

    public void ShowMine() => Load(Tab.Mine);

    public void ShowNewest() => Load(Tab.Newest);

    public void ShowMostRaced() => Load(Tab.MostRaced);

    private void Load(Tab tab)
    {
        mTab = tab;
        mPage = 0;
        mSelected = -1;
        mListed.Clear();
        mListing = null;
        foreach (var (t, sprite) in mTabs)
        {
            if (sprite != null) sprite.Color = t == tab ? TabOnColor : TabColor;
        }
        if (tab == Tab.Mine)
        {
            foreach (var entry in Shelf.Entries())
            {
                if (entry.Origin != CourseShelf.Origin.Daily) mListed.Add(new Listed(entry.Course, entry.Author, KeptInfo(entry), true));
            }
            ShowPage(mListed.Count == 0 ? ScreenTexts.Get("COURSES.EMPTY", "No courses yet: make one with NEW") : null);
            return;
        }
        var connector = ConnectorManager.Existing;
        if (connector == null)
        {
            ShowPage(ScreenTexts.Get("COURSES.FAILED", "The courses could not be loaded"));
            return;
        }
        mListing = connector.ListCourses(tab == Tab.Newest ? CourseOrder.Newest : CourseOrder.MostRaced);
        ShowPage(ScreenTexts.Get("COURSES.LOADING", "Loading courses..."));
    }

    private string KeptInfo(CourseShelf.Entry entry)
    {
        var records = Progress.Records(CourseTracks.Of(entry.Course));
        string time = records.HasBest ? StringUtil.FloatToTime(records.BestTime) + "  " : "";
        if (entry.Origin == CourseShelf.Origin.Made)
            return time + (entry.Published ? ScreenTexts.Get("COURSES.PUBLISHED", "published") : ScreenTexts.Get("COURSES.UNPUBLISHED", "not published"));
        return time + (entry.Author.Length > 0 ? ScreenTexts.Format("COURSES.BY", "by {0}", entry.Author) : "");
    }

    private static string SharedInfo(SharedCourse shared)
    {
        string races = ScreenTexts.Format("COURSES.RACES", "{0} races", shared.Races.ToString(CultureInfo.InvariantCulture));
        return shared.Author.Length > 0 ? ScreenTexts.Format("COURSES.BY", "by {0}", shared.Author) + "  " + races : races;
    }

    protected override void Update()
    {
        if (mListing is { IsCompleted: true } listing)
        {
            mListing = null;
            if (!listing.IsCompletedSuccessfully)
            {
                Services.Log.Warning($"the shared courses could not be listed: {listing.Exception?.GetBaseException().Message ?? "cancelled"}");
                ShowPage(ScreenTexts.Get("COURSES.FAILED", "The courses could not be loaded"));
            }
            else
            {
                foreach (var shared in listing.Result) mListed.Add(new Listed(shared.Course, shared.Author, SharedInfo(shared), false));
                ShowPage(mListed.Count == 0 ? ScreenTexts.Get("COURSES.NONESHARED", "No shared courses yet") : null);
            }
        }
        if (mDaily is { IsCompleted: true } daily)
        {
            mDaily = null;
            TakeDaily(daily);
        }
    }

    // The course of the day is drawn and driven by the autopilot on a worker, once a launch a day.
    private void DrawDaily()
    {
        var today = DailyCourse.Today();
        if (mDailyTrack != null && mDailyDate == today) { ShowDaily(); return; }
        if (mDaily != null) return;
        mDailyDate = today;
        mDailyTrack = null;
        string assets = CourseMissions.For(Scene).Assets;
        mDaily = Task.Run(() => CourseProving.Daily(today, assets));
        ShowDaily();
    }

    private void TakeDaily(Task<CourseProving.Proof?> daily)
    {
        if (!daily.IsCompletedSuccessfully || daily.Result is not { } proof)
        {
            Services.Log.Warning($"no course of the day {mDailyDate:yyyy-MM-dd}: {daily.Exception?.GetBaseException().Message ?? "the autopilot finished none of its draws"}");
            SetText(mDailyLabel, ScreenTexts.Get("COURSES.DAILYNONE", "No course of the day today"));
            return;
        }
        var track = proof.Track;
        var shelf = Shelf;
        shelf.Keep(track.course!, CourseShelf.Origin.Daily);
        shelf.SetMissions(track.course!, track.mission1, track.mission2, track.mission3, track.mission4);
        mDailyTrack = CourseTracks.Known(track.course!);
        CourseTracks.SetMissions(mDailyTrack, track.mission1, track.mission2, track.mission3, track.mission4);
        ShowDaily();
    }

    private void ShowDaily()
    {
        if (mDailyTrack == null)
        {
            SetText(mDailyLabel, ScreenTexts.Get("COURSES.DAILYWAIT", "Drawing the course of the day..."));
            return;
        }
        string date = mDailyDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var records = Progress.Records(mDailyTrack);
        string text = ScreenTexts.Format("COURSES.DAILY", "COURSE OF THE DAY {0}", date);
        if (records.HasBest) text += "  " + StringUtil.FloatToTime(records.BestTime);
        int badges = Progress.DailyBadges;
        if (badges > 0) text += "  " + ScreenTexts.Format("COURSES.BADGES", "BADGES {0}", badges.ToString(CultureInfo.InvariantCulture));
        SetText(mDailyLabel, text);
    }

    public void RaceDaily()
    {
        if (mDailyTrack != null) UI2DManager.Instance?.SelectCourse(mDailyTrack.UID);
    }

    public void PreviousPage()
    {
        if (mPage == 0) return;
        mPage--;
        ShowPage(null);
    }

    public void NextPage()
    {
        if ((mPage + 1) * ROW_COUNT >= mListed.Count) return;
        mPage++;
        ShowPage(null);
    }

    /// <summary>Picks the course in row <paramref name="row"/> of the page shown.</summary>
    public void Pick(int row)
    {
        int index = mPage * ROW_COUNT + row;
        if (index >= mListed.Count) return;
        mSelected = index;
        ShowPage(null);
    }

    public Listed? Picked => mSelected >= 0 && mSelected < mListed.Count ? mListed[mSelected] : null;

    private void ShowPage(string? status)
    {
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var (back, name, info) = mRows[i];
            int index = mPage * ROW_COUNT + i;
            var listed = index < mListed.Count ? mListed[index] : null;
            back?.GameObject.SetActive(listed != null);
            if (listed == null) continue;
            SetText(name, listed.Course.Name);
            SetText(info, listed.Info);
            back!.GameObject.GetComponent<UIButton>()!.DefaultColor = index == mSelected ? PickedColor : RowColor;
        }
        int pages = Math.Max(1, (mListed.Count + ROW_COUNT - 1) / ROW_COUNT);
        SetText(mStatus, status ?? ScreenTexts.Format("COURSES.PAGE", "{0} / {1}", (mPage + 1).ToString(CultureInfo.InvariantCulture), pages.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Races the picked course: kept by the profile (a shared one is downloaded into it), known to the race, its
    /// mission times set by the autopilot unless they are known.</summary>
    public void RaceCourse()
    {
        if (Picked is not { } listed) return;
        var entry = Shelf.Keep(listed.Course, CourseShelf.Origin.Shared, listed.Author);
        var track = CourseShelf.Known(entry);
        CourseMissions.For(Scene).Prove(track);
        UI2DManager.Instance?.SelectCourse(track.UID);
    }

    /// <summary>
    /// Takes in a course description file (dropped on the window): checked as any description from outside,
    /// kept among the profile's courses and raced from the next run on. Refused with one log line when it is
    /// not a course, or while a run is under way. True when it was taken.
    /// </summary>
    public bool Import(string path)
    {
        DescribedCourse course;
        try
        {
            course = CourseCheck.Read(Platform.Files.LocalFile.ReadAllText(path, CourseCheck.MAX_BYTES), Path.GetFileName(path));
        }
        catch (Exception e) when (e is CourseRefusedException or InvalidDataException)
        {
            Services.Log.Warning("course file refused: " + e.Message.ReplaceLineEndings(" "));
            return false;
        }
        if (Race.Flow.StagePlayManager.Existing is { kIsPlay: true } or { kIsRecord: true })
        {
            Services.Log.Warning($"course file {path} is not taken during a run; drop it again after the run");
            return false;
        }
        var track = CourseShelf.Known(Shelf.Keep(course, CourseShelf.Origin.Shared));
        CourseMissions.For(Scene).Prove(track);
        Services.Log.Info($"racing the course \"{course.Name}\" ({course.Id}) from {Path.GetFullPath(path)}");
        UI2DManager.Instance?.SelectCourse(track.UID);
        return true;
    }

    /// <summary>Edits the picked course (what comes of it is a course of its own), or the draft kept from last time.</summary>
    public void EditCourse() => UI2DManager.Instance?.OpenCourseEditor(Picked is { } listed ? CourseDraft.Of(listed.Course.Description) : null);

    /// <summary>Starts a new course from its start piece.</summary>
    public void NewCourse()
    {
        int made = Shelf.Entries().Count(e => e.Origin == CourseShelf.Origin.Made) + 1;
        var name = CourseName.Fit(ScreenTexts.Format("COURSES.DEFAULTNAME", "MY COURSE {0}", made.ToString(CultureInfo.InvariantCulture))) ?? "MY COURSE";
        UI2DManager.Instance?.OpenCourseEditor(new CourseDraft(name));
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
