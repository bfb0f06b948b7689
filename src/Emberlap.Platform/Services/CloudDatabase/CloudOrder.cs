using System.Globalization;
using System.Text.Json;

namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>
/// How a query orders children by a member: children whose member is missing (or null) first, then false,
/// true, numbers (by value), strings (by ordinal), objects and arrays; ties by key, where keys that are
/// 32-bit integers come first in numeric order and the others follow in ordinal order.
/// </summary>
public static class CloudOrder
{
    /// <summary>A child's place in the order: the kind of its member, that member's value, and its key.</summary>
    public readonly record struct SortKey(string Key, int Kind, double Number, string? Text);

    public const int MISSING = 0, FALSE = 1, TRUE = 2, NUMBER = 3, STRING = 4, OBJECT = 5;

    /// <summary>The sort key of a child from its raw JSON; a value that is not a JSON object has no member.</summary>
    public static SortKey Of(string key, string rawJson, string orderByChild)
    {
        try
        {
            using var document = JsonDocument.Parse(rawJson);
            return Of(key, document.RootElement, orderByChild);
        }
        catch (JsonException)
        {
            return new SortKey(key, MISSING, 0, null);
        }
    }

    public static SortKey Of(string key, JsonElement value, string orderByChild)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(orderByChild, out var member)) return new SortKey(key, MISSING, 0, null);
        return member.ValueKind switch
        {
            JsonValueKind.False => new SortKey(key, FALSE, 0, null),
            JsonValueKind.True => new SortKey(key, TRUE, 0, null),
            JsonValueKind.Number => new SortKey(key, NUMBER, member.GetDouble(), null),
            JsonValueKind.String => new SortKey(key, STRING, 0, member.GetString()),
            JsonValueKind.Object or JsonValueKind.Array => new SortKey(key, OBJECT, 0, null),
            _ => new SortKey(key, MISSING, 0, null),
        };
    }

    public static int Compare(SortKey a, SortKey b)
    {
        int c = a.Kind.CompareTo(b.Kind);
        if (c != 0) return c;
        if (a.Kind == NUMBER) c = a.Number.CompareTo(b.Number);
        else if (a.Kind == STRING) c = string.CompareOrdinal(a.Text, b.Text);
        return c != 0 ? c : CompareKeys(a.Key, b.Key);
    }

    public static int CompareKeys(string a, string b)
    {
        bool ai = IsIntegerKey(a, out int an), bi = IsIntegerKey(b, out int bn);
        if (ai && bi) return an.CompareTo(bn);
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool IsIntegerKey(string key, out int value)
    {
        value = 0;
        // "007" or "+7" are names, not numbers.
        if (key.Length == 0 || (key.Length > 1 && key[0] == '0') || key[0] == '+' || key.StartsWith("-0", StringComparison.Ordinal)) return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The last <paramref name="limit"/> of the children in the order, in that order.</summary>
    public static List<CloudChild> LastOrdered(IEnumerable<CloudChild> children, string orderByChild, int limit)
    {
        var keyed = children.Select(c => (Child: c, Sort: Of(c.Key, c.RawJson, orderByChild))).ToList();
        keyed.Sort((x, y) => Compare(x.Sort, y.Sort));
        int skip = Math.Max(0, keyed.Count - limit);
        return keyed.Skip(skip).Select(k => k.Child).ToList();
    }
}
