using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Courses;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Online;

/// <summary>A course shared through the cloud store: the course (checked), who published it, how often it was raced.</summary>
public sealed record SharedCourse(DescribedCourse Course, string Author, int Races, long Published);

/// <summary>Which shared courses a listing holds.</summary>
public enum CourseOrder { Newest, MostRaced }

// Courses shared through the cloud store: "courses/ID" holds a course's record ("id", "name", "author",
// "description", "published", "races"); the first write of a course publishes it, and every later write of
// the same course counts one more race of it (the reference server keeps the first record and counts; the
// embedded store keeps what the game writes, which is the count it had plus one). Its ghosts are kept under
// its board number as a track's are.
public sealed partial class ConnectorManager
{
    public const string COURSES_PATH = "courses";

    /// <summary>Courses one listing shows at most.</summary>
    public const int COURSE_LIST_COUNT = 20;

    /// <summary>Largest course record read: a whole description and its few other members.</summary>
    public const int MAX_COURSE_RECORD = CourseCheck.MAX_BYTES + 4096;

    // The last record seen of each shared course, to count its races from.
    private readonly ConcurrentDictionary<string, SharedCourse> mSharedCourses = new(StringComparer.Ordinal);

    /// <summary>Whether a track's runs go online: every catalogue track, and a described course once it is shared
    /// (published by the player, downloaded, or a course of the day).</summary>
    public bool IsOnlineTrack(int track)
    {
        var course = DB.TrackOf(track)?.course;
        return course == null || CourseShelf.For(Services).IsOnline(course.Id);
    }

