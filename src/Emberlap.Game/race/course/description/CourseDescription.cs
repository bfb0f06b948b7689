using System.Globalization;
using System.Text;

namespace Emberlap.Game.Race.Course.Description;

public enum SceneSide { Centre, Left, Right }

/// <summary>One line of a compact course description: a shape and its options.</summary>
public sealed class PieceLine
{
    public Track.Shape Shape;
    public int Link = -1;
    public List<string> Hide = new();
    public List<(SceneryKind Kind, SceneSide Side)> Scenery = new();
    public Track.PositionChange Left = Track.PositionChange.None;
    public Track.PositionChange Right = Track.PositionChange.None;
    public int LineNumber;
}

/// <summary>
/// A compact course description: one piece per line in driving order, for example
/// <code>
/// course Course01
/// palette meadow
/// FlatStart
/// FlatRight spire:left hide=Track1/Spire0
/// FlatLong pillar link=3
/// FlatLongEx left=SideOut right=DownIn
/// FlatFinish
/// </code>
/// Options: <c>link=N</c> (entering this piece starts the blocks of piece N), <c>hide=path,path</c>
/// (scenery hidden while the car is on it), <c>pillar</c>, <c>rock:left|right</c>, <c>spire:left|right</c>
/// (scenery, named by kind and its position in the line: Pillar0, Rock1 …), <c>left=</c> and
/// <c>right=</c> (how the moving blocks of an extreme piece come in). "#" starts a comment.
/// </summary>
public sealed class CourseDescription
{
    public string Name = "";
    public string Palette = "meadow";
    public List<string> Comments = new();
    public List<PieceLine> Pieces = new();

    public static CourseDescription Parse(string text, string source)
    {
        var d = new CourseDescription();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                if (d.Pieces.Count == 0 && d.Name.Length == 0) d.Comments.Add(line[(hash + 1)..].Trim());
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string Where() => $"{source}:{n + 1}";
            switch (words[0])
            {
                case "course":
                    // The rest of the line is the name: a player's course may be named in several words.
                    d.Name = words.Length >= 2 ? string.Join(' ', words.Skip(1)) : throw new FormatException($"{Where()}: 'course' takes a name");
                    continue;
                case "palette":
                    d.Palette = words.Length == 2 && CoursePalettes.Find(words[1]) != null ? words[1] : throw new FormatException($"{Where()}: unknown palette (known: {string.Join(", ", CoursePalettes.Names)})");
                    continue;
            }
            if (!Enum.TryParse<Track.Shape>(words[0], out var shape) || !TrackShapes.IsTableShape(shape) || !char.IsLetter(words[0][0]))
            {
                throw new FormatException($"{Where()}: '{Quoted(words[0])}' is not a piece shape");
            }
            var piece = new PieceLine { Shape = shape, LineNumber = n + 1 };
            foreach (var word in words.Skip(1)) ReadOption(piece, word, Where());
            d.Pieces.Add(piece);
        }
        if (d.Name.Length == 0) throw new FormatException($"{source}: no 'course' line");
        return d;
    }

    private static void ReadOption(PieceLine piece, string word, string where)
    {
        int eq = word.IndexOf('=');
        string key = eq < 0 ? word : word[..eq], value = eq < 0 ? "" : word[(eq + 1)..];
        switch (key)
        {
            case "link":
                piece.Link = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int link) ? link : throw new FormatException($"{where}: link needs a piece number");
                return;
            case "hide":
                piece.Hide.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries));
                return;
            case "left":
            case "right":
                if (!Enum.TryParse<Track.PositionChange>(value, out var change) || !char.IsLetter(value.FirstOrDefault())) throw new FormatException($"{where}: '{value}' is not a block movement");
                if (key == "left") piece.Left = change; else piece.Right = change;
                return;
        }
        var parts = word.Split(':');
        if (!Enum.TryParse<SceneryKind>(parts[0], ignoreCase: true, out var kind) || !char.IsLetter(parts[0][0])) throw new FormatException($"{where}: unknown option '{Quoted(word)}'");
        var side = parts.Length < 2 ? SceneSide.Centre : parts[1] switch
        {
            "left" => SceneSide.Left,
            "right" => SceneSide.Right,
            _ => throw new FormatException($"{where}: scenery side must be left or right"),
        };
        piece.Scenery.Add((kind, side));
    }

    // A word of a description from outside, as a message quotes it: no longer than a shape's name needs.
    private static string Quoted(string word) => word.Length <= 32 ? word : word[..32] + "…";

    public string Write()
    {
        var sb = new StringBuilder();
        foreach (var c in Comments) sb.Append("# ").Append(c).Append('\n');
        sb.Append("course ").Append(Name).Append('\n');
        sb.Append("palette ").Append(Palette).Append('\n');
        foreach (var p in Pieces)
        {
            sb.Append(p.Shape);
            foreach (var (kind, side) in p.Scenery)
            {
                sb.Append(' ').Append(kind.ToString().ToLowerInvariant());
                if (side != SceneSide.Centre) sb.Append(':').Append(side == SceneSide.Left ? "left" : "right");
            }
            if (p.Left != Track.PositionChange.None) sb.Append(" left=").Append(p.Left);
            if (p.Right != Track.PositionChange.None) sb.Append(" right=").Append(p.Right);
            if (p.Link >= 0) sb.Append(" link=").Append(p.Link.ToString(CultureInfo.InvariantCulture));
            if (p.Hide.Count > 0) sb.Append(" hide=").Append(string.Join(',', p.Hide));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string SceneryName(SceneryKind kind, int position) => kind + position.ToString(CultureInfo.InvariantCulture);
}
