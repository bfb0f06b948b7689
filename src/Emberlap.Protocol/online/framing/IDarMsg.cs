namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// Base of every message that travels in a frame (and of the local control messages that never do).
/// The dispatcher keeps one object per class as a prototype and makes a fresh one per received frame.
/// </summary>
public abstract class IDarMsg
{
    /// <summary>The payload text; for protocol messages the message's JSON form.</summary>
    public string protobuf = "";

    /// <summary>A result code carried in front of the text; the game sends 0.</summary>
    public int errorCode;

    public abstract uint GetMessageId();

    /// <summary>The number of body bytes <see cref="Save"/> writes; the header is built from it.</summary>
    public abstract int GetLength();

    public abstract string GetMessageName();

    public abstract bool Save(BinaryWriter stream);

    /// <param name="bRequareByteOrder">true when the frame's byte order differs from the host's: every
    /// integer of two or four bytes in the body is then byte-reversed.</param>
    public abstract bool Load(BinaryReader stream, bool bRequareByteOrder);

    public abstract IDarMsg NewInstance();
}
