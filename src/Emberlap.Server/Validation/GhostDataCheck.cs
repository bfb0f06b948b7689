using System.Text.Json;

namespace Emberlap.Server.Validation;

/// <summary>
/// What the server stores as ghost data, which goes to other players: a JSON object whose
/// "recordPositionList" is an array of 1 to <see cref="MAX_POSITIONS"/> objects, each with numeric "x",
/// "y" and "z", finite and within ±<see cref="MAX_COORDINATE"/>. Other members are left as they are
/// (readers ignore them); "{}", an empty list and anything else are refused.
/// </summary>
public static class GhostDataCheck
{
    public const int MAX_POSITIONS = 100_000;
    public const double MAX_COORDINATE = 100_000;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Why <paramref name="json"/> is not ghost data to keep, or null when it is.</summary>
    public static string? Problem(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException)
        {
            return "not valid JSON";
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("recordPositionList", out var list) || list.ValueKind != JsonValueKind.Array)
                return "no \"recordPositionList\" array";
            int count = list.GetArrayLength();
            if (count == 0) return "no positions";
            if (count > MAX_POSITIONS) return "more than " + MAX_POSITIONS + " positions";
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return "position " + index + " is not an object";
                foreach (var axis in Axes)
                {
                    if (!entry.TryGetProperty(axis, out var value) || value.ValueKind != JsonValueKind.Number)
                        return "position " + index + " has no number \"" + axis + "\"";
                    if (!value.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MAX_COORDINATE)
                        return "position " + index + " has \"" + axis + "\" out of range";
                }
                index++;
            }
            return null;
        }
    }

    private static readonly string[] Axes = ["x", "y", "z"];
}
