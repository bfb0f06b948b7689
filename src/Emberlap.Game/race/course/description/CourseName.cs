using System.Text;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>The names a course may carry: what a player types, made fit to keep in a description and show.</summary>
public static class CourseName
{
    public const int MAX_LENGTH = 24;

    /// <summary>
    /// <paramref name="typed"/> composed (NFC), with blanks at either end dropped and runs of blanks made one;
    /// null when nothing is left, when it is longer than <see cref="MAX_LENGTH"/>, or when it holds a character a
    /// description cannot carry in a name or a board show: '#' (which starts a comment), a control or formatting
    /// character (a direction override), or broken text.
    /// </summary>
    public static string? Fit(string? typed)
    {
        if (typed == null || typed.Length > MAX_LENGTH * 8) return null;
        string composed;
        try
        {
            composed = typed.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
        var sb = new StringBuilder(composed.Length);
        bool blank = false;
        foreach (var rune in composed.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                blank = true;
                continue;
            }
            if (rune.Value == '#' || rune == Rune.ReplacementChar || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Control
                or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned) return null;
            if (blank) sb.Append(' ');
            blank = false;
            sb.Append(rune.ToString());
        }
        var name = sb.ToString();
        return name.Length is > 0 and <= MAX_LENGTH ? name : null;
    }
}
