using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>
/// The car files "Car/&lt;prefab&gt;.json" among the assets: a car's size, its wheels and the boxes of its
/// body, as the car tool designed them. A car without a file is drawn with its class's plain look.
/// </summary>
/// <example>
/// { "length": 2.9, "width": 1.45, "wheelSize": 0.56, "parts": [
///   {"colour": "#d47721", "centre": [0, 0.41, 0], "size": [1.45, 0.42, 2.9], "inset": [0.02, 0.25, 0.05]} ] }
/// </example>
public static class CarLookFile
{
    /// <summary>No size or place in a car may exceed this many world units (a car is about 3 long): larger
    /// values are a damaged file, and the physics engine cannot size bodies from them.</summary>
    public const float MAX_DIMENSION = 20f;

    /// <summary>More boxes than this in one car is a damaged file, not a design.</summary>
    public const int MAX_PARTS = 256;

    public static string PathOf(string prefab) => StagePlayManager.CAR_RESOURCE_PREFIX + prefab;

    /// <summary>The look in the car's file, or null where cars come without files (a catalogue of its own, as
    /// the tests have); a damaged file is an error naming it.</summary>
    public static CarLook? Read(ResourceStore resources, string prefab)
    {
        var text = resources.LoadText(PathOf(prefab));
        return text == null ? null : Parse(text, PathOf(prefab) + ".json");
    }

    /// <summary>Every catalogue car has its file, where the install ships car files: one deleted would draw its
    /// car plain, and say nothing. Checked as the game starts, so a broken install stops it with one line.</summary>
    /// <exception cref="FileNotFoundException">A car's file is missing; the message names it.</exception>
    public static void CheckAll(ResourceStore resources)
    {
        if (resources.AssetRoot == null || !Directory.Exists(Path.Combine(resources.AssetRoot, StagePlayManager.CAR_RESOURCE_PREFIX))) return;
        foreach (var car in DB.kCarInfoList)
        {
            if (resources.FindFile(PathOf(car.resourceName)) == null)
                throw new FileNotFoundException($"car file {PathOf(car.resourceName)}.json: no such file", PathOf(car.resourceName) + ".json");
        }
    }

    public static CarLook Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Damaged(file, "the file is not an object");
            if (!root.TryGetProperty("parts", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw Damaged(file, "\"parts\" is missing or not a list of boxes");
            if (list.GetArrayLength() > MAX_PARTS) throw Damaged(file, $"\"parts\" holds {list.GetArrayLength()} boxes, more than {MAX_PARTS}");
            var parts = new List<CarPart>(list.GetArrayLength());
            int i = 0;
            foreach (var part in list.EnumerateArray())
            {
                string where = $"parts[{i++}]";
                if (part.ValueKind != JsonValueKind.Object) throw Damaged(file, $"{where} is not an object");
                var size = Vector(part, "size", file, where, positive: true)!.Value;
                var inset = Vector(part, "inset", file, where, positive: false, optional: true) ?? Vector3.Zero;
                parts.Add(new CarPart(ColourOf(part, "colour", file, where), Vector(part, "centre", file, where, positive: false)!.Value, size, inset.X, inset.Y, inset.Z));
            }
            return new CarLook(Number(root, "length", file), Number(root, "width", file), Number(root, "wheelSize", file), parts);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"car file {file}: {e.Message}", e);
        }
    }

    public static string Write(CarLook look)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"length\": ").Append(N(look.Length)).Append(",\n");
        sb.Append("  \"width\": ").Append(N(look.Width)).Append(",\n");
        sb.Append("  \"wheelSize\": ").Append(N(look.WheelSize)).Append(",\n");
        sb.Append("  \"parts\": [\n");
        for (int i = 0; i < look.Parts.Count; i++)
        {
            var p = look.Parts[i];
            sb.Append("    {\"colour\": \"").Append(Hex(p.Colour)).Append("\", \"centre\": ").Append(V(p.Centre)).Append(", \"size\": ").Append(V(p.Size));
            if (p.InsetX != 0 || p.InsetFront != 0 || p.InsetBack != 0) sb.Append(", \"inset\": ").Append(V(new Vector3(p.InsetX, p.InsetFront, p.InsetBack)));
            sb.Append(i + 1 < look.Parts.Count ? "},\n" : "}\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => "[" + N(v.X) + ", " + N(v.Y) + ", " + N(v.Z) + "]";

    private static string Hex(Color c) =>
        "#" + ((int)MathF.Round(c.R * 255)).ToString("x2") + ((int)MathF.Round(c.G * 255)).ToString("x2") + ((int)MathF.Round(c.B * 255)).ToString("x2");

    private static InvalidDataException Damaged(string file, string problem) => new($"car file {file}: {problem}");

    private static float Number(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !(f > 0) || !float.IsFinite(f))
            throw Damaged(file, $"\"{name}\" is missing or not a positive number");
        if (f > MAX_DIMENSION) throw Damaged(file, $"\"{name}\" is {v.GetRawText()}, more than {MAX_DIMENSION} units");
        return f;
    }

    private static Vector3? Vector(JsonElement part, string name, string file, string where, bool positive, bool optional = false)
    {
        if (!part.TryGetProperty(name, out var v))
            return optional ? null : throw Damaged(file, $"{where}: \"{name}\" is missing");
        var n = new float[3];
        bool ok = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3;
        for (int k = 0; ok && k < 3; k++)
        {
            var e = v[k];
            ok = e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out n[k]) && float.IsFinite(n[k]) && MathF.Abs(n[k]) <= MAX_DIMENSION && (!positive || n[k] > 0);
        }
        if (!ok) throw Damaged(file, $"{where}: \"{name}\" must be three {(positive ? "positive " : "")}numbers within {MAX_DIMENSION} units");
        return new Vector3(n[0], n[1], n[2]);
    }

    private static Color ColourOf(JsonElement part, string name, string file, string where)
    {
        if (part.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        throw Damaged(file, $"{where}: \"{name}\" is not a colour like \"#rrggbb\"");
    }
}
