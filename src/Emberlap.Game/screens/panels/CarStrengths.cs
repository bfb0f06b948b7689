using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Screens.Texts;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// What a car is good at, in the garage's words: the abilities at its own highest level ("Good at:
/// Acceleration"), or, when three or four share that level, the ones that fall short ("Strong all round
/// but Cornering"), or that all five are alike. The abilities are named as the garage's captions name them.
/// </summary>
public static class CarStrengths
{
    private static readonly (string Row, string Fallback)[] Names =
    {
        ("TRACK.MAXSPEED", "Max Speed"), ("TRACK.MINSPEED", "Min Speed"), ("TRACK.ACCEL", "Acceleration"),
        ("TRACK.CURVE", "Cornering"), ("TRACK.BREAK", "Brake"),
    };

    public static string Of(DB.CarInfo car)
    {
        ReadOnlySpan<int> levels = [car.maxSpeedLevel, car.minSpeedLevel, car.accelerationLevel, car.curveLevel, car.breakLevel];
        int top = int.MinValue, atTop = 0;
        foreach (int level in levels) top = Math.Max(top, level);
        foreach (int level in levels) if (level == top) atTop++;
        if (atTop == levels.Length) return ScreenTexts.Get("CAR.EVEN", "Even in every ability");
        bool strong = atTop <= 2;
        var named = new List<string>(levels.Length);
        for (int i = 0; i < levels.Length; i++)
        {
            if ((levels[i] == top) == strong) named.Add(ScreenTexts.Get(Names[i].Row, Names[i].Fallback));
        }
        var list = string.Join(", ", named);
        return strong ? ScreenTexts.Format("CAR.GOODAT", "Good at: {0}", list) : ScreenTexts.Format("CAR.ALLROUND", "Strong all round but {0}", list);
    }
}
