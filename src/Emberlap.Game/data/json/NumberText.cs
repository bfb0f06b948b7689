using System.Globalization;

namespace Emberlap.Game.Data.Json;

/// <summary>
/// Strict invariant reading of number texts as the format defines them: integers are an optional sign and
/// digits, floating kinds also a fraction and an exponent, decimals a fraction but no exponent. No
/// whitespace, no group separators, and no infinities or NaN (a value too large for its kind does not read).
/// </summary>
internal static class NumberText
{
    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign;
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
    private const NumberStyles DecimalStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool TryDouble(ReadOnlySpan<char> s, out double v) =>
        TryShortDecimal(s, out v) || (double.TryParse(s, FloatStyle, Inv, out v) && double.IsFinite(v));

    private static readonly double[] Pow10 = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// The usual number of a document (an optional '-', up to 15 digits, an optional fraction, no exponent)
    /// read exactly without the general parser: both the digits and the power of ten are exact doubles, so
    /// one division gives the correctly rounded value. Anything else is left to the general parser.
    /// </summary>
    private static bool TryShortDecimal(ReadOnlySpan<char> s, out double v) =>
        TryShortDecimalPrefix(s, out v, out int length) && length == s.Length;

    /// <summary>
    /// Reads such a number at the start of <paramref name="s"/>, up to the first character that is neither a
    /// digit nor its first '.': <paramref name="length"/> characters. False when they are no such number
    /// (more digits, nothing but a sign or a point, "1." or ".5"), which the general parser then decides.
    /// </summary>
    internal static bool TryShortDecimalPrefix(ReadOnlySpan<char> s, out double v, out int length)
    {
        v = 0;
        int i = 0;
        bool negative = s.Length > 0 && s[0] == '-';
        if (negative) i = 1;
        long mantissa = 0;
        int digits = 0, fraction = -1;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            uint digit = (uint)(c - '0');
            if (digit <= 9)
            {
                if (++digits > 15) break;
                mantissa = mantissa * 10 + digit;
                if (fraction >= 0) fraction++;
            }
            else if (c == '.' && fraction < 0) fraction = 0;
            else break;
        }
        length = i;
        // "-", ".", "1." and ".5" go to the general parser, which decides as it always does.
        if (digits == 0 || digits > 15 || fraction == 0 || (fraction > 0 && s[negative ? 1 : 0] == '.')) return false;
        double d = mantissa;
        if (fraction > 0) d /= Pow10[fraction];
        v = negative ? -d : d;
        return true;
    }

    public static bool TryFloat(ReadOnlySpan<char> s, out float v) =>
        float.TryParse(s, FloatStyle, Inv, out v) && float.IsFinite(v);

    public static bool TryDecimal(ReadOnlySpan<char> s, out decimal v) => decimal.TryParse(s, DecimalStyle, Inv, out v);

    public static bool TryInt(ReadOnlySpan<char> s, out int v) => int.TryParse(s, IntegerStyle, Inv, out v);

    public static bool TryLong(ReadOnlySpan<char> s, out long v) => long.TryParse(s, IntegerStyle, Inv, out v);

    public static bool IsBoolWord(string? s, out bool v)
    {
        v = false;
        if (s == null) return false;
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) { v = true; return true; }
        return s.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads a number text as the kind named by a type word ("int", "float" …) or suffix kind.</summary>
    public static bool TryKind(ReadOnlySpan<char> s, DataKind kind, out DataValue value)
    {
        value = DataValue.Null;
        switch (kind)
        {
            case DataKind.SByte: if (!sbyte.TryParse(s, IntegerStyle, Inv, out var sb)) return false; value = DataValue.From(sb); return true;
            case DataKind.Byte: if (!byte.TryParse(s, IntegerStyle, Inv, out var b)) return false; value = DataValue.From(b); return true;
            case DataKind.Short: if (!short.TryParse(s, IntegerStyle, Inv, out var sh)) return false; value = DataValue.From(sh); return true;
            case DataKind.UShort: if (!ushort.TryParse(s, IntegerStyle, Inv, out var us)) return false; value = DataValue.From(us); return true;
            case DataKind.Int: if (!int.TryParse(s, IntegerStyle, Inv, out var i)) return false; value = DataValue.From(i); return true;
            case DataKind.UInt: if (!uint.TryParse(s, IntegerStyle, Inv, out var ui)) return false; value = DataValue.From(ui); return true;
            case DataKind.Long: if (!long.TryParse(s, IntegerStyle, Inv, out var l)) return false; value = DataValue.From(l); return true;
            case DataKind.ULong: if (!ulong.TryParse(s, IntegerStyle, Inv, out var ul)) return false; value = DataValue.From(ul); return true;
            case DataKind.Float: if (!TryFloat(s, out var f)) return false; value = DataValue.From(f); return true;
            case DataKind.Double: if (!TryDouble(s, out var d)) return false; value = DataValue.From(d); return true;
            case DataKind.Decimal: if (!TryDecimal(s, out var de)) return false; value = DataValue.From(de); return true;
            default: return false;
        }
    }
}
