using System.Globalization;

namespace Emberlap.Game.Race.Splits;

/// <summary>
/// The delta as the race shows it: two decimals with a sign ("-0.12" ahead, "+0.30" behind), or "0.00" with
/// none when it rounds to even (neither ahead nor behind). The texts
/// of every hundredth below <see cref="CACHED_HUNDREDTHS"/> are made once, up front, so that no frame of a
/// run allocates one.
/// </summary>
public static class DeltaText
{
    public const int CACHED_HUNDREDTHS = 3000;

    private static readonly string[] Ahead = Texts(true);
    private static readonly string[] Behind = Texts(false);

    private static string[] Texts(bool ahead)
    {
        var texts = new string[CACHED_HUNDREDTHS];
        for (int i = 0; i < texts.Length; i++) texts[i] = Format(ahead && i > 0, i);
        return texts;
    }

    public static string Of(float delta)
    {
        if (!float.IsFinite(delta)) return "";
        int hundredths = (int)MathF.Round(MathF.Abs(delta) * 100f);
        bool ahead = delta < 0 && hundredths > 0;
        if (hundredths >= Ahead.Length) return Format(ahead, hundredths);
        return (ahead ? Ahead : Behind)[hundredths];
    }

    /// <summary>Whether a delta reads as ahead of the best run (what its sign and shape show).</summary>
    public static bool IsAhead(float delta) => (int)MathF.Round(MathF.Abs(delta) * 100f) > 0 && delta < 0;

    /// <summary>Whether a delta reads as even with the best run: it rounds to no hundredth either way.</summary>
    public static bool IsEven(float delta) => float.IsFinite(delta) && (int)MathF.Round(MathF.Abs(delta) * 100f) == 0;

    private static string Format(bool ahead, int hundredths) =>
        (hundredths == 0 ? "" : ahead ? "-" : "+") + (hundredths / 100).ToString(CultureInfo.InvariantCulture) + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture);
}
