using System.Globalization;
using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game.Screens.Texts;

/// <summary>
/// The screens' texts: column "content" of a "GameData" row in the current language, or the screen's own
/// English text where the document is missing or lacks the row.
/// </summary>
public static class ScreenTexts
{
    public const string COLUMN = "content";

    public static string Get(string row, string fallback) => GameDataText.Get(row, COLUMN) ?? fallback;

    /// <summary>The row's text as a format with {0} … filled in (see <see cref="Fill"/>).</summary>
    public static string Format(string row, string fallback, params object?[] args) => Fill(Get(row, fallback), fallback, args);

    /// <summary><paramref name="format"/> with {0} … filled in; a format that does not fit its arguments (a damaged row) gives <paramref name="fallback"/>'s.</summary>
    public static string Fill(string format, string fallback, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, fallback, args);
        }
    }
}
