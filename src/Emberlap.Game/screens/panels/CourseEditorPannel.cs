using System.Globalization;
using Emberlap.Game.Autopilot;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Pictures;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Input;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The course editor: a course is built from its start piece by adding one of the 31 other shapes at its
/// end, removing or changing the last piece, undoing, choosing its colours, scenery and name, with its picture
/// from above and the reason on screen when a piece cannot be laid. "TEST DRIVE" races it at once (the
/// autopilot drives it meanwhile to set its mission times); "PUBLISH" shares it once the autopilot and its
/// author have each finished it. Touches, the mouse, the keys (arrows and Enter move between and press the
/// buttons, Backspace removes the last piece, Tab undoes) and a gamepad (its d-pad, south and top buttons)
/// all work it. The draft is kept in the profile as it changes.
/// </summary>
public sealed class CourseEditorPannel : SlidePanel
{
    public const int COLUMNS = 4;
    public const float COLUMN_PITCH = 160f, ROW_PITCH = 48f, TOP_ROW = 130f;

    /// <summary>The shapes on offer, in the order of the grid (the start is the first piece of every course, never added).</summary>
    public static readonly Track.Shape[] Offered =
    [
        Track.Shape.FlatLong, Track.Shape.FlatShort, Track.Shape.FlatLeft, Track.Shape.FlatRight,
        Track.Shape.FlatToUp, Track.Shape.FlatUp, Track.Shape.UpToFlat, Track.Shape.FlatFinish,
        Track.Shape.FlatToDown, Track.Shape.FlatDown, Track.Shape.DownToFlat, Track.Shape.FlatWideCenter,
        Track.Shape.UpLeft, Track.Shape.UpRight, Track.Shape.DownLeft, Track.Shape.DownRight,
        Track.Shape.FlatNarrowCenter, Track.Shape.FlatNarrowLeft, Track.Shape.FlatNarrowRight, Track.Shape.FlatNarrow,
        Track.Shape.FlatWideLeft, Track.Shape.FlatWideRight, Track.Shape.FlatLongEx, Track.Shape.FlatLeftEx,
        Track.Shape.FlatRightEx, Track.Shape.FlatUpEx, Track.Shape.FlatDownEx, Track.Shape.UpLeftEx,
        Track.Shape.UpRightEx, Track.Shape.DownLeftEx, Track.Shape.DownRightEx,
    ];

    public CourseDraft? mDraft;

    /// <summary>The next shape picked takes the last piece's place ("CHANGE LAST").</summary>
    public bool mChanging;

    /// <summary>A name is being typed; what is typed so far. The name shown when typing starts is taken whole:
    /// the first letter typed (or Backspace) replaces it, as a field with its text selected does.</summary>
    public bool mTyping;
    public string mTyped = "";
    private bool mTypedWhole;

    public readonly CoursePreview mPreview = new();

    private UILabel? mName, mStatus, mInfo, mPalette, mScenery;
    private UISprite? mPreviewSprite, mChange;
    private UIButton? mPublish;
    private Task? mPublishing;
    private DescribedCourse? mPublishingCourse;
    private bool mBuilt;

    private static readonly Color ChangeOff = Color.FromBytes(0x2F, 0x3F, 0x7A);
    private static readonly Color ChangeOn = Color.FromBytes(0xFF, 0x7A, 0x00);
    private static readonly Color PublishOn = Color.FromBytes(0x1F, 0x9E, 0x6E);
    private static readonly Color PublishOff = Color.FromBytes(0x3A, 0x4A, 0x44);

    private CourseShelf Shelf => CourseShelf.For(Services);

