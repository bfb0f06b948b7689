using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// Mission times from autopilot laps. Mission1 is an unhurried run: the first car's autopilot lap plus
/// 10 %. Mission4 asks for near-optimal driving: the fastest car's autopilot lap plus 3 %. Mission2 and
/// Mission3 lie at 60 % and 30 % of the way from Mission4 up to Mission1. All four are rounded to a
/// tenth of a second and strictly decreasing.
/// </summary>
public static partial class MissionCalibration
{
    public const float UNHURRIED_MARGIN = 1.10f;
    public const float NEAR_OPTIMAL_MARGIN = 1.03f;

    public readonly record struct Missions(float Mission1, float Mission2, float Mission3, float Mission4);

    /// <summary>The four mission times of a track from the first car's and the fastest car's laps.</summary>
    public static Missions From(float firstCarLap, float fastestCarLap)
    {
        if (!float.IsFinite(firstCarLap) || !float.IsFinite(fastestCarLap) || firstCarLap <= 0 || fastestCarLap <= 0)
            throw new ArgumentException("mission times need two finished laps");
        float m1 = Up(firstCarLap * UNHURRIED_MARGIN);
        float m4 = Up(Math.Min(fastestCarLap, firstCarLap) * NEAR_OPTIMAL_MARGIN);
        // Keep a tenth of a second at least between neighbours.
        if (m1 - m4 < 0.3f) m4 = Round(m1 - 0.3f);
        float m2 = Round(m4 + (m1 - m4) * 0.6f);
        float m3 = Round(m4 + (m1 - m4) * 0.3f);
        if (m2 >= m1) m2 = Round(m1 - 0.1f);
        if (m3 >= m2) m3 = Round(m2 - 0.1f);
        if (m4 >= m3) m4 = Round(m3 - 0.1f);
        return new Missions(m1, m2, m3, m4);
    }

    private static float Up(float seconds) => MathF.Ceiling(seconds * 10f - 1e-3f) / 10f;
    private static float Round(float seconds) => MathF.Round(seconds * 10f) / 10f;

    [GeneratedRegex(@"<Data>.*?</Data>", RegexOptions.Singleline)]
    private static partial Regex DataElement();

    /// <summary>
    /// The track catalogue text with the Mission1…Mission4 elements of the given entries replaced and
    /// everything else left exactly as it was.
    /// </summary>
    public static string Rewrite(string catalogue, IReadOnlyDictionary<int, Missions> missions)
    {
        int index = 0;
        return DataElement().Replace(catalogue, match =>
        {
            var text = match.Value;
            if (missions.TryGetValue(index++, out var m))
            {
                text = Set(text, "Mission1", m.Mission1);
                text = Set(text, "Mission2", m.Mission2);
                text = Set(text, "Mission3", m.Mission3);
                text = Set(text, "Mission4", m.Mission4);
            }
            return text;
        });
    }

    private static string Set(string data, string element, float value)
    {
        var pattern = new Regex("<" + element + @">[^<]*</" + element + ">");
        if (!pattern.IsMatch(data)) throw new InvalidDataException($"a track entry lacks <{element}>");
        return pattern.Replace(data, $"<{element}>{value.ToString("0.0", CultureInfo.InvariantCulture)}</{element}>", 1);
    }
}
