/*
 * Wraps one JSON object together with a path text, so that readers of screen assets can ask for
 * typed values and get messages that say where a value is wrong. The typed readers go through
 * TryGet: an absent or null field yields the caller's fallback (or null), while a value of the
 * wrong kind throws InvalidDataException. Object returns a nested wrapper whose path is extended
 * by the field name, so errors deeper down still show the whole route. Callers run OnlyKnown first
 * to reject unexpected fields, then read the ones they want.
 */
using System.Globalization;
using System.Text.Json;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Screens.Layout;

/// <summary>Typed reads of one JSON object of a screen asset, each failure naming the element and the field.</summary>
internal readonly struct JsonFields(JsonElement element, string where)
{
    public JsonElement Element => element;
    public string Where => where;

    public InvalidDataException Error(string field, string problem) => new($"{where}: \"{field}\" {problem}");

    /// <summary>
    /// An explicit null counts as present here, unlike in TryGet.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out _);

    public bool TryGet(string name, out JsonElement value) => element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    public JsonFields? Object(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Error(name, "must be an object");
        return new JsonFields(v, where + "." + name);
    }

    public string? String(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Error(name, "must be a text");
        return v.GetString();
    }

    public float Float(string name, float fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        // The finite test is needed because a literal such as 1e999 can parse to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error(name, "must be a number");
        return (float)d;
    }

    public int Int(string name, int fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        // A fraction such as 2.5 fails here, and so does a number outside the 32-bit range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(name, "must be a whole number");
        return i;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, "must be true or false"),
        };
    }

    /// <summary>An array of 2 or 3 numbers (a missing z is <paramref name="fallback"/>'s z).</summary>
    public Vector3 Vector(string name, Vector3 fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        // The length check also protects the three-element buffer below from being overrun.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3) throw Error(name, "must be [x, y] or [x, y, z]");
        var n = new float[3];
        // Set before the loop, so a third number overwrites it and a two-number array keeps it:
        // [2, 3] with fallback (1, 1, 1) gives (2, 3, 1).
        n[2] = fallback.Z;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble())) throw Error(name, "must hold numbers only");
            n[i++] = (float)item.GetDouble();
        }
        return new Vector3(n[0], n[1], n[2]);
    }

    public Vector2 Vector2(string name, Vector2 fallback)
    {
        // Goes through Vector, so a third number is accepted and dropped.
        var v = Vector(name, new Vector3(fallback, 0));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with channels 0..1.</summary>
    public Color Color(string name, Color fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        // Text that ParseHex cannot read falls through to the error at the end, which shows the
        // accepted forms.
        if (v.ValueKind == JsonValueKind.String && ParseHex(v.GetString()!) is { } c) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so an array of three channels is opaque.
            var ch = new float[] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Error(name, "must hold numbers 0..1");
                // Out-of-range channels are clamped, not refused: 1.5 becomes 1.
                ch[i++] = Math.Clamp((float)item.GetDouble(), 0f, 1f);
            }
            return new Color(ch[0], ch[1], ch[2], ch[3]);
        }
        throw Error(name, "must be a colour such as \"#FFEB04\" or [1, 0.92, 0.02, 1]");
    }

    private static Color? ParseHex(string text)
    {
        if (!text.StartsWith('#')) return null;
        var hex = text[1..];
        // Each short digit is doubled, so F80 becomes FF8800.
        if (hex.Length == 3) hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        if (hex.Length != 6 && hex.Length != 8) return null;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)) return null;
        // Makes room for an opaque alpha byte, so both lengths unpack alike: FFEB04 becomes
        // FFEB04FF.
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        // The full type name is needed because the Color method hides the type's short name here.
        return Emberlap.Platform.Rendering.Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>One of the named choices (compared without case, dashes or underscores), or the fallback.</summary>
    public T Choice<T>(string name, T fallback, params (string Name, T Value)[] choices)
    {
        var text = String(name);
        if (text == null) return fallback;
        // Both sides are normalised, so "ping-pong" and "PING_PONG" match a choice named
        // "pingPong".
        var key = Normal(text);
        foreach (var (n, value) in choices)
        {
            if (Normal(n) == key) return value;
        }
        throw Error(name, "must be one of " + string.Join(", ", choices.Select(c => "\"" + c.Name + "\"")));
    }

    private static string Normal(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();

    /// <summary>Fails on a field this element does not know, so a typing slip in an asset is caught.</summary>
    public void OnlyKnown(params string[] known)
    {
        // Enumerating throws InvalidOperationException on anything but an object, so callers check
        // the kind first. Names are compared exactly, including case.
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0) throw new InvalidDataException($"{where}: unknown field \"{p.Name}\"");
        }
    }
}
