using System.Globalization;
using System.Runtime.CompilerServices;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Data.Json;

/// <summary>
/// One value of a decoded document: nothing, a boolean, a number of one of eleven kinds, a text, a table,
/// a list or another object. Sixteen bytes: numbers live in the struct's own bits with a shared tag object
/// naming their kind, so a parsed number costs no allocation; texts, tables, lists, decimals and other
/// objects are the reference itself, and their kind is the reference's type.
/// </summary>
public readonly struct DataValue : IEquatable<DataValue>
{
    private readonly object? _ref;
    private readonly long _bits;

    /// <summary>The kind tag of the numbers and booleans; one shared instance per kind.</summary>
    private sealed class KindTag(DataKind kind)
    {
        public readonly DataKind Kind = kind;
    }

    private static readonly KindTag[] Tags = Enumerable.Range(0, (int)DataKind.Object + 1).Select(k => new KindTag((DataKind)k)).ToArray();

    private DataValue(DataKind kind, long bits, object? reference)
    {
        _bits = bits;
        _ref = reference ?? Tags[(int)kind];
    }

    public DataKind Kind
    {
        get
        {
            var r = _ref;
            if (r == null) return DataKind.Null;
            // The kinds a decoded document is made of, by their exact types: a type test against a class that
            // may have subclasses walks the hierarchy, and a sheet's conversion asks every cell its kind.
            if (r.GetType() == typeof(KindTag)) return Unsafe.As<KindTag>(r).Kind;
            if (r.GetType() == typeof(string)) return DataKind.String;
            if (r.GetType() == typeof(List<DataValue>)) return DataKind.List;
            return r switch
            {
                esHashtable => DataKind.Table,
                List<DataValue> => DataKind.List,
                decimal => DataKind.Decimal,
                _ => DataKind.Object,
            };
        }
    }

    public static readonly DataValue Null = default;

    public static DataValue From(bool v) => new(DataKind.Bool, v ? 1 : 0, null);
    public static DataValue From(sbyte v) => new(DataKind.SByte, v, null);
    public static DataValue From(byte v) => new(DataKind.Byte, v, null);
    public static DataValue From(short v) => new(DataKind.Short, v, null);
    public static DataValue From(ushort v) => new(DataKind.UShort, v, null);
    public static DataValue From(int v) => new(DataKind.Int, v, null);
    public static DataValue From(uint v) => new(DataKind.UInt, v, null);
    public static DataValue From(long v) => new(DataKind.Long, v, null);
    public static DataValue From(ulong v) => new(DataKind.ULong, unchecked((long)v), null);
    public static DataValue From(float v) => new(DataKind.Float, BitConverter.SingleToInt32Bits(v), null);
    public static DataValue From(double v) => new(DataKind.Double, BitConverter.DoubleToInt64Bits(v), null);
    public static DataValue From(decimal v) => new(DataKind.Decimal, 0, v);
    public static DataValue From(string? v) => v == null ? Null : new(DataKind.String, 0, v);
    public static DataValue From(esHashtable? v) => v == null ? Null : new(DataKind.Table, 0, v);
    public static DataValue From(List<DataValue>? v) => v == null ? Null : new(DataKind.List, 0, v);

    /// <summary>Wraps any object, choosing the matching kind for the ones this type knows.</summary>
    public static DataValue FromObject(object? v) => v switch
    {
        null => Null,
        DataValue d => d,
        bool b => From(b),
        sbyte n => From(n),
        byte n => From(n),
        short n => From(n),
        ushort n => From(n),
        int n => From(n),
        uint n => From(n),
        long n => From(n),
        ulong n => From(n),
        float n => From(n),
        double n => From(n),
        decimal n => From(n),
        string s => From(s),
        esHashtable t => From(t),
        List<DataValue> l => From(l),
        _ => new DataValue(DataKind.Object, 0, v),
    };

    public static implicit operator DataValue(bool v) => From(v);
    public static implicit operator DataValue(int v) => From(v);
    public static implicit operator DataValue(long v) => From(v);
    public static implicit operator DataValue(float v) => From(v);
    public static implicit operator DataValue(double v) => From(v);
    public static implicit operator DataValue(decimal v) => From(v);
    public static implicit operator DataValue(string? v) => From(v);
    public static implicit operator DataValue(esHashtable? v) => From(v);
    public static implicit operator DataValue(List<DataValue>? v) => From(v);

    public bool IsNull => _ref == null;
    public bool IsPresent => _ref != null;
    public bool IsNumber => Kind is >= DataKind.SByte and <= DataKind.Decimal;
    public bool IsInteger => Kind is >= DataKind.SByte and <= DataKind.ULong;

    public bool AsBool => _bits != 0;
    public sbyte AsSByte => (sbyte)_bits;
    public byte AsByte => (byte)_bits;
    public short AsShort => (short)_bits;
    public ushort AsUShort => (ushort)_bits;
    public int AsInt => (int)_bits;
    public uint AsUInt => (uint)_bits;
    public long AsLong => _bits;
    public ulong AsULong => unchecked((ulong)_bits);
    public float AsFloat => BitConverter.Int32BitsToSingle((int)_bits);
    public double AsDouble => BitConverter.Int64BitsToDouble(_bits);
    public decimal AsDecimal => _ref is decimal d ? d : 0m;
    public string? AsString => _ref as string;
    public esHashtable? AsTable => _ref as esHashtable;
    public List<DataValue>? AsList => _ref?.GetType() == typeof(List<DataValue>) ? Unsafe.As<List<DataValue>>(_ref) : _ref as List<DataValue>;

    /// <summary>The value as a plain object (boxing numbers), or null.</summary>
    public object? AsObject => Kind switch
    {
        DataKind.Null => null,
        DataKind.Bool => AsBool,
        DataKind.SByte => AsSByte,
        DataKind.Byte => AsByte,
        DataKind.Short => AsShort,
        DataKind.UShort => AsUShort,
        DataKind.Int => AsInt,
        DataKind.UInt => AsUInt,
        DataKind.Long => AsLong,
        DataKind.ULong => AsULong,
        DataKind.Float => AsFloat,
        DataKind.Double => AsDouble,
        _ => _ref,
    };

    /// <summary>Any number as a double (integers exactly where a double can hold them).</summary>
    public double ToDouble() => Kind switch
    {
        DataKind.SByte or DataKind.Byte or DataKind.Short or DataKind.UShort or DataKind.Int or DataKind.UInt or DataKind.Long => _bits,
        DataKind.ULong => AsULong,
        DataKind.Float => AsFloat,
        DataKind.Double => AsDouble,
        DataKind.Decimal => (double)AsDecimal,
        DataKind.Bool => AsBool ? 1 : 0,
        _ => 0,
    };

    /// <summary>
    /// The value's text form: numbers in their invariant digits, booleans as True or False, texts as
    /// themselves; null for nothing, tables, lists and other objects that have no text form of their own.
    /// </summary>
    public string? ToText() => Kind switch
    {
        DataKind.Null => null,
        DataKind.Bool => AsBool ? "True" : "False",
        DataKind.SByte or DataKind.Short or DataKind.Int or DataKind.Long
            or DataKind.Byte or DataKind.UShort or DataKind.UInt => _bits.ToString(CultureInfo.InvariantCulture),
        DataKind.ULong => AsULong.ToString(CultureInfo.InvariantCulture),
        DataKind.Float => AsFloat.ToString("R", CultureInfo.InvariantCulture),
        DataKind.Double => AsDouble.ToString("R", CultureInfo.InvariantCulture),
        DataKind.Decimal => AsDecimal.ToString(CultureInfo.InvariantCulture),
        DataKind.String => (string)_ref!,
        DataKind.Object => _ref!.ToString(),
        _ => null,
    };

    public override string ToString() => ToText() ?? (Kind == DataKind.Null ? "" : Kind.ToString());

    /// <summary>The name of the held type, as the debug dump shows it.</summary>
    public string TypeName => Kind switch
    {
        DataKind.Null => "null",
        DataKind.Table or DataKind.List or DataKind.Object or DataKind.String or DataKind.Decimal => _ref!.GetType().Name,
        _ => AsObject!.GetType().Name,
    };

    /// <summary>Same kind and same value (tables, lists and objects by reference).</summary>
    public bool Equals(DataValue other)
    {
        var kind = Kind;
        if (kind != other.Kind) return false;
        return kind switch
        {
            DataKind.Null => true,
            DataKind.Float => AsFloat.Equals(other.AsFloat),
            DataKind.Double => AsDouble.Equals(other.AsDouble),
            DataKind.Decimal => AsDecimal == other.AsDecimal,
            DataKind.String => string.Equals((string)_ref!, (string)other._ref!, StringComparison.Ordinal),
            DataKind.Table or DataKind.List or DataKind.Object => ReferenceEquals(_ref, other._ref),
            _ => _bits == other._bits,
        };
    }

    public override bool Equals(object? obj) => obj is DataValue d && Equals(d);

    public override int GetHashCode() => Kind switch
    {
        DataKind.String or DataKind.Decimal => HashCode.Combine(Kind, _ref),
        DataKind.Table or DataKind.List or DataKind.Object => HashCode.Combine(Kind, RuntimeHelpers.GetHashCode(_ref)),
        _ => HashCode.Combine(Kind, _bits),
    };

    public static bool operator ==(DataValue a, DataValue b) => a.Equals(b);
    public static bool operator !=(DataValue a, DataValue b) => !a.Equals(b);
}
