using System.Text;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>The names a course may carry: what a player types, made fit to keep in a description and show.</summary>
public static class CourseName
{
    public const int MAX_LENGTH = 24;

    /// <summary>
    /// <paramref name="typed"/> with blanks at either end dropped and runs of blanks made one; null when
    /// nothing is left, when it is longer than <see cref="MAX_LENGTH"/>, or when it holds a character a
    /// description cannot carry in a name (a control character or '#', which starts a comment).
    /// </summary>
    public static string? Fit(string? typed)
    {
        if (typed == null) return null;
        var sb = new StringBuilder(typed.Length);
        bool blank = false;
        foreach (var rune in typed.Trim().EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                blank = true;
                continue;
            }
            if (Rune.IsControl(rune) || rune.Value == '#') return null;
            if (blank) sb.Append(' ');
            blank = false;
            sb.Append(rune.ToString());
        }
        var name = sb.ToString();
        return name.Length is > 0 and <= MAX_LENGTH ? name : null;
    }
}