    private void Build()
    {
        if (mBuilt) return;
        mBuilt = true;
        mName = LabelAt("Name/Label");
        mStatus = LabelAt("Status");
        mInfo = LabelAt("Info");
        mPalette = LabelAt("Palette/Label");
        mScenery = LabelAt("Scenery/Label");
        mPreviewSprite = Transform.Find("Preview")?.GameObject.GetComponent<UISprite>();
        mChange = Transform.Find("Change")?.GameObject.GetComponent<UISprite>();
        mPublish = Transform.Find("Publish")?.GameObject.GetComponent<UIButton>();
        var grid = Transform.Find("Shapes")?.GameObject;
        if (grid == null) return;
        for (int i = 0; i < Offered.Length; i++)
        {
            var shape = Offered[i];
            var at = new Vector3((i % COLUMNS - (COLUMNS - 1) / 2f) * COLUMN_PITCH, TOP_ROW - ROW_PITCH * (i / COLUMNS), 0);
            var (button, _, label) = CodeWidgets.Button(grid, shape.ToString(), at, new Vector2(152, 42), ColorOf(shape), this, nameof(Idle), shape.ToString(), 18, 3);
            label.Effect = LabelEffect.None;
            label.Overflow = TextOverflow.ShrinkContent;
            var press = button.GameObject.AddComponent<IndexedPress>();
            press.Index = i;
            press.Pressed = PickShape;
            button.SetOnClick(press, nameof(IndexedPress.Press));
            DocsLabel.Bind(label.GameObject, "SHAPE." + shape, ShapeText(shape));
        }
    }

    /// <summary>What a shape's button calls before its own press is wired (never pressed).</summary>
    public void Idle() { }

    private UILabel? LabelAt(string path) => Transform.Find(path)?.GameObject.GetComponent<UILabel>();

    private static Color ColorOf(Track.Shape shape) =>
        shape == Track.Shape.FlatFinish ? Color.FromBytes(0xB8, 0x44, 0x2E)
        : TrackShapes.IsExtreme(shape) ? Color.FromBytes(0x6A, 0x3A, 0x8A)
        : shape is >= Track.Shape.FlatToUp and <= Track.Shape.UpRight ? Color.FromBytes(0x3A, 0x6A, 0x4A)
        : shape is >= Track.Shape.FlatNarrowCenter and <= Track.Shape.FlatWideLeft ? Color.FromBytes(0x2A, 0x6A, 0x7A)
        : Color.FromBytes(0x34, 0x45, 0x7E);

    /// <summary>A shape's name for a screen without the documents.</summary>
    public static string ShapeText(Track.Shape shape) => shape.ToString();

    /// <summary>Comes in on <paramref name="draft"/>, or on the draft kept from last time (a new course when there is none).</summary>
    public void Open(CourseDraft? draft)
    {
        Enter();
        Build();
        mDraft = draft ?? CourseDraft.Load(Shelf.Draft) ?? new CourseDraft(CourseName.Fit(ScreenTexts.Format("COURSES.DEFAULTNAME", "MY COURSE {0}", "1")) ?? "MY COURSE");
        mDraft.Changed -= OnChanged;
        mDraft.Changed += OnChanged;
        mChanging = false;
        StopTyping();
        OnChanged();
        SetText(mStatus, Summary());
    }

    // The finished draft's course as the profile keeps it (once test-driven), found again after each change.
    private string? mCourseId;
    private DB.TrackInfo? mTrack;

    private void OnChanged()
    {
        if (mDraft == null) return;
        Shelf.Draft = mDraft.Save();
        FindKept();
        mPreview.Show(CourseLayout.Lay(mDraft.Describe()), Scene.Render.PictureFolder);
        SetText(mName, ScreenTexts.Format("COURSE.NAME", "NAME: {0}", mDraft.Name));
        SetText(mPalette, ScreenTexts.Format("COURSE.PALETTE", "COLOURS: {0}", ScreenTexts.Get("PALETTE." + mDraft.Palette, mDraft.Palette)));
        SetText(mScenery, ScreenTexts.Format("COURSE.SCENERY", "SCENERY: {0}", ScreenTexts.Get("SCENERY." + mDraft.Decor, mDraft.Decor.ToString().ToLowerInvariant())));
        if (mChange != null) mChange.Color = mChanging ? ChangeOn : ChangeOff;
        ShowInfo();
    }

