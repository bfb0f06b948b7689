using System.Text;

namespace Emberlap.Game.Race.Startup;

/// <summary>Lap-time text. One builder is shared by every call, so it is for the main thread only.</summary>
public static class StringUtil
{
    public const string NO_TIME = "--:--:--";

    private static readonly StringBuilder mStringBuilder = new(16);

    /// <summary>Minutes:seconds:milliseconds, seconds in two digits and milliseconds in three, each part cut toward zero (65.4321 → 1:05:432).</summary>
    public static string FloatToTime(float time)
    {
        // A time that is not a finite number (a run that never finished) has no text of its own.
        if (!float.IsFinite(time)) return NO_TIME;
        int minutes = (int)(time / 60f);
        int seconds = (int)(time - 60f * minutes);
        int millis = (int)((time - 60f * minutes - seconds) * 1000f);
        var sb = mStringBuilder;
        sb.Clear();
        sb.Append(minutes).Append(':');
        if (seconds < 10) sb.Append('0');
        sb.Append(seconds).Append(':');
        if (millis < 100) sb.Append('0');
        if (millis < 10) sb.Append('0');
        sb.Append(millis);
        return sb.ToString();
    }
}
