using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Emberlap.Protocol.Online;

/// <summary>
/// The ghost-data record: a run's positions in recording order. Its JSON is one object whose member
/// "recordPositionList" is an array of {"x", "y", "z"} numbers, and, from a game that knows it, "lapTime":
/// the run's lap in seconds, which the positions alone give only to within a sample. Readers ignore any
/// other member, so a record with the lap time is still ghost data to a reader that knows nothing of it.
/// </summary>
public sealed class ReplaySave
{
    public List<Vector3> recordPositionList = new();

    /// <summary>The run's lap in seconds ("lapTime"); null when the record does not say (or says nothing usable).</summary>
    public float? lapTime;

    public ReplaySave() { }

    public ReplaySave(IEnumerable<Vector3> positions) => recordPositionList = positions.ToList();

    /// <summary>
    /// Every <paramref name="every"/>-th position (indices 0, every, 2·every …) plus the last one when its
    /// index is not a multiple: the thinned track uploaded as ghost data.
    /// </summary>
    public static ReplaySave Sampled(IReadOnlyList<Vector3> positions, int every)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        var save = new ReplaySave();
        for (int i = 0; i < positions.Count; i += every) save.recordPositionList.Add(positions[i]);
        if (positions.Count > 0 && (positions.Count - 1) % every != 0) save.recordPositionList.Add(positions[^1]);
        return save;
    }

    public string ToJson()
    {
        var output = new ArrayBufferWriter<byte>(32 + recordPositionList.Count * 48);
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteStartArray("recordPositionList");
            foreach (var p in recordPositionList)
            {
                json.WriteStartObject();
                json.WriteNumber("x", p.X);
                json.WriteNumber("y", p.Y);
                json.WriteNumber("z", p.Z);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (lapTime is { } lap) json.WriteNumber("lapTime", lap);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>Parses ghost data; a text that is not ghost data throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static ReplaySave FromJson(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("ghost data is not valid JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("ghost data is not a JSON object");
            var save = new ReplaySave();
            // A lap time that is no positive finite number is as good as none: the record is still ghost data.
            if (root.TryGetProperty("lapTime", out var lap) && lap.ValueKind == JsonValueKind.Number && lap.TryGetSingle(out float seconds) && float.IsFinite(seconds) && seconds > 0)
                save.lapTime = seconds;
            if (!root.TryGetProperty("recordPositionList", out var list) || list.ValueKind == JsonValueKind.Null) return save;
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("ghost data: \"recordPositionList\" is not an array");
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) throw new FormatException($"ghost data: position {index} is not an object");
                save.recordPositionList.Add(new Vector3(Coordinate(entry, "x", index), Coordinate(entry, "y", index), Coordinate(entry, "z", index)));
                index++;
            }
            return save;
        }
    }

    private static float Coordinate(JsonElement entry, string name, int index)
    {
        if (!entry.TryGetProperty(name, out var value)) return 0f;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f))
            throw new FormatException($"ghost data: \"{name}\" of position {index} is not a number");
        return f;
    }
}
