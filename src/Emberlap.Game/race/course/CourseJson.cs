/*
 * Turns course JSON into a CourseData tree and back. Read parses the text and hands the root to
 * ReadCourse, which works down through ReadPiece and ReadSide, while typed readers such as Number
 * and Vector each fetch one named value. A path such as pieces[3].left.blocks[0] travels down with
 * the elements so that Bad can name the place in its message. Only the form of single values is
 * judged here; how pieces fit together is left to CourseRules. Write is the way back, with
 * positions, lengths and angles rounded to four decimals.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Course;

/// <summary>
/// Reads and writes the course resource files (JSON). A damaged file gives an
/// <see cref="InvalidDataException"/> that names the file and the element.
/// </summary>
public static class CourseJson
{
    /// <summary>
    /// The source is used only in messages. Properties that no reader asks for are ignored, so a
    /// misspelt optional name such as "lnk" silently leaves the default in place.
    /// </summary>
    public static CourseData Read(string json, string source)
    {
        try
        {
            // Elements are valid only until the document is disposed at the end of this block, so
            // ReadCourse must copy what it needs into the CourseData. Comments in the file are
            // skipped, and Write cannot bring them back.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return ReadCourse(doc.RootElement, source);
        }
        catch (JsonException e)
        {
            // Syntax errors end up here; the exceptions that Bad makes for well-formed but wrong
            // content pass through with their own element path.
            throw new InvalidDataException($"course {source}: not valid JSON ({e.Message})", e);
        }
    }

    private static CourseData ReadCourse(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "", "the document is not an object");
        var course = new CourseData { Name = String(root, "name", source, "") };
        // Without a palette the course keeps the default one, while pieces has no fallback. An
        // empty list gets through here and is turned down by CourseRules.Check, which wants at
        // least two pieces.
        if (root.TryGetProperty("palette", out var palette)) course.Palette = ReadPalette(palette, source);
        var pieces = Required(root, "pieces", source, "");
        if (pieces.ValueKind != JsonValueKind.Array) throw Bad(source, "pieces", "is not a list");
        int i = 0;
        foreach (var p in pieces.EnumerateArray())
        {
            course.Pieces.Add(ReadPiece(p, source, $"pieces[{i}]"));
            i++;
        }
        return course;
    }

    private static PieceData ReadPiece(JsonElement e, string source, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(source, at, "is not an object");
        var piece = new PieceData
        {
            Name = String(e, "name", source, at),
            Shape = Enum<Track.Shape>(e, "shape", source, at),
            Pose = new PiecePose(Vector(e, "position", source, at), Number(e, "yaw", source, at)),
        };
        // The number goes straight into the field, whose default of −1 stands when there is no
        // link. Whether it names a later, extreme piece is checked in CourseRules.CheckPiece.
        if (e.TryGetProperty("link", out var link))
        {
            if (!link.TryGetInt32(out piece.Link)) throw Bad(source, at + ".link", "is not a whole number");
        }
        if (e.TryGetProperty("hide", out var hide))
        {
            if (hide.ValueKind != JsonValueKind.Array) throw Bad(source, at + ".hide", "is not a list");
            foreach (var h in hide.EnumerateArray())
            {
                piece.Hide.Add(h.ValueKind == JsonValueKind.String ? h.GetString()! : throw Bad(source, at + ".hide", "holds a value that is not text"));
            }
        }
        if (e.TryGetProperty("scenery", out var scenery))
        {
            if (scenery.ValueKind != JsonValueKind.Array) throw Bad(source, at + ".scenery", "is not a list");
            int k = 0;
            foreach (var s in scenery.EnumerateArray())
            {
                // The index is raised once per element, so the second object is scenery[1]. Size
                // alone may be absent; if present it must be a finite number.
                string sat = $"{at}.scenery[{k++}]";
                piece.Scenery.Add(new SceneryData
                {
                    Name = String(s, "name", source, sat),
                    Kind = Enum<SceneryKind>(s, "kind", source, sat),
                    Position = Vector(s, "position", source, sat),
                    Size = s.TryGetProperty("size", out _) ? Number(s, "size", source, sat) : 1f,
                });
            }
        }
        // An absent side stays null. CourseRules accepts only null on plain shapes and only sides
        // with blocks on extreme ones.
        if (e.TryGetProperty("left", out var left)) piece.Left = ReadSide(left, source, at + ".left");
        if (e.TryGetProperty("right", out var right)) piece.Right = ReadSide(right, source, at + ".right");
        return piece;
    }

    private static SideBlocks ReadSide(JsonElement e, string source, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(source, at, "is not an object");
        var side = new SideBlocks { Change = Enum<Track.PositionChange>(e, "change", source, at) };
        var blocks = Required(e, "blocks", source, at);
        if (blocks.ValueKind != JsonValueKind.Array) throw Bad(source, at + ".blocks", "is not a list");
        int k = 0;
        foreach (var b in blocks.EnumerateArray())
        {
            string bat = $"{at}.blocks[{k++}]";
            var index = Required(b, "index", source, bat);
            // The index multiplies the delay in CourseRules.CheckBlockTiming, so a negative one
            // would make a block seem ready too soon.
            if (!index.TryGetInt32(out int idx) || idx < 0) throw Bad(source, bat + ".index", "is not a whole number of at least 0");
            var block = new BlockData
            {
                Index = idx,
                Start = Number(b, "start", source, bat),
                End = Number(b, "end", source, bat),
                From = Vector(b, "from", source, bat),
                To = Vector(b, "to", source, bat),
            };
            // Equal ends are refused too: a block from 10 to 10 has no length.
            // CourseRules.CheckCover relies on this when it walks the blocks from end to end.
            if (!(block.End > block.Start)) throw Bad(source, bat, "ends before it starts");
            side.Blocks.Add(block);
        }
        return side;
    }

    private static CoursePalette ReadPalette(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(source, "palette", "is not an object");
        var d = CoursePalette.Default;
        return new CoursePalette(
            ColorOr(e, "road", d.Road, source), ColorOr(e, "roadAlt", d.RoadAlt, source), ColorOr(e, "edge", d.Edge, source),
            ColorOr(e, "edgeAlt", d.EdgeAlt, source), ColorOr(e, "side", d.Side, source), ColorOr(e, "block", d.Block, source),
            ColorOr(e, "scenery", d.Scenery, source));
    }

    /// <summary>
    /// Only an absent colour gets the fallback. One that is present but unreadable, null included,
    /// is an error, so a typing slip does not quietly become the default.
    /// </summary>
    private static Color ColorOr(JsonElement e, string name, Color fallback, string source)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && TryParseColor(v.GetString()!, out var c)) return c;
        throw Bad(source, "palette." + name, "is not a colour \"#rrggbb\"");
    }

    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length != 7 || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb)) return false;
        // The text is one number with red on top: "#ffc448" gives 0xffc448, from which the shifts
        // and byte casts take 255, 196 and 72.
        color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. A property
    /// whose value is null counts as found and is left to the caller's type check.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, string source, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(source, at, "is not an object");
        return e.TryGetProperty(name, out var v) ? v : throw Bad(source, Join(at, name), "is missing");
    }

    private static string String(JsonElement e, string name, string source, string at)
    {
        var v = Required(e, name, source, at);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(source, Join(at, name), "is not text");
    }

    private static float Number(JsonElement e, string name, string source, string at)
    {
        var v = Required(e, name, source, at);
        // The kind goes first since TryGetSingle throws on an element that is not a number. The
        // finite test catches values such as 1e40, which are valid JSON but become infinity as a
        // float.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad(source, Join(at, name), "is not a finite number");
        return f;
    }

    private static Vector3 Vector(JsonElement e, string name, string source, string at)
    {
        var v = Required(e, name, source, at);
        // The length is fixed at three before the loop, so i stays within the span.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Bad(source, Join(at, name), "is not a list of three numbers");
        Span<float> xyz = stackalloc float[3];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i])) throw Bad(source, Join(at, name), "is not a list of three numbers");
            i++;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    private static T Enum<T>(JsonElement e, string name, string source, string at) where T : struct, System.Enum
    {
        var text = String(e, name, source, at);
        // Names only: a number would let any value through.
        if (text.Length > 0 && char.IsLetter(text[0]) && System.Enum.TryParse<T>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value)) return value;
        throw Bad(source, Join(at, name), $"'{text}' is not a {typeof(T).Name}");
    }

    private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw Bad(…) inside
    /// a conditional expression.
    /// </summary>
    private static InvalidDataException Bad(string source, string at, string what) =>
        new($"course {source}: {(at.Length == 0 ? "" : at + " ")}{what}");

    public static string Write(CourseData course)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", course.Name);
            w.WriteStartObject("palette");
            var p = course.Palette;
            w.WriteString("road", Hex(p.Road));
            w.WriteString("roadAlt", Hex(p.RoadAlt));
            w.WriteString("edge", Hex(p.Edge));
            w.WriteString("edgeAlt", Hex(p.EdgeAlt));
            w.WriteString("side", Hex(p.Side));
            w.WriteString("block", Hex(p.Block));
            w.WriteString("scenery", Hex(p.Scenery));
            w.WriteEndObject();
            w.WriteStartArray("pieces");
            foreach (var piece in course.Pieces) WritePiece(w, piece);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// What is left out here comes back as a default in ReadPiece: no link becomes −1, no hide list
    /// an empty one, no side null.
    /// </summary>
    private static void WritePiece(Utf8JsonWriter w, PieceData piece)
    {
        w.WriteStartObject();
        w.WriteString("name", piece.Name);
        w.WriteString("shape", piece.Shape.ToString());
        WriteVector(w, "position", piece.Pose.Position);
        w.WriteNumber("yaw", Round(piece.Pose.Yaw));
        if (piece.Link >= 0) w.WriteNumber("link", piece.Link);
        if (piece.Hide.Count > 0)
        {
            w.WriteStartArray("hide");
            foreach (var h in piece.Hide) w.WriteStringValue(h);
            w.WriteEndArray();
        }
        if (piece.Scenery.Count > 0)
        {
            w.WriteStartArray("scenery");
            foreach (var s in piece.Scenery)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("kind", s.Kind.ToString());
                WriteVector(w, "position", s.Position);
                w.WriteNumber("size", Round(s.Size));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (piece.Left != null) WriteSide(w, "left", piece.Left);
        if (piece.Right != null) WriteSide(w, "right", piece.Right);
        w.WriteEndObject();
    }

    /// <summary>
    /// Unlike the lists of a piece, blocks is written even when empty, because ReadSide requires
    /// it.
    /// </summary>
    private static void WriteSide(Utf8JsonWriter w, string name, SideBlocks side)
    {
        w.WriteStartObject(name);
        w.WriteString("change", side.Change.ToString());
        w.WriteStartArray("blocks");
        foreach (var b in side.Blocks)
        {
            w.WriteStartObject();
            w.WriteNumber("index", b.Index);
            w.WriteNumber("start", Round(b.Start));
            w.WriteNumber("end", Round(b.End));
            WriteVector(w, "from", b.From);
            WriteVector(w, "to", b.To);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X));
        w.WriteNumberValue(Round(v.Y));
        w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    // Four decimals keep the files short and stable; the joins are checked after rounding.
    private static double Round(float v)
    {
        // Rounding as a double makes 0.1f come out as 0.1 instead of 0.10000000149. A small
        // negative such as −0.00002 rounds to negative zero, which the next line turns into plain
        // 0 so that no "-0" is written.
        double r = Math.Round(v, 4);
        return r == 0 ? 0 : r;
    }

    private static string Hex(Color c) =>
        "#" + Byte(c.R).ToString("x2", CultureInfo.InvariantCulture) + Byte(c.G).ToString("x2", CultureInfo.InvariantCulture) + Byte(c.B).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Values outside 0…1 are clamped: 1.2 gives 306, cut to 255, while 0.5 gives 127.5, which
    /// rounds to the even 128.
    /// </summary>
    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
