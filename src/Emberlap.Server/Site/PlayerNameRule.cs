using System.Globalization;
using System.Text;

namespace Emberlap.Server.Site;

/// <summary>
/// Which names a player may be shown under. Any letters, digits, marks and signs of any script, markup
/// characters too (pages escape them), once the spaces around are trimmed and the text composed (NFC):
/// 1 to <see cref="MAX_LETTERS"/> letters as a reader counts them. Control and formatting characters
/// (line breaks, direction overrides, zero-width joiners) and broken text are refused, so a name cannot break a line or
/// turn the text of a board around it.
/// </summary>
public static class PlayerNameRule
{
    public const int MAX_LETTERS = 32;

    /// <summary>The name as kept, or null when it is not fit to show.</summary>
    public static string? Fit(string name)
    {
        if (name.Length > MAX_LETTERS * 8) return null;
        string kept;
        try
        {
            kept = name.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (kept.Length == 0 || new StringInfo(kept).LengthInTextElements > MAX_LETTERS) return null;
        foreach (var rune in kept.EnumerateRunes())
        {
            // A broken surrogate pair reads as the replacement character, which no one names themselves with.
            if (rune == Rune.ReplacementChar) return null;
            var kind = Rune.GetUnicodeCategory(rune);
            if (kind is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return null;
        }
        return kept;
    }
}
