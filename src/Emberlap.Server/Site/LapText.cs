using System.Globalization;

namespace Emberlap.Server.Site;

/// <summary>Lap times as the game writes them on its result and track screens: minutes:seconds:milliseconds.</summary>
public static class LapText
{
    /// <summary>A lap in microseconds, as the store keeps it, truncated to the millisecond.</summary>
    public static string Of(long microseconds)
    {
        long ms = Math.Max(0, microseconds) / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:000}", ms / 60000, ms / 1000 % 60, ms % 1000);
    }

    /// <summary>A difference in seconds with its sign, to the hundredth (+0.30, -0.12), as the game's split badge shows it.</summary>
    public static string Delta(double seconds)
    {
        double rounded = Math.Round(seconds, 2, MidpointRounding.AwayFromZero);
        return (rounded > 0 ? "+" : rounded < 0 ? "-" : "±") + Math.Abs(rounded).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>A split: the run clock in seconds to the thousandth.</summary>
    public static string Seconds(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
