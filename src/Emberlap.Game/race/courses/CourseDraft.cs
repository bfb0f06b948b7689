using Emberlap.Game.Race.Course;
using Emberlap.Game.Race.Course.Description;

namespace Emberlap.Game.Race.Courses;

/// <summary>
/// A course being built in the editor, piece by piece from its start: a piece is added at the end, the last
/// one removed or changed, and any change undone, each only while the course can still be laid out (a piece
/// that would leave the road in the void, turn the course back onto itself, run it over itself, or come
/// with moving blocks that cannot be in place in time is refused, and the draft says why). Its palette,
/// scenery and name are chosen too. Finished (its last piece the finish), it describes a course to race.
/// </summary>
public sealed class CourseDraft
{
    /// <summary>How much scenery the editor puts along the course.</summary>
    public enum Scenery { None = 0, Some = 1, Lots = 2 }

    /// <summary>Why a change was refused.</summary>
    public enum Refusal { None, Void, TurnsBack, Overlaps, Blocks, Start, Finished, Full, Empty, Other }

    private sealed record Snapshot(Track.Shape[] Shapes, string Name, string Palette, Scenery Scenery);

    private readonly List<Track.Shape> _shapes = [Track.Shape.FlatStart];
    private readonly Stack<Snapshot> _undo = new();

    public CourseDraft(string name) => Name = name;

    /// <summary>A draft to edit a course from: its pieces, name and palette (the scenery is the editor's own again).</summary>
    public static CourseDraft Of(CourseDescription course)
    {
        var draft = new CourseDraft(CourseName.Fit(course.Name) ?? "-") { Palette = course.Palette };
        draft._shapes.Clear();
        draft._shapes.AddRange(course.Pieces.Select(p => p.Shape));
        return draft;
    }

    public string Name { get; private set; }

    public string Palette { get; private set; } = "meadow";

    public Scenery Decor { get; private set; } = Scenery.Some;

    public IReadOnlyList<Track.Shape> Shapes => _shapes;

    /// <summary>Why the last change asked for was refused; <see cref="Refusal.None"/> after one that was made.</summary>
    public Refusal LastRefusal { get; private set; }

    /// <summary>The rules' own words for the last refusal (for the log and for a refusal of no other kind).</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>Raised after every change made.</summary>
    public event Action? Changed;

    public bool IsFinished => _shapes[^1] == Track.Shape.FlatFinish;

    public bool CanUndo => _undo.Count > 0;

    /// <summary>Adds <paramref name="shape"/> at the end; false (with the reason) when it cannot be laid there.</summary>
    public bool Add(Track.Shape shape)
    {
        if (shape == Track.Shape.FlatStart) return Refuse(Refusal.Start, "a course has one start, its first piece");
        if (IsFinished) return Refuse(Refusal.Finished, "the course has its finish");
        if (_shapes.Count >= CourseCheck.MAX_PIECES) return Refuse(Refusal.Full, $"a course has at most {CourseCheck.MAX_PIECES} pieces");
        return Try([.. _shapes, shape]);
    }

    /// <summary>Puts <paramref name="shape"/> in place of the last piece (never the start).</summary>
    public bool ChangeLast(Track.Shape shape)
    {
        if (_shapes.Count < 2) return Refuse(Refusal.Empty, "there is no piece after the start to change");
        if (shape == Track.Shape.FlatStart) return Refuse(Refusal.Start, "a course has one start, its first piece");
        return Try([.. _shapes.Take(_shapes.Count - 1), shape]);
    }

    public bool RemoveLast()
    {
        if (_shapes.Count < 2) return Refuse(Refusal.Empty, "there is no piece after the start to remove");
        return Make(() => _shapes.RemoveAt(_shapes.Count - 1));
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return Refuse(Refusal.Empty, "nothing to undo");
        var last = _undo.Pop();
        _shapes.Clear();
        _shapes.AddRange(last.Shapes);
        (Name, Palette, Decor) = (last.Name, last.Palette, last.Scenery);
        LastRefusal = Refusal.None;
        LastReason = "";
        Changed?.Invoke();
        return true;
    }

