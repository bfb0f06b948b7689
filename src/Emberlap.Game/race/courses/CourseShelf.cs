using System.Globalization;
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Courses;

/// <summary>
/// The courses a profile keeps (its "MY COURSES"): each description as a file "courses/ID.txt" in the
/// profile folder (in memory for a profile without one), read back through <see cref="CourseCheck"/> like
/// any file from outside, and beside it in the protected settings where it came from, its author, whether it
/// is published and the mission times the autopilot set. The editor's unfinished course is kept too.
/// </summary>
public sealed class CourseShelf
{
    public const string FOLDER = "courses";
    public const string EXTENSION = ".txt";
    public const string DRAFT_KEY = "COURSE_DRAFT";

    /// <summary>Where a kept course came from.</summary>
    public enum Origin { None = 0, Made = 1, Shared = 2, Daily = 3 }

    /// <summary>A kept course and what the profile knows of it.</summary>
    public sealed record Entry(DescribedCourse Course, Origin Origin, bool Published, string Author, long KeptAt, float[]? Missions)
    {
        public string Id => Course.Id;
    }

    private readonly string? _folder;
    private readonly ISettingsStore _secure;
    private readonly ILog _log;
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public CourseShelf(string? profileDirectory, ISettingsStore secure, ILog log)
    {
        _folder = profileDirectory == null ? null : Path.Combine(profileDirectory, FOLDER);
        _secure = secure;
        _log = log;
    }

    /// <summary>The shelf of a scene's services, made on first use.</summary>
    public static CourseShelf For(PlatformServices services)
    {
        lock (services.Extra)
        {
            var shelf = services.Extra.Get<CourseShelf>();
            if (shelf == null) services.Extra.Add(shelf = new CourseShelf(services.ProfileDirectory, services.SecureSettings, services.Log));
            return shelf;
        }
    }

