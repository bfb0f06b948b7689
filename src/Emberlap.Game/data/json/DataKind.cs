namespace Emberlap.Game.Data.Json;

/// <summary>What a <see cref="DataValue"/> holds.</summary>
public enum DataKind : byte
{
    Null,
    Bool,
    SByte,
    Byte,
    Short,
    UShort,
    Int,
    UInt,
    Long,
    ULong,
    Float,
    Double,
    Decimal,
    String,
    Table,
    List,
    /// <summary>Any other object kept in a table (a document in the registry, for example).</summary>
    Object,
}
