using System.Numerics;
using System.Text.Json;
using Emberlap.Protocol.Online;

namespace Emberlap.Server.Verification;

/// <summary>
/// The replay of a verified record must be the verified run's: other players race it as a ghost, so a
/// replay that does not follow the positions of the run file that was driven again is refused. The run
/// file carries them as its "ghost" member, the ghost-data record.
/// </summary>
public static class VerifiedReplay
{
    /// <summary>Furthest a replay position may lie from the run file's (rounding in the texts only).</summary>
    public const float TOLERANCE = 0.01f;

    public static bool Matches(string runFile, string replayJson)
    {
        try
        {
            using var file = JsonDocument.Parse(runFile);
            if (file.RootElement.ValueKind != JsonValueKind.Object || !file.RootElement.TryGetProperty("ghost", out var ghost)) return false;
            var verified = ReplaySave.FromJson(ghost.GetRawText()).recordPositionList;
            var replay = ReplaySave.FromJson(replayJson).recordPositionList;
            if (verified.Count != replay.Count) return false;
            for (int i = 0; i < verified.Count; i++)
            {
                if (!(Vector3.Distance(verified[i], replay[i]) <= TOLERANCE)) return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }
}