    /// <summary>The newest or the most raced shared courses, first the newest (or most raced); each record checked
    /// as any course from outside, one that fails skipped with a warning.</summary>
    public Task<IReadOnlyList<SharedCourse>> ListCourses(CourseOrder order, int count = COURSE_LIST_COUNT)
    {
        var log = Services.Log;
        Task<IReadOnlyList<CloudChild>> read;
        try
        {
            read = CloudDatabase.Root.Child(COURSES_PATH).OrderByChild(order == CourseOrder.Newest ? "published" : "races").LimitToLast(count).GetValueAsync();
        }
        catch (Exception e)
        {
            read = Task.FromException<IReadOnlyList<CloudChild>>(e);
        }
        return read.ContinueWith<IReadOnlyList<SharedCourse>>(t =>
        {
            var courses = new List<SharedCourse>();
            for (int i = t.Result.Count - 1; i >= 0; i--)
            {
                if (ReadCourseRecord(t.Result[i], log) is not { } shared) continue;
                mSharedCourses[shared.Course.Id] = shared;
                courses.Add(shared);
            }
            return courses;
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>The course of a record from the store, checked; null (with a warning) for one that is not fit.</summary>
    public static SharedCourse? ReadCourseRecord(CloudChild child, ILog log)
    {
        var (shared, problem) = ReadCourseRecord(child);
        if (problem != null) log.Warning($"shared course {child.Key} skipped: {problem}");
        return shared;
    }

    private static (SharedCourse? Course, string? Problem) ReadCourseRecord(CloudChild child)
    {
        if (child.RawJson.Length > MAX_COURSE_RECORD) return (null, "the record is too large");
        try
        {
            using var doc = JsonDocument.Parse(child.RawJson, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "not an object");
            var course = CourseCheck.Read(Text(root, "description"), "shared course " + child.Key);
            if (course.Id != child.Key || Text(root, "id") != child.Key) return (null, $"its description is not the course {child.Key}");
            string author = CourseName.Fit(Text(root, "author")) ?? "";
            int races = root.TryGetProperty("races", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out int n) && n >= 0 ? n : 0;
            long published = root.TryGetProperty("published", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out long ms) ? ms : 0;
            return (new SharedCourse(course, author, races, published), null);
        }
        catch (JsonException e)
        {
            return (null, "not JSON: " + e.Message);
        }
        catch (CourseRefusedException e)
        {
            return (null, e.Message);
        }
    }

    private static string Text(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public static string CourseRecordJson(DescribedCourse course, string author, int races, long published)
    {
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteString("id", course.Id);
            json.WriteString("name", course.Name);
            json.WriteString("author", author);
            json.WriteString("description", course.Text);
            json.WriteNumber("published", published);
            json.WriteNumber("races", races);
            json.WriteNumber("board", course.Board);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>
    /// Publishes a course: its record goes to the cloud store, and then the best run kept of it (the author's
    /// time is its first record) as its first ghost, its first lap on a game server and on the leaderboard.
    /// The task ends when the record is stored; it fails when the store refuses it.
    /// </summary>
    public Task PublishCourse(DB.TrackInfo track, string author)
    {
        var course = track.course ?? throw new ArgumentException("only a described course is published", nameof(track));
        var shared = new SharedCourse(course, author, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var write = Write(course.Id, CourseRecordJson(course, author, 0, shared.Published));
        var log = Services.Log;
        var best = BestRun(track);
        return write.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.Warning($"the course {course.Id} could not be published: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
                t.GetAwaiter().GetResult();
            }
            mSharedCourses[course.Id] = shared;
            log.Info($"published the course \"{course.Name}\" ({course.Id}) as board {course.Board}");
            best?.Invoke();
        }, TaskScheduler.Default);
    }

    // What publishing sends of the best run kept: the same uploads as the run's own end would have made.
    private Action? BestRun(DB.TrackInfo track)
    {
        GhostFile? file;
        try
        {
            file = BestGhostStore.For(Services).Load(track);
        }
        catch (GhostFileException e)
        {
            Services.Log.Warning($"the best run of {track.resourceName} is not sent with its course: {e.Message}");
            return null;
        }
        if (file == null) return null;
        float size = 0f;
        foreach (var piece in track.course!.Description.Pieces) size += piece.Shape == Race.Course.Track.Shape.FlatFinish ? 0f : Race.Course.TrackShapes.SizeOf(piece.Shape);
        return () =>
        {
            OnRunFinished(file.Track, file.Car, file.LapTime, size, file);
            SendGhostToCloud(file.Track, file.Car, new ReplaySave(file.Ghost.recordPositionList) { lapTime = file.LapTime });
            UploadLapTimeToGameCenter(file.Track, file.LapTime);
        };
    }

    private Race.Flow.StagePlayManager? mCountedRace;

    // Every live run on a shared course counts as one race of it.
    partial void StartCourseRaces()
    {
        mCountedRace = Race.Flow.StagePlayManager.Existing;
        if (mCountedRace != null) mCountedRace.RunStarted += OnRunStarted;
    }

    partial void StopCourseRaces()
    {
        if (mCountedRace != null) mCountedRace.RunStarted -= OnRunStarted;
    }

    private void OnRunStarted()
    {
        if (mCountedRace is not { kIsRecord: false } race || DB.TrackOf(race.kSelectTrack)?.course is not { } course) return;
        if (IsOnlineTrack(race.kSelectTrack)) CountCourseRace(course);
    }

    /// <summary>Counts one race of a shared course (the start of a run on it); a course the store has not got yet (a course of the day) is published by the count, by nobody.</summary>
    public void CountCourseRace(DescribedCourse course)
    {
        var known = mSharedCourses.GetValueOrDefault(course.Id) ?? new SharedCourse(course, "", 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var counted = known with { Races = known.Races + 1 };
        mSharedCourses[course.Id] = counted;
        var log = Services.Log;
        Write(course.Id, CourseRecordJson(course, counted.Author, counted.Races, counted.Published)).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) log.Warning($"a race of the course {course.Id} was not counted: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
        }, TaskScheduler.Default);
    }

    private Task Write(string id, string json)
    {
        Task write;
        try
        {
            write = CloudDatabase.Root.Child(COURSES_PATH + "/" + id).SetRawJsonValueAsync(json);
        }
        catch (Exception e)
        {
            write = Task.FromException(e);
        }
        TrackUpload(write);
        return write;
    }
}
