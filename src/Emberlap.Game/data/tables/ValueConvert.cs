/*
 * Converts one held value to the type a caller asks for, without keeping any state. The generic
 * read picks a converter by the exact requested type and casts for the rest. Integer reads go
 * through the long conversion and boolean reads of non-text values through the double one, so a
 * change to either reaches both callers. Text is parsed by the strict invariant number reader.
 */
using Emberlap.Game.Data.Json;

namespace Emberlap.Game.Data.Tables;

/// <summary>
/// Typed reads of one held value: numbers, texts and the reference kinds (tables, lists, documents).
/// A value that cannot be had as the asked kind throws (format, overflow or cast), as a failed read.
/// </summary>
internal static class ValueConvert
{
    public static T To<T>(DataValue v)
    {
        if (typeof(T) == typeof(int)) return (T)(object)ToInt(v);
        if (typeof(T) == typeof(double)) return (T)(object)ToDouble(v);
        if (typeof(T) == typeof(string)) return (T)(object)ToText(v)!;
        if (typeof(T) == typeof(DataValue)) return (T)(object)v;
        if (typeof(T) == typeof(long)) return (T)(object)ToLong(v);
        if (typeof(T) == typeof(float)) return (T)(object)(float)ToDouble(v);
        if (typeof(T) == typeof(bool)) return (T)(object)ToBool(v);
        // Reached only by types without a converter above; null gives their default, while an int
        // read of null gets its 0 from ToLong.
        if (v.IsNull) return default!;
        if (v.AsObject is T t) return t;
        throw new InvalidCastException("A " + v.TypeName + " value is not a " + typeof(T).Name + ".");
    }

    /// <summary>
    /// Checked, so 3000000000 throws an OverflowException instead of wrapping to -1294967296.
    /// </summary>
    public static int ToInt(DataValue v) => checked((int)ToLong(v));

    public static long ToLong(DataValue v)
    {
        switch (v.Kind)
        {
            case DataKind.Null: return 0;
            case DataKind.Bool: return v.AsBool ? 1 : 0;
            case DataKind.ULong: return checked((long)v.AsULong);
            case DataKind.SByte or DataKind.Byte or DataKind.Short or DataKind.UShort
                or DataKind.Int or DataKind.UInt or DataKind.Long:
                return v.AsLong;
            case DataKind.Float or DataKind.Double:
                // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
                double d = Math.Round(v.ToDouble(), MidpointRounding.ToEven);
                // The upper bound is 2^63 and is excluded, because long.MaxValue has no exact
                // double. The negated test also rejects NaN, which fails both comparisons.
                if (!(d >= long.MinValue && d < 9.2233720368547758e18)) throw new OverflowException(v.ToText() + " is out of range.");
                return (long)d;
            case DataKind.Decimal:
                return decimal.ToInt64(Math.Round(v.AsDecimal, MidpointRounding.ToEven));
            case DataKind.String:
                var s = v.AsString!;
                // Text must be a whole number: "2.5" throws here, although a double 2.5 reads as
                // 2.
                if (NumberText.TryLong(s, out var n)) return n;
                throw new FormatException("'" + s + "' is not an integer.");
            default:
                throw new InvalidCastException("A " + v.TypeName + " value is not a number.");
        }
    }

    public static double ToDouble(DataValue v)
    {
        switch (v.Kind)
        {
            case DataKind.String:
                var s = v.AsString!;
                if (NumberText.TryDouble(s, out var d)) return d;
                throw new FormatException("'" + s + "' is not a number.");
            case DataKind.Table or DataKind.List or DataKind.Object:
                throw new InvalidCastException("A " + v.TypeName + " value is not a number.");
            default:
                return v.ToDouble();
        }
    }

    public static bool ToBool(DataValue v)
    {
        if (v.Kind == DataKind.String)
            return NumberText.IsBoolWord(v.AsString, out var b) ? b : throw new FormatException("'" + v.AsString + "' is not a boolean.");
        // No rounding takes place, so 0.5 is true although ToLong makes it 0.
        return ToDouble(v) != 0;
    }

    public static string? ToText(DataValue v) => v.Kind switch
    {
        DataKind.Table or DataKind.List or DataKind.Object => throw new InvalidCastException("A " + v.TypeName + " value is not a text."),
        _ => v.ToText(),
    };
}
