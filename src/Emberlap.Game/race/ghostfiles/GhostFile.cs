using System.Text;
using System.Text.Json;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Outcome;
using Emberlap.Platform.Files;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// A run saved to share: one JSON object with "format" ("emberlap ghost"), "formatVersion", "gameVersion",
/// "track" and "trackKey" (catalogue index and resource name), "car" and "carKey", "lapTime" (seconds),
/// "splits" (the run clock at each piece boundary), "startPosition" and "startRotation" (the car's pose
/// at the run's start), "startFrameSeconds" (the time of the frame the run started in; a file without it
/// started on a headless frame), "oneSwitch" (whether one-switch steering drove it), "ghost" (the ghost-data
/// record: the run's positions every 0.2 s, as the online ghosts carry them) and "input" (the run's input
/// timeline text, from the frame after the run's start to its finish). A run on a course made from a
/// description names its board number as "track", its key as "trackKey", and carries the course itself as
/// "course": {"id", "description"}, so the run can be raced and verified where the course was never seen
/// (older builds refuse such a file as a track outside their catalogue). Reading never trusts it: see
/// <see cref="GhostFileCheck"/>.
/// </summary>
public sealed class GhostFile
{
    public const string FORMAT = "emberlap ghost";
    public const int FORMAT_VERSION = 1;

    /// <summary>Largest file read: a two-minute run at a high frame rate stays well under it.</summary>
    public const long MAX_BYTES = 32L * 1024 * 1024;

    /// <summary>Simulation steps between two ghost positions.</summary>
    public const int GHOST_EVERY = 20;

    public int FormatVersion { get; init; } = FORMAT_VERSION;
    public string GameVersion { get; init; } = ProductVersion.Text;
    public int Track { get; init; }
    public string TrackKey { get; init; } = "";
    public int Car { get; init; }
    public string CarKey { get; init; } = "";
    public float LapTime { get; init; }
    public IReadOnlyList<float> Splits { get; init; } = Array.Empty<float>();
    public ReplaySave Ghost { get; init; } = new();

    /// <summary>The car's pose at the run's start ("startPosition" [x, y, z], "startRotation" [x, y, z, w]).</summary>
    public Vector3 StartPosition { get; init; }
    public Quaternion StartRotation { get; init; } = Quaternion.Identity;

    /// <summary>
    /// The time of the frame the run started in ("startFrameSeconds"): the rest of that frame already moves
    /// the car. Files written before it was kept started on the headless frame, which is what it reads as
    /// when absent; builds that do not know it skip it.
    /// </summary>
    public float StartFrameSeconds { get; init; } = HeadlessHost.FrameSeconds;

    /// <summary>The run was steered with one-switch steering ("oneSwitch"): the same input steers otherwise without it.</summary>
    public bool OneSwitch { get; init; }
    public IReadOnlyList<TimelineFrame> Input { get; init; } = Array.Empty<TimelineFrame>();

    /// <summary>The course the run was on when it is no catalogue track ("course"); null otherwise.</summary>
    public DescribedCourse? Course { get; init; }

    /// <summary>The ghost file of a finished live run: its thinned positions and its input.</summary>
    public static GhostFile Of(in RunResult run, IReadOnlyList<TimelineFrame> input, Vector3 startPosition, Quaternion startRotation, float startFrameSeconds, bool oneSwitch) => new()
    {
        OneSwitch = oneSwitch,
        StartPosition = startPosition,
        StartRotation = startRotation,
        StartFrameSeconds = startFrameSeconds,
        Track = run.Track,
        TrackKey = DB.TrackOf(run.Track)?.resourceName ?? "",
        Course = DB.TrackOf(run.Track)?.course,
        Car = run.Car,
        CarKey = run.Car >= 0 && run.Car < DB.kCarInfoList.Count ? DB.kCarInfoList[run.Car].resourceName : "",
        LapTime = run.LapTime,
        Splits = run.Splits.ToArray(),
        Ghost = ReplaySave.Sampled(run.Positions, GHOST_EVERY),
        Input = Copy(input),
    };

