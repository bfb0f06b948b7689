using System.Buffers.Binary;

namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// The 12-byte frame header: three check characters "ORV", the reserved byte (bit 7 byte order, bits 0–2
/// version), the int32 body length and the uint32 message id.
/// </summary>
public sealed class PacketHeader
{
    public const int HEADER_SIZE = 12;

    /// <summary>The version senders write; receivers refuse 0 and 1.</summary>
    public const int VERSION = 2;

    /// <summary>The largest body a frame may announce. Anything larger (or negative) is a broken header,
    /// so a corrupt length can never make a receiver wait for or allocate gigabytes.</summary>
    public const int MAX_BODY_LENGTH = 16 * 1024 * 1024;

    private static readonly byte[] Prefix = "ORV"u8.ToArray();

    public char[] arrCheck_ = new char[3];
    public byte reserved_;
    public int bodyLength_;
    public uint msgid_;

    /// <summary>Parses the first 12 bytes of <paramref name="header"/>; throws with a fixed text on failure.</summary>
    public void InitHeader(byte[] header) => InitHeader(header.AsSpan());

    public void InitHeader(ReadOnlySpan<byte> header)
    {
        if (header.Length < HEADER_SIZE)
            throw new InvalidDataException("InitHeader: packet header length check fail. length(" + header.Length + ")");
        arrCheck_[0] = (char)header[0];
        arrCheck_[1] = (char)header[1];
        arrCheck_[2] = (char)header[2];
        reserved_ = header[3];
        if (header[0] != Prefix[0] || header[1] != Prefix[1] || header[2] != Prefix[2])
            throw new InvalidDataException("InitHeader: prifix check fail. prifix(" + new string(arrCheck_) + ")");
        bodyLength_ = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(4, 4));
        msgid_ = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(8, 4));
        if ((int)GetPacketEndianType() != (int)GetSystemEndianType())
        {
            StreamHelper.ChangeByteOrder(ref bodyLength_);
            StreamHelper.ChangeByteOrder(ref msgid_);
        }
        if (bodyLength_ < 0 || bodyLength_ > MAX_BODY_LENGTH)
            throw new InvalidDataException("InitHeader: packet body length check fail. length(" + bodyLength_ + ")");
    }

    /// <summary>Writes the header for <paramref name="msg"/>; the length comes from its <see cref="IDarMsg.GetLength"/>.</summary>
    public static void MakeHeader(IDarMsg msg, BinaryWriter bw)
    {
        Span<byte> header = stackalloc byte[HEADER_SIZE];
        Write(header, msg.GetLength(), msg.GetMessageId());
        bw.Write(header);
    }

    /// <summary>Fills 12 bytes with a header. Integers are always written least significant byte first, so
    /// the reserved byte always says little-endian (0x02), whatever the host's own order.</summary>
    public static void Write(Span<byte> header, int bodyLength, uint msgId)
    {
        Prefix.CopyTo(header);
        header[3] = VERSION;
        BinaryPrimitives.WriteInt32LittleEndian(header.Slice(4, 4), bodyLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(8, 4), msgId);
    }

    public int GetPacketBodyLength() => bodyLength_;

    public uint GetPacketMsgId() => msgid_;

    public EndianType GetPacketEndianType() => (reserved_ & 0x80) != 0 ? EndianType.BigEndian : EndianType.LittleEndian;

    public int GetVERSION() => reserved_ & 7;

    public static EndianType GetSystemEndianType() => BitConverter.IsLittleEndian ? EndianType.LittleEndian : EndianType.BigEndian;
}