    /// <summary>The next of the palettes, in their order.</summary>
    public void NextPalette()
    {
        var names = CoursePalettes.Names.ToList();
        string next = names[(names.IndexOf(Palette) + 1) % names.Count];
        Make(() => Palette = next);
    }

    public void NextScenery() => Make(() => Decor = (Scenery)(((int)Decor + 1) % 3));

    /// <summary>Renames the course; false for a name no course can carry.</summary>
    public bool Rename(string typed)
    {
        if (CourseName.Fit(typed) is not { } name) return Refuse(Refusal.Other, $"a name is 1 to {CourseName.MAX_LENGTH} characters, without '#'");
        return name == Name || Make(() => Name = name);
    }

    /// <summary>The course as a description: the pieces with their links and, when <paramref name="decorated"/>, the scenery.</summary>
    public CourseDescription Describe(bool decorated = true) => Describe(_shapes, decorated);

    private CourseDescription Describe(IReadOnlyList<Track.Shape> shapes, bool decorated)
    {
        var d = new CourseDescription { Name = Name, Palette = Palette };
        foreach (var shape in shapes) d.Pieces.Add(new PieceLine { Shape = shape });
        // Each extreme piece's blocks start from the nearest piece far enough back, as the generator links them.
        for (int j = 1; j < d.Pieces.Count; j++)
        {
            if (!TrackShapes.IsExtreme(d.Pieces[j].Shape)) continue;
            int link = CourseLayout.FindLink(d.Pieces, j, d.Pieces[j].Shape);
            if (link >= 0) d.Pieces[link].Link = j;
        }
        if (decorated) Decorate(d.Pieces, Decor);
        return d;
    }

    /// <summary>
    /// Scenery by a rule of each piece's own, so a piece keeps its scenery as pieces come and go after it:
    /// pillars under some straights, spires outside some turns (hidden on the turn and on the piece after it),
    /// floating rocks beside some pieces; extreme pieces stay bare, their blocks rise through it.
    /// </summary>
    private static void Decorate(List<PieceLine> pieces, Scenery decor)
    {
        if (decor == Scenery.None) return;
        bool lots = decor == Scenery.Lots;
        for (int i = 1; i < pieces.Count - 1; i++)
        {
            var p = pieces[i];
            if (TrackShapes.IsExtreme(p.Shape) || p.Shape == Track.Shape.FlatFinish) continue;
            var rng = new Random(i * 7919 + (int)p.Shape * 104729);
            var g = PieceGeometry.Of(p.Shape);
            if (g.TurnDegrees != 0f && (lots || rng.NextDouble() < 0.5))
            {
                var outer = g.TurnDegrees > 0 ? SceneSide.Left : SceneSide.Right;
                string path = TrackList.PIECE_PREFIX + i + "/" + CourseDescription.SceneryName(SceneryKind.Spire, p.Scenery.Count);
                p.Scenery.Add((SceneryKind.Spire, outer));
                p.Hide.Add(path);
                if (i + 1 < pieces.Count) pieces[i + 1].Hide.Add(path);
            }
            else if (g.TurnDegrees == 0f && i % (lots ? 2 : 3) == 0) p.Scenery.Add((SceneryKind.Pillar, SceneSide.Centre));
            if (rng.NextDouble() < (lots ? 0.5 : 0.2)) p.Scenery.Add((SceneryKind.Rock, rng.NextDouble() < 0.5 ? SceneSide.Left : SceneSide.Right));
        }
    }

    /// <summary>The draft as it is kept between launches: its description, its scenery in a comment.</summary>
    public string Save()
    {
        var d = Describe(decorated: false);
        d.Comments.Add(SCENERY_NOTE + Decor.ToString().ToLowerInvariant());
        return d.Write();
    }

    private const string SCENERY_NOTE = "scenery: ";

