using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Platform.UI;
using Emberlap.Game.Screens.Pictures;

namespace Emberlap.Game.Tests.Screens.Panels;

using Shape = Emberlap.Game.Race.Course.Track.Shape;

/// <summary>
/// "MY COURSES" and the course editor as a player works them, by touches at screen positions through the
/// picking, by keys (a gamepad's d-pad and buttons are those keys) and by typing: a course built, refused
/// where it cannot go, test-driven, published once the autopilot and its author finished it, and found again.
/// </summary>
public class CourseEditorTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private static ScreenWorld Menu()
    {
        var w = new ScreenWorld();
        CourseMissions.For(w.Scene).AssetRoot = Assets;
        w.TapTitle();
        return w;
    }

    /// <summary>Ticks until what a worker does (the autopilot's drive, a store's answer, a painting) has come back.</summary>
    private static void Wait(ScreenWorld w, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the work on a worker did not come back");
            Thread.Sleep(2);
            w.Tick();
        }
    }

    private static string Label(ScreenWorld w, string path) => w.Find(path).GetComponent<UILabel>()!.Text;

    private static CourseEditorPannel Editor(ScreenWorld w) => w.Ui.mCourseEditorPanel!;

    private static void TapShape(ScreenWorld w, Shape shape)
    {
        w.Tap("CourseEditorPannel/Shapes/" + shape);
        w.Tick();
    }

    [Fact]
    public async Task A_course_built_by_touches_is_test_driven_published_after_both_finish_and_listed()
    {
        using var w = Menu();
        w.Ui.OpenTrackPannel();
        w.TickSeconds(0.6f);
        w.Tap("TrackPannel/MyCourses Button");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.Courses, w.Ui.mPanelState);
        Assert.Equal("No courses yet: make one with NEW", Label(w, "CoursesPannel/Status"));
        w.Tap("CoursesPannel/New");
        w.TickSeconds(0.6f);
        Assert.Equal(UI2DManager.PanelState.CourseEditor, w.Ui.mPanelState);
        Assert.False(w.Find("InGamePannel").ActiveSelf);

        TapShape(w, Shape.FlatLong);
        TapShape(w, Shape.FlatUp);
        Assert.Equal("Refused: the road would end in the void", Label(w, "CourseEditorPannel/Status"));
        TapShape(w, Shape.FlatLong);
        w.Tap("CourseEditorPannel/TestDrive");
        Assert.Equal("Add the FINISH to race it", Label(w, "CourseEditorPannel/Status"));
        TapShape(w, Shape.FlatLong);
        TapShape(w, Shape.FlatFinish);
        var draft = Editor(w).mDraft!;
        Assert.Equal([Shape.FlatStart, Shape.FlatLong, Shape.FlatLong, Shape.FlatLong, Shape.FlatFinish], draft.Shapes);
        Assert.StartsWith("Added: FlatFinish", Label(w, "CourseEditorPannel/Status"));

        // The picture from above shows the course with its start and finish marks.
        Wait(w, () => !Editor(w).mPreview.IsPainting);
        var picture = Editor(w).mPreview.Image!;
        Assert.True(Count(picture, CataloguePictures.StartMark) > 10 && Count(picture, CataloguePictures.FinishMark) > 10);

        // Publishing waits for the author's own finish.
        w.Tap("CourseEditorPannel/TestDrive");
        var course = draft.Course();
        w.TickUntil(() => w.Race.kSelectTrack == course.Board && !w.Race.IsBuilding && w.Race.kIsInitialTrack, 600);
        Assert.True(w.Find("InGamePannel").ActiveSelf);
        Assert.Equal(CourseShelf.Origin.Made, CourseShelf.For(w.World.Services).Find(course.Id)!.Origin);
        w.TickSeconds(1.5f);
        w.TapPlay();
        w.WaitForResult();
        Assert.True(w.Race.kLastRun!.Value.Finished);
        var track = DB.TrackOf(course.Board)!;
        Wait(w, () => CourseTracks.HasMissions(track));

        // Back in the editor through "MY COURSES": the course is there, and now it can be published.
        w.Ui.CloseMenuPannel();
        w.TickSeconds(0.6f);
        w.Ui.OpenCoursesPannel();
        w.TickSeconds(0.6f);
        Assert.Equal(course.Name, Label(w, "CoursesPannel/Rows/Row0/Name"));
        w.Tap("CoursesPannel/Rows/Row0");
        w.Tap("CoursesPannel/Edit");
        w.TickSeconds(0.6f);
        Assert.Equal(course.Id, CourseId.Of(Editor(w).mDraft!.Describe()));
        w.Tap("CourseEditorPannel/Publish");
        Wait(w, () => Label(w, "CourseEditorPannel/Status") != "Publishing...");
        Assert.Equal("Published!", Label(w, "CourseEditorPannel/Status"));
        Assert.True(CourseShelf.For(w.World.Services).Find(course.Id)!.Published);

        // The store lists it among the newest, with the author's run as its first ghost.
        var connector = ConnectorManager.Existing!;
        var ghosts = await connector.CloudDatabase.QueryLastAsync(course.Board.ToString(System.Globalization.CultureInfo.InvariantCulture), "timestamp", 10);
        Assert.Single(ghosts);
        w.Tap("CourseEditorPannel/CloseCard");
        w.TickSeconds(0.6f);
        w.Tap("CoursesPannel/TabNewest");
        Wait(w, () => Label(w, "CoursesPannel/Status") != "Loading courses...");
        Assert.Equal(course.Name, Label(w, "CoursesPannel/Rows/Row0/Name"));
    }

    private static int Count(PictureImage image, Emberlap.Platform.Rendering.Color mark)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = image[x, y];
            if (MathF.Abs(c.R - mark.R) + MathF.Abs(c.G - mark.G) + MathF.Abs(c.B - mark.B) < 0.1f) n++;
        }
        return n;
    }

    [Fact]
    public void Keys_work_the_editor_and_a_typed_name_is_taken()
    {
        using var w = Menu();
        w.Ui.OpenCourseEditor(new CourseDraft("Keys"));
        w.TickSeconds(0.6f);
        var draft = Editor(w).mDraft!;

        // The arrows move the focus over the buttons, from the one nearest the middle, and Enter presses it.
        for (int i = 0; i < 4; i++) w.PressKey(Key.Up);
        var focused = w.Scene.FindObjectOfType<MenuKeys>()!.Focused!;
        Assert.Equal(Shape.FlatLeft.ToString(), focused.GameObject.Name);
        w.PressKey(Key.Enter);
        Assert.Equal([Shape.FlatStart, Shape.FlatLeft], draft.Shapes);
        w.PressKey(Key.Backspace);
        Assert.Equal([Shape.FlatStart], draft.Shapes);
        w.PressKey(Key.Tab);
        Assert.Equal(2, draft.Shapes.Count);

        w.Tap("CourseEditorPannel/Name");
        Assert.True(w.Ui.kIsTyping);
        w.Scene.Input.AddTypedText(" Hilk");
        w.Tick();
        w.PressKey(Key.Backspace);
        w.Scene.Input.AddTypedText("l Run");
        w.Tick();
        // While typing, Enter ends the name instead of pressing a button, and Backspace takes a letter, not a piece.
        w.PressKey(Key.Enter);
        Assert.False(w.Ui.kIsTyping);
        // The name shown when typing began was taken whole: the first letter typed replaced it.
        Assert.Equal("Hill Run", draft.Name);
        Assert.Equal(2, draft.Shapes.Count);
        Assert.Equal("NAME: Hill Run", Label(w, "CourseEditorPannel/Name/Label"));
    }

    [Fact]
    public async Task A_shared_course_is_listed_checked_raced_and_kept_and_a_damaged_record_is_skipped()
    {
        using var w = Menu();
        var shared = CourseCheck.Read("course Downhill Fun\npalette frost\nFlatStart\nFlatLong\nFlatToDown\nFlatDown\nDownToFlat\nFlatLong\nFlatFinish\n", "shared");
        var connector = ConnectorManager.Existing!;
        var store = connector.CloudDatabase;
        await store.WriteAsync("courses/" + shared.Id, ConnectorManager.CourseRecordJson(shared, "Rival", 7, 1000));
        var fake = CourseCheck.Read("course Fake\nFlatStart\nFlatLong\nFlatLong\nFlatLong\nFlatFinish\n", "fake");
        await store.WriteAsync("courses/" + fake.Id, ConnectorManager.CourseRecordJson(fake, "Liar", 99, 2000).Replace("FlatLong\\nFlatLong", "FlatLong\\nFlatUp"));

        w.Ui.OpenCoursesPannel();
        w.TickSeconds(0.6f);
        w.Tap("CoursesPannel/TabRaced");
        Wait(w, () => Label(w, "CoursesPannel/Status") != "Loading courses...");
        Assert.Equal("Downhill Fun", Label(w, "CoursesPannel/Rows/Row0/Name"));
        Assert.Equal("by Rival  7 races", Label(w, "CoursesPannel/Rows/Row0/Info"));
        Assert.False(w.Find("CoursesPannel/Rows/Row1").ActiveSelf);
        Assert.True(w.World.Log.Contains($"shared course {fake.Id} skipped"));

        w.Tap("CoursesPannel/Rows/Row0");
        w.Tap("CoursesPannel/Race");
        w.TickUntil(() => w.Race.kSelectTrack == shared.Board && !w.Race.IsBuilding, 600);
        var kept = CourseShelf.For(w.World.Services).Find(shared.Id)!;
        Assert.Equal((CourseShelf.Origin.Shared, "Rival"), (kept.Origin, kept.Author));
    }

    /// <summary>A course file dropped on the window is taken in, kept and raced; one that is no course, or no file, is refused with a line.</summary>
    [Fact]
    public void A_dropped_course_file_is_taken_in_and_raced_and_a_bad_one_is_refused()
    {
        using var w = Menu();
        var folder = Directory.CreateTempSubdirectory("emberlap-drop-");
        try
        {
            var good = Path.Combine(folder.FullName, "dropped.txt");
            File.WriteAllText(good, "course Dropped\nFlatStart\nFlatLong\nFlatLeft\nFlatLong\nFlatFinish\n");
            var bad = Path.Combine(folder.FullName, "bad.txt");
            File.WriteAllText(bad, "course Bad\nFlatStart\nFlatUp\nFlatFinish\n");
            var courses = w.Ui.mCoursesPanel!;

            Assert.False(courses.Import(bad));
            Assert.False(courses.Import(folder.FullName));
            Assert.True(w.World.Log.Contains("course file refused: bad.txt: Track1 (FlatUp) begins at grade 1"));
            Assert.True(w.World.Log.Contains("it is a folder"));
            Assert.True(courses.Import(good));
            var id = CourseCheck.Read(File.ReadAllText(good), "dropped").Id;
            w.TickUntil(() => w.Race.kSelectTrack == CourseId.Board(id) && !w.Race.IsBuilding, 600);
            Assert.Equal(CourseShelf.Origin.Shared, CourseShelf.For(w.World.Services).Find(id)!.Origin);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
