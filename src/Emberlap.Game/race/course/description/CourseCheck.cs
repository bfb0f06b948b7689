using System.Text;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// The checks a course description from outside passes before anything is built from it (one a player
/// downloaded, imported or typed, one a run file names): a size, a count of pieces, a fit name, every line a
/// known shape with known options, a layout that keeps every rule of the shipped courses (joins, grades,
/// headings, moving blocks in time, no two pieces overlapping, waiting blocks out of the wheels' reach), and
/// road enough to be a race. It never trusts the text.
/// </summary>
public static class CourseCheck
{
    /// <summary>Largest description read: the longest course allowed fits many times over.</summary>
    public const int MAX_BYTES = 64 * 1024;

    public const int MAX_PIECES = 200;

    /// <summary>Shortest road a course may have, in world units: some five seconds of driving.</summary>
    public const float MIN_LENGTH = 150f;

    /// <summary>The course of a description, checked.</summary>
    /// <exception cref="CourseRefusedException">The description fails a check; the message is one line that says which.</exception>
    public static DescribedCourse Read(string text, string source)
    {
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > MAX_BYTES) throw Refuse(source, $"{bytes} bytes is more than a course description holds ({MAX_BYTES})");
        CourseDescription description;
        try
        {
            description = CourseDescription.Parse(text, source);
        }
        catch (FormatException e)
        {
            throw new CourseRefusedException(OneLine(e.Message));
        }
        return Check(description, source);
    }

    /// <summary>Checks a description already read (the editor's); see <see cref="Read"/>.</summary>
    public static DescribedCourse Check(CourseDescription description, string source)
    {
        if (description.Pieces.Count > MAX_PIECES) throw Refuse(source, $"{description.Pieces.Count} pieces are more than a course may have ({MAX_PIECES})");
        if (CourseName.Fit(description.Name) != description.Name) throw Refuse(source, $"the name is not one a course can carry (1 to {CourseName.MAX_LENGTH} characters, no '#')");
        if (Problem(description) is { } problem) throw Refuse(source, problem);
        return new DescribedCourse(description);
    }

    /// <summary>Why the pieces of <paramref name="description"/> do not make a course to race; null when they do.</summary>
    public static string? Problem(CourseDescription description)
    {
        var layout = CourseLayout.Lay(description);
        var problems = CourseRules.Check(layout, includeFootprints: true);
        if (problems.Count > 0) return problems[0];
        float length = 0f;
        foreach (var p in layout.Pieces) length += PieceGeometry.Of(p.Shape).Length;
        return length < MIN_LENGTH ? $"the road is {length:0} units long, shorter than a race ({MIN_LENGTH:0})" : null;
    }

    private static CourseRefusedException Refuse(string source, string why) => new($"{source}: {why}");

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}

/// <summary>A course description that is not raced; the message is the one line shown for it.</summary>
public sealed class CourseRefusedException(string message) : Exception(message);
