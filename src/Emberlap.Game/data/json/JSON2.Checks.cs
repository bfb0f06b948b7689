/*
 * Tells whether a value would read as a given kind, judged by its text form and not by the kind it
 * holds now. Each check passes a NumberText parser to Reads, directly or through IsNumeric, and
 * drops the parsed result.
 */
namespace Emberlap.Game.Data.Json;

public static partial class JSON2
{
    public static bool IsNumeric(DataValue value) => Reads(value, static t => NumberText.TryDouble(t, out _));
    public static bool IsSByte(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.SByte, out _));
    public static bool IsByte(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.Byte, out _));
    public static bool IsShort(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.Short, out _));
    public static bool IsUShort(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.UShort, out _));
    public static bool IsInt(DataValue value) => Reads(value, static t => NumberText.TryInt(t, out _));
    public static bool IsUInt(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.UInt, out _));
    public static bool IsLong(DataValue value) => Reads(value, static t => NumberText.TryLong(t, out _));
    public static bool IsULong(DataValue value) => Reads(value, static t => NumberText.TryKind(t, DataKind.ULong, out _));
    public static bool IsFloat(DataValue value) => Reads(value, static t => NumberText.TryFloat(t, out _));
    /// <summary>
    /// The text only has to parse as a double; the value need not be held as one.
    /// </summary>
    public static bool IsDouble(DataValue value) => IsNumeric(value);
    public static bool IsDecimal(DataValue value) => Reads(value, static t => NumberText.TryDecimal(t, out _));
    public static bool IsBoolean(DataValue value) => Reads(value, static t => NumberText.IsBoolWord(t, out _));

    /// <summary>
    /// The string "12" and the int 12 both hand the parser "12", so they get the same answer. Null,
    /// tables and lists have no text form and give false without reaching the parser.
    /// </summary>
    private static bool Reads(DataValue value, Func<string, bool> parses)
    {
        var text = value.ToText();
        return value.IsPresent && text != null && parses(text);
    }
}
