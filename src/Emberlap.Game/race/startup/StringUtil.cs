using System.Text;

namespace Emberlap.Game.Race.Startup;

/// <summary>Lap-time text. One builder is reused by every call on a thread: the game's main thread has its own,
/// and scenes run on other threads (side by side in one process) never write into each other's text.</summary>
public static class StringUtil
{
    public const string NO_TIME = "--:--:--";

    [ThreadStatic] private static StringBuilder? mStringBuilder;

    /// <summary>Minutes:seconds:milliseconds, seconds in two digits and milliseconds in three, each part cut toward zero (65.4321 → 1:05:432).</summary>
    public static string FloatToTime(float time)
    {
        // A time that is not a finite number (a run that never finished) has no text of its own.
        if (!float.IsFinite(time)) return NO_TIME;
        int minutes = (int)(time / 60f);
        int seconds = (int)(time - 60f * minutes);
        int millis = (int)((time - 60f * minutes - seconds) * 1000f);
        var sb = mStringBuilder ??= new StringBuilder(16);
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
