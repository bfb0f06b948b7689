namespace Emberlap.Protocol.Online.Framing.PacketDefine;

/// <summary>
/// The body shared by every protocol message: int32 errorCode, the UTF-8 text with its int32 byte count,
/// then a one-byte count of extension entries (written as 0, skipped on reading).
/// </summary>
public abstract class ProtocolMsg : IDarMsg
{
    public void Init() { }

    public void Clear() { }

    public override int GetLength() => StreamHelper.encoder_.GetByteCount(protobuf ?? "") + 9;

    public override bool Save(BinaryWriter stream)
    {
        StreamHelper.Save(stream, errorCode);
        StreamHelper.Save(stream, protobuf);
        StreamHelper.Save(stream, (byte)0);
        return true;
    }

    public override bool Load(BinaryReader stream, bool bRequareByteOrder)
    {
        StreamHelper.Load(stream, out errorCode, bRequareByteOrder);
        StreamHelper.Load(stream, out protobuf, bRequareByteOrder);
        StreamHelper.Load(stream, out byte extensionCount, bRequareByteOrder);
        for (int i = 0; i < extensionCount; i++) SkipExtension(stream, bRequareByteOrder);
        return true;
    }

    private static void SkipExtension(BinaryReader stream, bool bRequareByteOrder)
    {
        StreamHelper.Load(stream, out ushort tag, bRequareByteOrder);
        switch (tag & 7)
        {
            case 0: StreamHelper.Skip(stream, 1); break;
            case 1: StreamHelper.Skip(stream, 2); break;
            case 2: StreamHelper.Skip(stream, 4); break;
            case 3: StreamHelper.Skip(stream, 8); break;
            case 4:
                StreamHelper.Load(stream, out int length, bRequareByteOrder);
                StreamHelper.Skip(stream, length);
                break;
            default: break; // kinds 5 to 7 carry no payload
        }
    }
}
