using System.Text.Json;

namespace Emberlap.Server.Verification;

/// <summary>
/// Reads what <c>emberlap verify FILE --json</c> answered, strictly: exactly one line holding one JSON object
/// with exactly the members "verified" (true or false), "track", "car" (integers), "lapMicroseconds" (an
/// integer) and "line" (a string), and exit code 0 when verified, 1 when not (a worker's line has no exit
/// code of its own). Anything else is an unverified lap. A verified run must also be of the claimed track, car and lap time to the microsecond.
/// </summary>
public static class VerifierOutput
{
    private static readonly string[] Members = ["verified", "track", "car", "lapMicroseconds", "line"];

    public static LapVerdict Read(string stdout, int? exitCode, LapClaim claim)
    {
        string text = stdout.EndsWith('\n') ? stdout[..^1] : stdout;
        if (text.Length == 0 || text.Contains('\n') || text.Contains('\r')) return Unexpected(exitCode, "not one line");
        bool verified;
        int track, car;
        long lap;
        string line;
        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unexpected(exitCode, "not an object");
            var names = root.EnumerateObject().Select(m => m.Name).ToList();
            if (names.Count != Members.Length || !Members.All(names.Contains)) return Unexpected(exitCode, "other members");
            var flag = root.GetProperty("verified");
            if (flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Unexpected(exitCode, "\"verified\" is not true or false");
            verified = flag.GetBoolean();
            if (!root.GetProperty("track").TryGetInt32(out track) || !root.GetProperty("car").TryGetInt32(out car) || !root.GetProperty("lapMicroseconds").TryGetInt64(out lap))
                return Unexpected(exitCode, "a number that is not an integer");
            var said = root.GetProperty("line");
            if (said.ValueKind != JsonValueKind.String) return Unexpected(exitCode, "\"line\" is not a string");
            line = said.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Unexpected(exitCode, "not JSON");
        }
        if (!verified) return exitCode is null or 1 ? LapVerdict.Unverified(line) : Unexpected(exitCode, "a rejection");
        if (exitCode is not (null or 0)) return Unexpected(exitCode, "a verified lap");
        if (track != claim.Track || car != claim.Car || lap != claim.LapTime)
            return LapVerdict.Unverified($"the run file holds a lap of {lap} us on track {track} with car {car}, the record claims {claim.LapTime} us on track {claim.Track} with car {claim.Car}");
        return new LapVerdict(true, line);
    }

    /// <summary>A verdict line of a worker (<c>verify --worker --json</c>).</summary>
    public static LapVerdict ReadWorkerLine(string line, LapClaim claim) => Read(line, null, claim);

    private static LapVerdict Unexpected(int? exitCode, string what) =>
        LapVerdict.Unverified($"the verifier answered unexpectedly ({what}{(exitCode is int code ? ", exit code " + code : "")})");
}