    /// <summary>A shape of the grid was pressed: it is added at the end, or takes the last piece's place.</summary>
    public void PickShape(int index)
    {
        if (mDraft == null || index < 0 || index >= Offered.Length) return;
        var shape = Offered[index];
        string name = ScreenTexts.Get("SHAPE." + shape, ShapeText(shape));
        bool changing = mChanging;
        mChanging = false;
        bool made = changing ? mDraft.ChangeLast(shape) : mDraft.Add(shape);
        if (!made) OnChanged();
        Report(made, changing ? ScreenTexts.Format("COURSE.CHANGED", "Changed to: {0}", name) : ScreenTexts.Format("COURSE.ADDED", "Added: {0}", name));
    }

    public void Undo() => Report(mDraft?.Undo() == true, ScreenTexts.Get("COURSE.UNDONE", "Undone"));

    public void RemoveLast() => Report(mDraft?.RemoveLast() == true, ScreenTexts.Get("COURSE.REMOVED", "Removed the last piece"));

    /// <summary>Switches the "CHANGE LAST" mode: the next shape picked replaces the last piece.</summary>
    public void ChangeLast()
    {
        mChanging = !mChanging && mDraft is { Shapes.Count: > 1 };
        OnChanged();
        SetText(mStatus, mChanging ? ScreenTexts.Get("COURSE.CHANGING", "Tap the piece to put in place of the last") : Summary());
    }

    public void NextPalette() => mDraft?.NextPalette();

    public void NextScenery() => mDraft?.NextScenery();

    /// <summary>Starts typing a name, or ends it and takes what was typed.</summary>
    public void EditName()
    {
        if (mDraft == null) return;
        if (!mTyping)
        {
            mTyping = true;
            mTyped = mDraft.Name;
            mTypedWhole = true;
            if (UI2DManager.Instance is { } ui) ui.kIsTyping = true;
            ShowTyping();
            return;
        }
        StopTyping();
        Report(mDraft.Rename(mTyped), Summary());
    }

    private void StopTyping()
    {
        mTyping = false;
        if (UI2DManager.Instance is { } ui) ui.kIsTyping = false;
    }

    private void ShowTyping()
    {
        SetText(mName, ScreenTexts.Format("COURSE.NAME", "NAME: {0}", mTyped + "_"));
        SetText(mStatus, ScreenTexts.Get("COURSE.TYPING", "Type the name, then press NAME again"));
    }

    /// <summary>Races the finished course at once; the autopilot drives it meanwhile to set its mission times.</summary>
    public void TestDrive()
    {
        if (TakeCourse() is not { } course) return;
        var entry = Shelf.Keep(course, CourseShelf.Origin.Made, Author());
        var track = CourseShelf.Known(entry);
        CourseMissions.For(Scene).Prove(track);
        UI2DManager.Instance?.SelectCourse(track.UID);
    }

    /// <summary>Publishes the course once the autopilot and its author have each finished it.</summary>
    public void Publish()
    {
        if (mPublishing != null || TakeCourse() is not { } course) return;
        var entry = Shelf.Find(course.Id);
        var track = entry == null ? null : CourseShelf.Known(entry);
        if (track == null || !Progress.Records(track).HasBest)
        {
            SetText(mStatus, ScreenTexts.Get("COURSE.NEEDDRIVE", "Finish it once yourself to publish"));
            return;
        }
        if (!CourseTracks.HasMissions(track))
        {
            var missions = CourseMissions.For(Scene);
            missions.Prove(track);
            SetText(mStatus, missions.IsProving(course.Id) ? ScreenTexts.Get("COURSE.PROVING", "The autopilot is driving it...") : ScreenTexts.Get("COURSE.AUTOPILOTFAIL", "The autopilot could not finish it"));
            return;
        }
        if (ConnectorManager.Existing is not { } connector) return;
        mPublishingCourse = course;
        mPublishing = connector.PublishCourse(track, Author());
        SetText(mStatus, ScreenTexts.Get("COURSE.PUBLISHING", "Publishing..."));
    }