    private static TimelineFrame[] Copy(IReadOnlyList<TimelineFrame> frames)
    {
        var copy = new TimelineFrame[frames.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            var f = frames[i];
            var c = new TimelineFrame { Seconds = f.Seconds, Width = f.Width, Height = f.Height };
            c.Input.Focused = f.Input.Focused;
            c.Input.Keys.AddRange(f.Input.Keys);
            c.Input.Touches.AddRange(f.Input.Touches);
            copy[i] = c;
        }
        return copy;
    }

    public string ToJson()
    {
        var text = new StringWriter();
        using (var timeline = new InputTimeline.Writer(text))
        {
            foreach (var frame in Input) timeline.Write(frame);
        }
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("format", FORMAT);
            json.WriteNumber("formatVersion", FormatVersion);
            json.WriteString("gameVersion", GameVersion);
            json.WriteNumber("track", Track);
            json.WriteString("trackKey", TrackKey);
            json.WriteNumber("car", Car);
            json.WriteString("carKey", CarKey);
            json.WriteNumber("lapTime", LapTime);
            json.WriteBoolean("oneSwitch", OneSwitch);
            json.WriteStartArray("splits");
            foreach (var s in Splits) json.WriteNumberValue(s);
            json.WriteEndArray();
            json.WriteStartArray("startPosition");
            json.WriteNumberValue(StartPosition.X);
            json.WriteNumberValue(StartPosition.Y);
            json.WriteNumberValue(StartPosition.Z);
            json.WriteEndArray();
            json.WriteStartArray("startRotation");
            json.WriteNumberValue(StartRotation.X);
            json.WriteNumberValue(StartRotation.Y);
            json.WriteNumberValue(StartRotation.Z);
            json.WriteNumberValue(StartRotation.W);
            json.WriteEndArray();
            json.WriteNumber("startFrameSeconds", StartFrameSeconds);
            json.WritePropertyName("ghost");
            json.WriteRawValue(Ghost.ToJson());
            json.WriteString("input", text.ToString());
            if (Course != null)
            {
                json.WriteStartObject("course");
                json.WriteString("id", Course.Id);
                json.WriteString("description", Course.Text);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>Writes the file whole or not at all (a temporary file moved into place), making its folder
    /// when <paramref name="makeFolder"/> (the profile's own); a path the player named is checked by the caller.</summary>
    public void Save(string path, bool makeFolder = true)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (makeFolder && !string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, ToJson(), new UTF8Encoding(false));
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>Reads and checks a file from outside: a regular file of at most <see cref="MAX_BYTES"/>.</summary>
    /// <exception cref="GhostFileException">The file cannot be read or fails a check; the message is one line.</exception>
    public static GhostFile Load(string path)
    {
        string text;
        try
        {
            text = LocalFile.ReadAllText(path, MAX_BYTES);
        }
        catch (InvalidDataException e)
        {
            throw new GhostFileException(e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks the text of a ghost file; <paramref name="source"/> names it in the message.</summary>
    /// <exception cref="GhostFileException">The text is no ghost file of ours or fails a check.</exception>
    public static GhostFile Parse(string text, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new GhostFileException($"{source}: not a ghost file (not JSON: {OneLine(e.Message)})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != FORMAT)
                throw new GhostFileException($"{source}: not a ghost file (no \"format\": \"{FORMAT}\")");
            int version = Int(root, "formatVersion", source);
            if (version > FORMAT_VERSION)
                throw new GhostFileException($"{source}: ghost format {version} is newer than this game reads ({FORMAT_VERSION}); update the game");
            if (version < 1) throw new GhostFileException($"{source}: ghost format {version} is not a format");

            ReplaySave ghost;
            try
            {
                ghost = root.TryGetProperty("ghost", out var g) && g.ValueKind == JsonValueKind.Object
                    ? ReplaySave.FromJson(g.GetRawText())
                    : throw new GhostFileException($"{source}: \"ghost\" is missing");
            }
            catch (FormatException e)
            {
                throw new GhostFileException($"{source}: {OneLine(e.Message)}");
            }

            List<TimelineFrame> input;
            try
            {
                input = InputTimeline.Read(new StringReader(Str(root, "input") ?? ""), source + " input");
            }
            catch (InvalidDataException e)
            {
                throw new GhostFileException(OneLine(e.Message));
            }

            var splits = new List<float>();
            if (root.TryGetProperty("splits", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in list.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float t)) throw new GhostFileException($"{source}: \"splits\" holds a value that is not a number");
                    splits.Add(t);
                }
            }

            var file = new GhostFile
            {
                FormatVersion = version,
                GameVersion = Str(root, "gameVersion") ?? "",
                Track = Int(root, "track", source),
                TrackKey = Str(root, "trackKey") ?? "",
                Car = Int(root, "car", source),
                CarKey = Str(root, "carKey") ?? "",
                LapTime = Float(root, "lapTime", source),
                Splits = splits,
                StartPosition = Vec(root, "startPosition", source) is { } sp ? new Vector3(sp[0], sp[1], sp[2]) : throw new GhostFileException($"{source}: \"startPosition\" is missing or not three numbers"),
                StartRotation = Quat(root, source),
                StartFrameSeconds = StartFrame(root, source),
                OneSwitch = root.TryGetProperty("oneSwitch", out var oneSwitch) && oneSwitch.ValueKind == JsonValueKind.True,
                Ghost = ghost,
                Input = input,
                Course = CourseOf(root, source),
            };
            GhostFileCheck.Check(file, source);
            return file;
        }
    }

    /// <summary>The course a file carries, checked as any description from outside and held to its id; null without one.</summary>
    private static DescribedCourse? CourseOf(JsonElement root, string source)
    {
        if (!root.TryGetProperty("course", out var course) || course.ValueKind == JsonValueKind.Null) return null;
        if (course.ValueKind != JsonValueKind.Object || Str(course, "id") is not { } id || Str(course, "description") is not { } text)
            throw new GhostFileException($"{source}: \"course\" is not an object with an \"id\" and a \"description\"");
        DescribedCourse described;
        try
        {
            described = CourseCheck.Read(text, source + " course");
        }
        catch (CourseRefusedException e)
        {
            throw new GhostFileException(OneLine(e.Message));
        }
        if (described.Id != id) throw new GhostFileException($"{source}: the course's description is not the course {id}");
        return described;
    }

    private static float[]? Vec(JsonElement o, string name, string source, int count = 3)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var values = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out values[i]) || !float.IsFinite(values[i])) return null;
            i++;
        }
        return values;
    }

    private static Quaternion Quat(JsonElement o, string source)
    {
        var q = Vec(o, "startRotation", source, 4) ?? throw new GhostFileException($"{source}: \"startRotation\" is missing or not four numbers");
        var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
        if (MathF.Abs(rotation.Length() - 1f) > 1e-3f) throw new GhostFileException($"{source}: \"startRotation\" is not a rotation");
        return rotation;
    }

    /// <summary>The start frame's time: absent in older files (a headless frame), else a frame the host can tick.</summary>
    private static float StartFrame(JsonElement o, string source)
    {
        if (!o.TryGetProperty("startFrameSeconds", out _)) return HeadlessHost.FrameSeconds;
        float seconds = Float(o, "startFrameSeconds", source);
        if (!(seconds > 0 && seconds <= SceneHost.MaxFrameSeconds))
            throw new GhostFileException($"{source}: \"startFrameSeconds\" {seconds} is not the time of a frame");
        return seconds;
    }

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement o, string name, string source) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
            : throw new GhostFileException($"{source}: \"{name}\" is missing or not a whole number");

    private static float Float(JsonElement o, string name, string source) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f
            : throw new GhostFileException($"{source}: \"{name}\" is missing or not a number");

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}

/// <summary>A ghost file that cannot be used; the message is the one line shown for it.</summary>
public sealed class GhostFileException(string message) : Exception(message);
