using System.Globalization;
using System.Text;

namespace Emberlap.Game.Autopilot;

/// <summary>The result of one autopilot run, printed as one JSON object per line.</summary>
public sealed record RunReport(int Track, int Car, bool Finished, float? LapTime, float Share, int Coins, long Frames)
{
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
        sb.Append('}');
        return sb.ToString();
    }
}
