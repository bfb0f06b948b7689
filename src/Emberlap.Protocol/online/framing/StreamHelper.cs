using System.Buffers.Binary;
using System.Text;

namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// Field writers and readers of the frame body. Writers always write least significant byte first;
/// readers reverse two- and four-byte integers when the frame's byte order differs from the host's.
/// Readers never read past the end of the stream: a length that runs past it is an
/// <see cref="EndOfStreamException"/>, never a large allocation.
/// </summary>
public static class StreamHelper
{
    public const int utf8Codepage_ = 65001;
    public const int euckrCodepage_ = 51949;

    /// <summary>The text encoding of every string on the wire.</summary>
    public static readonly Encoding encoder_ = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static void Save(BinaryWriter stream, byte value) => stream.Write(value);

    public static void Save(BinaryWriter stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    public static void Save(BinaryWriter stream, string? value)
    {
        value ??= "";
        int count = encoder_.GetByteCount(value);
        Save(stream, count);
        if (count == 0) return;
        if (count <= 512)
        {
            Span<byte> bytes = stackalloc byte[count];
            encoder_.GetBytes(value, bytes);
            stream.Write(bytes);
        }
        else
        {
            stream.Write(encoder_.GetBytes(value));
        }
    }

    public static void Load(BinaryReader stream, out byte value, bool bRequireChangeByteOrder)
    {
        Span<byte> one = stackalloc byte[1];
        ReadExactly(stream, one);
        value = one[0];
    }

    public static void Load(BinaryReader stream, out ushort value, bool bRequireChangeByteOrder)
    {
        Span<byte> two = stackalloc byte[2];
        ReadExactly(stream, two);
        value = bRequireChangeByteOrder ? BinaryPrimitives.ReadUInt16BigEndian(two) : BinaryPrimitives.ReadUInt16LittleEndian(two);
    }

    public static void Load(BinaryReader stream, out int value, bool bRequireChangeByteOrder)
    {
        Span<byte> four = stackalloc byte[4];
        ReadExactly(stream, four);
        value = bRequireChangeByteOrder ? BinaryPrimitives.ReadInt32BigEndian(four) : BinaryPrimitives.ReadInt32LittleEndian(four);
    }

    /// <summary>An int32 byte count, then that many UTF-8 bytes; a count of 0 or less is the empty text.</summary>
    public static void Load(BinaryReader stream, out string value, bool bRequireChangeByteOrder)
    {
        Load(stream, out int length, bRequireChangeByteOrder);
        if (length <= 0)
        {
            value = "";
            return;
        }
        var source = stream.BaseStream;
        if (source is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            // Decode straight out of the receive buffer: no intermediate byte array per text.
            long position = memory.Position;
            if (length > memory.Length - position) throw new EndOfStreamException($"text of {length} bytes runs past the end of the data");
            value = encoder_.GetString(buffer.Array!, buffer.Offset + (int)position, length);
            memory.Position = position + length;
            return;
        }
        if (source.CanSeek && length > source.Length - source.Position)
            throw new EndOfStreamException($"text of {length} bytes runs past the end of the data");
        var bytes = stream.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException($"text of {length} bytes runs past the end of the data");
        value = encoder_.GetString(bytes);
    }

    public static void ChangeByteOrder(ref int value) => value = BinaryPrimitives.ReverseEndianness(value);

    public static void ChangeByteOrder(ref uint value) => value = BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Reads and discards <paramref name="nSkipSize"/> bytes; skipping past the end or a negative size throws.</summary>
    public static void Skip(BinaryReader stream, int nSkipSize)
    {
        if (nSkipSize < 0) throw new InvalidDataException($"cannot skip a negative size ({nSkipSize})");
        if (nSkipSize == 0) return;
        var source = stream.BaseStream;
        if (source.CanSeek)
        {
            if (nSkipSize > source.Length - source.Position) throw new EndOfStreamException($"skip of {nSkipSize} bytes runs past the end of the data");
            source.Position += nSkipSize;
            return;
        }
        Span<byte> scratch = stackalloc byte[256];
        while (nSkipSize > 0)
        {
            int chunk = Math.Min(nSkipSize, scratch.Length);
            ReadExactly(stream, scratch[..chunk]);
            nSkipSize -= chunk;
        }
    }

    public static byte[] ReverseBytes(byte[] inArray)
    {
        if (inArray.Length > 1) Array.Reverse(inArray);
        return inArray;
    }

    private static void ReadExactly(BinaryReader stream, Span<byte> into)
    {
        int read = stream.Read(into);
        while (read < into.Length)
        {
            int more = stream.Read(into[read..]);
            if (more <= 0) throw new EndOfStreamException("the data ends inside a field");
            read += more;
        }
    }
}
