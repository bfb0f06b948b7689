using System.Globalization;
using System.Text.Json;

namespace Emberlap.Server.Store;

/// <summary>
/// Where a record sorts when a query orders by one of its members, as the realtime database does: records
/// without the member first, then false, true, numbers (by value), strings (by their characters), objects
/// and arrays; ties by key. Keys sort with the ones that read as 32-bit integers first, by value, then the
/// others by their characters. The store keeps these parts in columns so the order comes from an index.
/// </summary>
public readonly record struct ChildOrder(int Class, double Number, string Text)
{
    public const string ORDER_MEMBER = "timestamp";

    public const int MISSING = 0, FALSE = 1, TRUE = 2, NUMBER = 3, STRING = 4, OBJECT = 5;

    /// <summary>The sort position of <paramref name="json"/> by its member <see cref="ORDER_MEMBER"/>.</summary>
    public static ChildOrder Of(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(ORDER_MEMBER, out var value))
            return new ChildOrder(MISSING, 0, "");
        return value.ValueKind switch
        {
            JsonValueKind.Null => new ChildOrder(MISSING, 0, ""),
            JsonValueKind.False => new ChildOrder(FALSE, 0, ""),
            JsonValueKind.True => new ChildOrder(TRUE, 0, ""),
            JsonValueKind.Number => new ChildOrder(NUMBER, value.GetDouble(), ""),
            JsonValueKind.String => new ChildOrder(STRING, 0, value.GetString() ?? ""),
            _ => new ChildOrder(OBJECT, 0, ""),
        };
    }

    /// <summary>The integer value of a key that sorts as a number, else null.</summary>
    public static long? IntegerKey(string key)
    {
        if (key.Length == 0 || key.Length > 11) return null;
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return null;
        // Only the canonical form counts as a number: "007" and "+7" are strings.
        return value.ToString(CultureInfo.InvariantCulture) == key ? value : null;
    }
}
