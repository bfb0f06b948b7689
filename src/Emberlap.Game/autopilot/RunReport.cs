using System.Globalization;
using System.Text;

namespace Emberlap.Game.Autopilot;

/// <summary>The result of one autopilot run, printed as one JSON object per line.</summary>
/// <param name="Mode">"single", "online" or "replay".</param>
/// <param name="Ghosts">Ghost cars that raced.</param>
/// <param name="Place">1-based place among the player and the ghosts of a finished online run with ghosts; null otherwise.</param>
public sealed record RunReport(int Track, int Car, bool Finished, float? LapTime, float Share, int Coins, long Frames, string Mode = "single", int Ghosts = 0, int? Place = null)
{
    /// <summary>The report of an ended run (coins are filled in once the result screen paid it).</summary>
    public static RunReport Of(RunResult run, long frames) => new(
        run.Track, run.Car, run.Finished, run.Finished ? run.LapTime : null, run.Share, 0, frames,
        ModeText(run.Kind), run.Ghosts, run.HasPlace ? run.Position + 1 : null);

    public static string ModeText(RunKind kind) => kind switch
    {
        RunKind.Online => "online",
        RunKind.Replay => "replay",
        _ => "single",
    };

    public string ToJson()
    {
        var sb = new StringBuilder(128);
        sb.Append("{\"track\":").Append(Track.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"car\":").Append(Car.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"finished\":").Append(Finished ? "true" : "false");
        sb.Append(",\"lapTime\":").Append(LapTime is { } t && float.IsFinite(t) ? t.ToString("0.###", CultureInfo.InvariantCulture) : "null");
        sb.Append(",\"share\":").Append(Share.ToString("0.####", CultureInfo.InvariantCulture));
        sb.Append(",\"coins\":").Append(Coins.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"frames\":").Append(Frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"mode\":\"").Append(Mode).Append('"');
        sb.Append(",\"ghosts\":").Append(Ghosts.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"place\":").Append(Place is { } p ? p.ToString(CultureInfo.InvariantCulture) : "null");
        sb.Append('}');
        return sb.ToString();
    }
}