    // The finished draft as a course to race; null (with the reason shown) while it cannot be one.
    private DescribedCourse? TakeCourse()
    {
        if (mDraft == null) return null;
        if (!mDraft.IsFinished)
        {
            SetText(mStatus, ScreenTexts.Get("COURSE.NEEDFINISH", "Add the FINISH to race it"));
            return null;
        }
        try
        {
            return mDraft.Course();
        }
        catch (CourseRefusedException e)
        {
            Services.Log.Info("the editor's course is refused: " + e.Message);
            SetText(mStatus, e.Message.Contains("shorter than a race", StringComparison.Ordinal)
                ? ScreenTexts.Get("REFUSE.SHORT", "Refused: the course is too short to race")
                : ScreenTexts.Format("REFUSE.OTHER", "Refused: {0}", e.Message));
            return null;
        }
    }

    /// <summary>The name the player goes by on the boards ("PlayerName"), when it fits a course's author.</summary>
    private string Author() => CourseName.Fit(Services.Config.Get(ConnectorManager.PLAYER_NAME_KEY)) ?? "";

    /// <summary>Back to "MY COURSES".</summary>
    public void Close()
    {
        StopTyping();
        UI2DManager.Instance?.OpenCoursesPannel();
    }

    private void Report(bool made, string done)
    {
        if (mDraft == null) return;
        if (made)
        {
            SetText(mStatus, done == Summary() ? done : done + "   " + Summary());
            return;
        }
        var refusal = mDraft.LastRefusal;
        if (refusal != CourseDraft.Refusal.None) Services.Log.Info($"course editor: refused ({refusal}): {mDraft.LastReason}");
        SetText(mStatus, RefusalText(refusal, mDraft.LastReason));
    }

    public static string RefusalText(CourseDraft.Refusal refusal, string reason) => refusal switch
    {
        CourseDraft.Refusal.Void => ScreenTexts.Get("REFUSE.VOID", "Refused: the road would end in the void"),
        CourseDraft.Refusal.TurnsBack => ScreenTexts.Get("REFUSE.TURNSBACK", "Refused: the course would turn back onto itself"),
        CourseDraft.Refusal.Overlaps => ScreenTexts.Get("REFUSE.OVERLAPS", "Refused: the course would run over itself"),
        CourseDraft.Refusal.Blocks => ScreenTexts.Get("REFUSE.BLOCKS", "Refused: moving blocks need more road before them"),
        CourseDraft.Refusal.Start => ScreenTexts.Get("REFUSE.START", "Refused: the start is the first piece only"),
        CourseDraft.Refusal.Finished => ScreenTexts.Get("REFUSE.FINISHED", "Refused: the course has its finish; remove it first"),
        CourseDraft.Refusal.Full => ScreenTexts.Get("REFUSE.FULL", "Refused: a course has at most 200 pieces"),
        CourseDraft.Refusal.Empty => ScreenTexts.Get("REFUSE.EMPTY", "Nothing to do"),
        _ when reason.StartsWith("a name", StringComparison.Ordinal) => ScreenTexts.Get("REFUSE.NAME", "Refused: a name is 1 to 24 letters, no #"),
        _ => ScreenTexts.Format("REFUSE.OTHER", "Refused: {0}", reason),
    };

    /// <summary>The course's size: its pieces and its length of road.</summary>
    private string Summary()
    {
        if (mDraft == null) return "";
        float length = 0f;
        foreach (var shape in mDraft.Shapes) length += PieceGeometry.Of(shape).Length;
        return ScreenTexts.Format("COURSE.PIECES", "Pieces: {0}  Road: {1} m", mDraft.Shapes.Count.ToString(CultureInfo.InvariantCulture), ((int)length).ToString(CultureInfo.InvariantCulture));
    }

