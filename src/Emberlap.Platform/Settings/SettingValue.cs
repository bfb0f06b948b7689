using System.Buffers.Binary;

namespace Emberlap.Platform.Settings;

/// <summary>The type a value was stored with; kept beside the value so a get of another type reads as absent.</summary>
/// <remarks>The numbers are written to the store file: never renumber them.</remarks>
public enum SettingType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
}

/// <summary>One typed settings value, as the stores keep it in memory.</summary>
internal readonly struct SettingValue
{
    public readonly SettingType Type;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private SettingValue(SettingType type, int i, float f, string? text)
    {
        Type = type;
        Int = i;
        Float = f;
        Text = text;
    }

    public static SettingValue OfInt(int value) => new(SettingType.Int, value, 0f, null);
    public static SettingValue OfFloat(float value) => new(SettingType.Float, 0, value, null);
    public static SettingValue OfString(string value) => new(SettingType.String, 0, 0f, value);
    public static SettingValue OfBool(bool value) => new(SettingType.Bool, value ? 1 : 0, 0f, null);

    public bool Bool => Int != 0;

    /// <summary>Rebuilds a value from a stored row; false when the column does not hold what the type says (a damaged or hand-edited row).</summary>
    public static bool TryFromColumn(long type, object? column, out SettingValue value)
    {
        value = default;
        switch (type)
        {
            case (long)SettingType.Int when column is long l && l is >= int.MinValue and <= int.MaxValue:
                value = OfInt((int)l);
                return true;
            case (long)SettingType.Bool when column is long b && b is 0 or 1:
                value = OfBool(b == 1);
                return true;
            case (long)SettingType.Float when column is double d:
                value = OfFloat((float)d);
                return true;
            case (long)SettingType.Float when column is null or DBNull:
                value = OfFloat(float.NaN);
                return true;
            case (long)SettingType.String when column is string s:
                value = OfString(s);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The canonical bytes of the value for the integrity code; independent of how SQLite holds it.</summary>
    public int WriteCanonical(Span<byte> destination)
    {
        switch (Type)
        {
            case SettingType.Int:
                BinaryPrimitives.WriteInt32LittleEndian(destination, Int);
                return 4;
            case SettingType.Bool:
                destination[0] = (byte)Int;
                return 1;
            case SettingType.Float:
                BinaryPrimitives.WriteInt32LittleEndian(destination, BitConverter.SingleToInt32Bits(Float));
                return 4;
            default:
                return System.Text.Encoding.UTF8.GetBytes(Text!, destination);
        }
    }

    public int CanonicalLength => Type switch
    {
        SettingType.Int or SettingType.Float => 4,
        SettingType.Bool => 1,
        _ => System.Text.Encoding.UTF8.GetByteCount(Text!),
    };
}