    /// <summary>A draft kept by <see cref="Save"/>; null for a text that is no such draft (then the editor starts afresh).</summary>
    public static CourseDraft? Load(string text)
    {
        CourseDescription d;
        try
        {
            d = CourseDescription.Parse(text, "draft");
        }
        catch (FormatException)
        {
            return null;
        }
        if (CourseName.Fit(d.Name) != d.Name || d.Pieces.Count == 0 || d.Pieces.Count > CourseCheck.MAX_PIECES || d.Pieces[0].Shape != Track.Shape.FlatStart) return null;
        var draft = new CourseDraft(d.Name) { Palette = d.Palette };
        foreach (var note in d.Comments)
        {
            if (note.StartsWith(SCENERY_NOTE, StringComparison.Ordinal) && Enum.TryParse<Scenery>(note[SCENERY_NOTE.Length..], ignoreCase: true, out var s)) draft.Decor = s;
        }
        var shapes = d.Pieces.Select(p => p.Shape).ToArray();
        if (draft.Problem(shapes) != Refusal.None) return null;
        draft._shapes.Clear();
        draft._shapes.AddRange(shapes);
        return draft;
    }

    /// <summary>The draft as a course to race, checked as any description; refused while it has no finish or is too short.</summary>
    /// <exception cref="CourseRefusedException">It is not finished, or it fails a check.</exception>
    public DescribedCourse Course()
    {
        if (!IsFinished) throw new CourseRefusedException(Name + ": the course has no finish yet");
        return CourseCheck.Check(Describe(), Name);
    }

    private bool Try(Track.Shape[] shapes)
    {
        var problem = Problem(shapes);
        if (problem != Refusal.None) return Refuse(problem, LastReason);
        return Make(() =>
        {
            _shapes.Clear();
            _shapes.AddRange(shapes);
        });
    }

    // Why these pieces cannot be laid out as the start of a course (the reason's words in LastReason).
    private Refusal Problem(IReadOnlyList<Track.Shape> shapes)
    {
        int heading = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var g = PieceGeometry.Of(shapes[i]);
            if (i > 0 && PieceGeometry.Of(shapes[i - 1]).ExitGrade != g.EntryGrade)
                return Reason(Refusal.Void, $"a {shapes[i]} cannot follow a {shapes[i - 1]}: the road would end in the void");
            if (i > 0 && shapes[i] == Track.Shape.FlatStart) return Reason(Refusal.Start, "a course has one start, its first piece");
            if (i < shapes.Count - 1 && shapes[i] == Track.Shape.FlatFinish) return Reason(Refusal.Finished, "the finish is the last piece");
            heading += Math.Sign(g.TurnDegrees);
            if (Math.Abs(heading) > 1) return Reason(Refusal.TurnsBack, "the course would turn back onto itself");
        }
        var d = Describe(shapes, decorated: false);
        for (int j = 1; j < d.Pieces.Count; j++)
        {
            if (TrackShapes.IsExtreme(d.Pieces[j].Shape) && !d.Pieces.Exists(p => p.Link == j))
                return Reason(Refusal.Blocks, $"the moving blocks of a {d.Pieces[j].Shape} need more road before them");
        }
        var problems = CourseRules.Check(CourseLayout.Lay(d), includeFootprints: true, finished: false);
        if (problems.Count == 0) return Reason(Refusal.None, "");
        var first = problems[0];
        var kind = first.Contains("overlap", StringComparison.Ordinal) ? Refusal.Overlaps
            : first.Contains("block", StringComparison.Ordinal) ? Refusal.Blocks : Refusal.Other;
        return Reason(kind, first);
    }

    private Refusal Reason(Refusal kind, string why)
    {
        LastReason = why;
        return kind;
    }

    private bool Refuse(Refusal kind, string why)
    {
        LastRefusal = kind;
        LastReason = why;
        return false;
    }

    private bool Make(Action change)
    {
        _undo.Push(new Snapshot([.. _shapes], Name, Palette, Decor));
        change();
        LastRefusal = Refusal.None;
        LastReason = "";
        Changed?.Invoke();
        return true;
    }
}
