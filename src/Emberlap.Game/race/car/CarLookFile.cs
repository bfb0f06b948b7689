using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>
/// The car files "Car/&lt;prefab&gt;.json" among the assets: a car's colours and proportions. The car tool
/// writes them from the catalogue; a car without a file is drawn with its class's look.
/// </summary>
public static class CarLookFile
{
    /// <summary>No proportion of a car may exceed this many world units (a car is about 3 long): larger
    /// values are a damaged file, and the physics engine cannot size bodies from them.</summary>
    public const float MAX_DIMENSION = 20f;

    public static string PathOf(string prefab) => StagePlayManager.CAR_RESOURCE_PREFIX + prefab;

    /// <summary>The look in the car's file, or null when there is none; a damaged file is an error naming it.</summary>
    public static CarLook? Read(ResourceStore resources, string prefab)
    {
        var text = resources.LoadText(PathOf(prefab));
        return text == null ? null : Parse(text, PathOf(prefab) + ".json");
    }

    public static CarLook Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            return new CarLook(
                ColourOf(root, "body", file), ColourOf(root, "accent", file),
                Number(root, "length", file), Number(root, "width", file),
                Number(root, "bodyHeight", file), Number(root, "cabinHeight", file), Number(root, "cabinLength", file),
                root.TryGetProperty("wing", out var wing) && wing.ValueKind == JsonValueKind.True);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"car file {file}: {e.Message}", e);
        }
    }

    public static string Write(CarLook look)
    {
        static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"body\": \"").Append(Hex(look.Body)).Append("\",\n");
        sb.Append("  \"accent\": \"").Append(Hex(look.Accent)).Append("\",\n");
        sb.Append("  \"length\": ").Append(N(look.Length)).Append(",\n");
        sb.Append("  \"width\": ").Append(N(look.Width)).Append(",\n");
        sb.Append("  \"bodyHeight\": ").Append(N(look.BodyHeight)).Append(",\n");
        sb.Append("  \"cabinHeight\": ").Append(N(look.CabinHeight)).Append(",\n");
        sb.Append("  \"cabinLength\": ").Append(N(look.CabinLength)).Append(",\n");
        sb.Append("  \"wing\": ").Append(look.Wing ? "true" : "false").Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Hex(Color c) =>
        "#" + ((int)MathF.Round(c.R * 255)).ToString("x2") + ((int)MathF.Round(c.G * 255)).ToString("x2") + ((int)MathF.Round(c.B * 255)).ToString("x2");

    private static float Number(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !(f > 0) || !float.IsFinite(f))
            throw new InvalidDataException($"car file {file}: \"{name}\" is missing or not a positive number");
        if (f > MAX_DIMENSION)
            throw new InvalidDataException($"car file {file}: \"{name}\" is {v.GetRawText()}, more than {MAX_DIMENSION} units");
        return f;
    }

    private static Color ColourOf(JsonElement root, string name, string file)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        throw new InvalidDataException($"car file {file}: \"{name}\" is not a colour like \"#rrggbb\"");
    }
}
