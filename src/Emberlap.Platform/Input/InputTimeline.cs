using System.Globalization;
using System.Numerics;
using System.Text;

namespace Emberlap.Platform.Input;

/// <summary>One frame of a session: the frame time handed to the scene, the screen size, and the host's input.</summary>
public sealed class TimelineFrame
{
    public float Seconds { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public InputFrame Input { get; } = new();
}

/// <summary>
/// A session's input as a text file, one frame a line, so that feeding it back to a fresh scene
/// repeats the session exactly. The first line is <see cref="Header"/>; each further line is
/// <c>SECONDS WIDTHxHEIGHT FOCUS KEYS TOUCHES</c>, separated by single spaces:
/// SECONDS the frame time as a float that reads back to the same value, FOCUS 1 or 0, KEYS the held
/// keys' names joined by commas, TOUCHES <c>FINGER@X,Y</c> joined by semicolons (pixels, origin
/// bottom-left); "-" stands for no keys or no touches. Lines that are empty or start with '#' are skipped.
/// </summary>
public static class InputTimeline
{
    public const string Header = "emberlap input timeline 1";

    private static readonly Dictionary<string, Key> KeysByName = Enum.GetValues<Key>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>Writes frames to a file as they come; every line is flushed so a killed session keeps its frames.</summary>
    public sealed class Writer : IDisposable
    {
        private readonly TextWriter _out;
        private readonly StringBuilder _line = new();

        public Writer(string path) : this(OpenFile(path)) { }

        /// <summary>Writes to <paramref name="output"/> (a text kept in memory, a file already open); disposing closes it.</summary>
        public Writer(TextWriter output)
        {
            _out = output;
            _out.NewLine = "\n";
            _out.WriteLine(Header);
            _out.Flush();
        }

        private static StreamWriter OpenFile(string path)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return new StreamWriter(path, append: false, new UTF8Encoding(false));
        }

        public long Frames { get; private set; }

        public void Write(TimelineFrame frame)
        {
            _line.Clear();
            _line.Append(frame.Seconds.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(frame.Width.ToString(CultureInfo.InvariantCulture)).Append('x').Append(frame.Height.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(frame.Input.Focused ? '1' : '0').Append(' ');
            var keys = frame.Input.Keys;
            if (keys.Count == 0) _line.Append('-');
            for (int i = 0; i < keys.Count; i++) _line.Append(i > 0 ? "," : "").Append(keys[i].ToString());
            _line.Append(' ');
            var touches = frame.Input.Touches;
            if (touches.Count == 0) _line.Append('-');
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (i > 0) _line.Append(';');
                _line.Append(t.FingerId.ToString(CultureInfo.InvariantCulture)).Append('@')
                    .Append(t.Position.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(t.Position.Y.ToString("R", CultureInfo.InvariantCulture));
            }
            _out.WriteLine(_line);
            _out.Flush();
            Frames++;
        }

        public void Dispose() => _out.Dispose();
    }

    /// <summary>Largest timeline file read: some nine hours of frames at 60 a second.</summary>
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>Longest line read: ten fingers and every key held fit many times over.</summary>
    public const int MAX_LINE_CHARS = 4096;

    /// <summary>Reads a whole timeline.</summary>
    /// <exception cref="InvalidDataException">The file is not a timeline (or no regular file, or too large);
    /// the message names the file and the line.</exception>
    public static List<TimelineFrame> Read(string path)
    {
        using var reader = Files.LocalFile.OpenText(path, MAX_FILE_BYTES);
        return Read(reader, path);
    }

    /// <summary>Reads a whole timeline from <paramref name="reader"/>; <paramref name="path"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The text is not a timeline; the message names the source and the line.</exception>
    public static List<TimelineFrame> Read(TextReader reader, string path)
    {
        var frames = new List<TimelineFrame>();
        int number = 1;
        var first = ReadLine(reader, path, number);
        if (first?.Trim() != Header) throw new InvalidDataException($"{path}: line 1: not an input timeline (expected '{Header}')");
        for (var line = ReadLine(reader, path, ++number); line != null; line = ReadLine(reader, path, ++number))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var error = TryParse(line, out var frame);
            if (error != null) throw new InvalidDataException($"{path}: line {number}: {error}");
            frames.Add(frame!);
        }
        return frames;
    }

    // A line of at most MAX_LINE_CHARS: a file of one endless line is refused, not read into one string.
    private static string? ReadLine(TextReader reader, string path, int number)
    {
        var line = new System.Text.StringBuilder();
        for (int c = reader.Read(); c >= 0; c = reader.Read())
        {
            if (c == '\n') return line.ToString();
            if (c == '\r' && reader.Peek() == '\n') continue;
            if (line.Length == MAX_LINE_CHARS) throw new InvalidDataException($"{path}: line {number}: longer than {MAX_LINE_CHARS} characters");
            line.Append((char)c);
        }
        return line.Length > 0 ? line.ToString() : null;
    }

    private static string? TryParse(string line, out TimelineFrame? frame)
    {
        frame = null;
        var parts = line.Split(' ');
        if (parts.Length != 5) return $"expected 5 fields, got {parts.Length}";
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds < 0)
            return $"frame time '{parts[0]}' is not a number of seconds";
        var size = parts[1].Split('x');
        if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || width <= 0 || height <= 0)
            return $"screen size '{parts[1]}' is not WIDTHxHEIGHT";
        if (parts[2] is not ("0" or "1")) return $"focus '{parts[2]}' is not 0 or 1";
        var result = new TimelineFrame { Seconds = seconds, Width = width, Height = height };
        result.Input.Focused = parts[2] == "1";
        if (parts[3] != "-")
        {
            foreach (var name in parts[3].Split(','))
            {
                if (!KeysByName.TryGetValue(name, out var key)) return $"unknown key '{name}'";
                result.Input.Keys.Add(key);
            }
        }
        if (parts[4] != "-")
        {
            foreach (var touch in parts[4].Split(';'))
            {
                int at = touch.IndexOf('@'), comma = touch.IndexOf(',');
                if (at <= 0 || comma < at
                    || !int.TryParse(touch.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int finger)
                    || !float.TryParse(touch.AsSpan(at + 1, comma - at - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(touch.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    return $"touch '{touch}' is not FINGER@X,Y";
                result.Input.Touches.Add(new TouchPoint(finger, new Vector2(x, y)));
            }
        }
        frame = result;
        return null;
    }
}