    private void FindKept()
    {
        mCourseId = mDraft is { IsFinished: true } ? CourseId.Of(mDraft.Describe()) : null;
        var entry = mCourseId == null ? null : Shelf.Find(mCourseId);
        mTrack = entry == null ? null : CourseShelf.Known(entry);
        mPublished = entry is { Published: true };
    }

    private bool mPublished;

    // Below the buttons: what stands between the course and its publication.
    private void ShowInfo()
    {
        if (mDraft == null) return;
        bool canPublish = false;
        string info;
        if (mCourseId is not { } id) info = ScreenTexts.Get("COURSE.NEEDFINISH", "Add the FINISH to race it");
        else
        {
            var track = mTrack;
            var missions = CourseMissions.For(Scene);
            string autopilot = track != null && CourseTracks.HasMissions(track)
                ? ScreenTexts.Format("COURSE.AUTOPILOTOK", "Autopilot finished in {0}", StringUtil.FloatToTime(missions.Found(id)?.FirstCarLap ?? track.mission1 / 1.1f))
                : missions.IsProving(id) ? ScreenTexts.Get("COURSE.PROVING", "The autopilot is driving it...")
                : missions.Found(id) is { Finished: false } ? ScreenTexts.Get("COURSE.AUTOPILOTFAIL", "The autopilot could not finish it") : "";
            var records = track == null ? default : Progress.Records(track);
            string you = records.HasBest ? ScreenTexts.Format("COURSE.YOURTIME", "Your time: {0}", StringUtil.FloatToTime(records.BestTime)) : ScreenTexts.Get("COURSE.NEEDDRIVE", "Finish it once yourself to publish");
            info = mPublished ? ScreenTexts.Get("COURSE.PUBLISHEDOK", "Published!") : (autopilot.Length > 0 ? autopilot + "\n" : "") + you;
            canPublish = !mPublished && track != null && records.HasBest && CourseTracks.HasMissions(track);
        }
        SetText(mInfo, info);
        if (mPublish != null) mPublish.DefaultColor = canPublish ? PublishOn : PublishOff;
    }

    private float mInfoClock;

    protected override void Update()
    {
        if (mDraft == null) return;
        var input = Scene.Input;
        if (mTyping) Type(input);
        else if (input.GetKeyDown(Key.Backspace)) RemoveLast();
        else if (input.GetKeyDown(Key.Tab)) Undo();
        if (mPreview.Poll(Scene.Render, Services.Log) && mPreviewSprite != null)
        {
            mPreviewSprite.SpriteName = CoursePreview.SPRITE;
            mPreviewSprite.Color = Color.White;
        }
        if (mPublishing is { IsCompleted: true } publishing)
        {
            mPublishing = null;
            bool ok = publishing.IsCompletedSuccessfully;
            if (ok && mPublishingCourse != null) Shelf.SetPublished(mPublishingCourse);
            FindKept();
            SetText(mStatus, ok ? ScreenTexts.Get("COURSE.PUBLISHEDOK", "Published!") : ScreenTexts.Get("COURSE.PUBLISHFAIL", "It could not be published"));
            ShowInfo();
        }
        // The autopilot's answer comes on its own time: the line below the buttons looks again twice a second.
        mInfoClock += Time.UnscaledDeltaTime;
        if (mInfoClock >= 0.5f)
        {
            mInfoClock = 0f;
            ShowInfo();
        }
    }

    private void Type(InputState input)
    {
        bool changed = false;
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c)) continue;
            if (mTypedWhole) mTyped = "";
            mTypedWhole = false;
            if (mTyped.Length >= CourseName.MAX_LENGTH) continue;
            mTyped += c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && mTyped.Length > 0)
        {
            mTyped = mTypedWhole ? "" : mTyped[..^1];
            mTypedWhole = false;
            changed = true;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            EditName();
            return;
        }
        if (changed) ShowTyping();
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
