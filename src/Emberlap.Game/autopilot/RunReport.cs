using System.Globalization;
using System.Text;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;

namespace Emberlap.Game.Autopilot;

/// <summary>The result of one autopilot run, printed as one JSON object per line.</summary>
/// <param name="Mode">"single", "online" or "replay".</param>
/// <param name="Ghosts">Ghost cars that raced.</param>
/// <param name="Place">1-based place among the player and the ghosts of a finished online run with ghosts; null otherwise.</param>
/// <param name="Course">The id of the course made from a description that the run was on (its "track" is the course's board number); null on a catalogue track.</param>
public readonly record struct RunReport(int Track, int Car, bool Finished, float? LapTime, float Share, int Coins, long Frames, string Mode = "single", int Ghosts = 0, int? Place = null, string? Course = null)
{
    /// <summary>The report of an ended run, with the coins its settlement paid.</summary>
    public static RunReport Of(in RunResult run, long frames) => new(
        run.Track, run.Car, run.Finished, run.Finished ? run.LapTime : null, run.Share,
        run.Settlement.Paid, frames,
        ModeText(run.Kind), run.Ghosts, run.HasPlace ? run.Position + 1 : null, DB.TrackOf(run.Track)?.course?.Id);

    public static string ModeText(RunKind kind) => kind switch
    {
        RunKind.Online => "online",
        RunKind.Replay => "replay",
        _ => "single",
    };

    public string ToJson()
    {
        var sb = new StringBuilder(128);
        AppendJson(sb);
        return sb.ToString();
    }

    /// <summary>Appends the JSON object to <paramref name="sb"/>, formatting in place (the autopilot reports every run).</summary>
    public void AppendJson(StringBuilder sb)
    {
        sb.Append("{\"track\":"); Number(sb, Track);
        sb.Append(",\"car\":"); Number(sb, Car);
        sb.Append(",\"finished\":").Append(Finished ? "true" : "false");
        sb.Append(",\"lapTime\":");
        if (LapTime is { } t && float.IsFinite(t)) Number(sb, t, "0.###");
        else sb.Append("null");
        sb.Append(",\"share\":"); Number(sb, Share, "0.####");
        sb.Append(",\"coins\":"); Number(sb, Coins);
        sb.Append(",\"frames\":"); Number(sb, Frames);
        sb.Append(",\"mode\":\"").Append(Mode).Append('"');
        sb.Append(",\"ghosts\":"); Number(sb, Ghosts);
        sb.Append(",\"place\":");
        if (Place is { } p) Number(sb, p);
        else sb.Append("null");
        if (Course != null) sb.Append(",\"course\":\"").Append(Course).Append('"');
        sb.Append('}');
    }

    // Formatted on the stack, then copied: no text of its own (and no boxing, even before the method is optimised).
    private static void Number<T>(StringBuilder sb, T value, string? format = null) where T : ISpanFormattable
    {
        Span<char> digits = stackalloc char[32];
        if (value.TryFormat(digits, out int length, format, CultureInfo.InvariantCulture)) sb.Append(digits[..length]);
        else sb.Append(value.ToString(format, CultureInfo.InvariantCulture));
    }
}