    /// <summary>Keeps a course (its file once; its origin and author the first time); answers its entry.</summary>
    public Entry Keep(DescribedCourse course, Origin origin, string author = "")
    {
        lock (_gate)
        {
            if (OriginOf(course.Id) == Origin.None)
            {
                Write(course);
                _secure.SetInt(Key(course, "_ORIGIN"), (int)origin);
                _secure.SetString(Key(course, "_AUTHOR"), author);
                _secure.SetString(Key(course, "_KEPT"), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            }
            else if (Read(course.Id) == null) Write(course);
        }
        return Find(course.Id) ?? throw new IOException($"the course {course.Id} could not be kept");
    }

    /// <summary>Every kept course, the last kept first; a file that no longer passes the checks is left out with a warning.</summary>
    public IReadOnlyList<Entry> Entries()
    {
        var entries = new List<Entry>();
        foreach (var id in Ids())
        {
            if (Find(id) is { } entry) entries.Add(entry);
        }
        entries.Sort((a, b) => b.KeptAt.CompareTo(a.KeptAt));
        return entries;
    }

    public Entry? Find(string id)
    {
        if (!CourseId.IsId(id)) return null;
        var text = Read(id);
        if (text == null) return null;
        DescribedCourse course;
        try
        {
            course = CourseCheck.Read(text, id + EXTENSION);
        }
        catch (CourseRefusedException e)
        {
            _log.Warning("a kept course is skipped: " + e.Message);
            return null;
        }
        if (course.Id != id)
        {
            _log.Warning($"a kept course is skipped: {id}{EXTENSION} holds another course ({course.Id})");
            return null;
        }
        var origin = OriginOf(id);
        if (origin == Origin.None) origin = Origin.Shared;
        long.TryParse(_secure.GetString(Key(course, "_KEPT")), NumberStyles.None, CultureInfo.InvariantCulture, out long kept);
        return new Entry(course, origin, _secure.GetInt(Key(course, "_PUBLISHED")) == 1, _secure.GetString(Key(course, "_AUTHOR")), kept, Missions(course));
    }

    /// <summary>The mission times the autopilot set for the course; kept with it from then on.</summary>
    public void SetMissions(DescribedCourse course, float m1, float m2, float m3, float m4) =>
        _secure.SetString(Key(course, "_MISSIONS"), string.Join(' ', new[] { m1, m2, m3, m4 }.Select(m => m.ToString("R", CultureInfo.InvariantCulture))));

    public void SetPublished(DescribedCourse course) => _secure.SetInt(Key(course, "_PUBLISHED"), 1);

    /// <summary>Whether runs on the course go online: it is shared (downloaded, a course of the day, or one the
    /// player published); the player's own course stays in the profile until published. Reads no file.</summary>
    public bool IsOnline(string id) => OriginOf(id) != Origin.Made || _secure.GetInt(SettingKeys.Join(CourseId.Key(id), "_PUBLISHED")) == 1;

    /// <summary>The course's track in the current scene (made known to it), with the mission times the profile keeps.</summary>
    public static DB.TrackInfo Known(Entry entry)
    {
        var track = CourseTracks.Known(entry.Course);
        if (entry.Missions is [var m1, var m2, var m3, var m4]) CourseTracks.SetMissions(track, m1, m2, m3, m4);
        return track;
    }

    /// <summary>The course's track record with its kept mission times (known to no scene yet).</summary>
    public static DB.TrackInfo TrackOf(Entry entry)
    {
        var track = CourseTracks.Of(entry.Course);
        if (entry.Missions is [var m1, var m2, var m3, var m4]) CourseTracks.SetMissions(track, m1, m2, m3, m4);
        return track;
    }

    /// <summary>The editor's course as it was left: a description that may not be finished (checked when used).</summary>
    public string Draft
    {
        get => _secure.GetString(DRAFT_KEY);
        set => _secure.SetString(DRAFT_KEY, value);
    }

    /// <summary>Writes a kept course's description to <paramref name="path"/> (whole or not at all).</summary>
    /// <exception cref="IOException">It cannot be written, or the course is not kept.</exception>
    public void Export(string id, string path)
    {
        var text = Read(id) ?? throw new IOException($"the profile keeps no course {id}");
        WriteWhole(path, text);
    }

    private float[]? Missions(DescribedCourse course)
    {
        var parts = _secure.GetString(Key(course, "_MISSIONS")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var values = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] <= 0) return null;
        }
        return values;
    }

    private Origin OriginOf(string id) => (Origin)_secure.GetInt(SettingKeys.Join(CourseId.Key(id), "_ORIGIN"));

    private static string Key(DescribedCourse course, string suffix) => SettingKeys.Join(course.Key, suffix);

    private string PathOf(string id) => Path.Combine(_folder!, id + EXTENSION);

    private IEnumerable<string> Ids()
    {
        string[] kept;
        lock (_gate) kept = _memory.Keys.ToArray();
        if (_folder == null) return kept;
        try
        {
            if (!Directory.Exists(_folder)) return kept;
            return Directory.GetFiles(_folder, "*" + EXTENSION).Select(f => Path.GetFileNameWithoutExtension(f)).Where(CourseId.IsId).Union(kept).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the kept courses cannot be listed: {e.Message}");
            return kept;
        }
    }

    private string? Read(string id)
    {
        lock (_gate)
        {
            if (_folder == null || _memory.ContainsKey(id)) return _memory.GetValueOrDefault(id);
        }
        try
        {
            var file = new FileInfo(PathOf(id));
            if (!file.Exists) return null;
            if (file.Length > CourseCheck.MAX_BYTES)
            {
                _log.Warning($"a kept course is skipped: {file.FullName} is {file.Length} bytes, more than a course description holds");
                return null;
            }
            return File.ReadAllText(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"a kept course cannot be read: {e.Message}");
            return null;
        }
    }

    // A disk that refuses the file (full, read-only) keeps the course for this launch only, said once a course.
    private void Write(DescribedCourse course)
    {
        if (_folder != null)
        {
            try
            {
                WriteWhole(PathOf(course.Id), course.Text);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"the course {course.Id} could not be kept in {_folder} ({e.Message}); it is kept until the game ends");
            }
        }
        _memory[course.Id] = course.Text;
    }

    private static void WriteWhole(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, full, overwrite: true);
    }
}
