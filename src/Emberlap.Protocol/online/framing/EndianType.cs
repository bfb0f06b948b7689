namespace Emberlap.Protocol.Online.Framing;

/// <summary>Byte order of a frame's integers, as carried in bit 7 of the header's reserved byte.</summary>
public enum EndianType
{
    LittleEndian = 0,
    BigEndian = 1,
}
