namespace Emberlap.Protocol.Online.Framing.NetworkControlPacket;

/// <summary>
/// A connection event turned into a message, queued beside received messages. It never travels on the
/// wire, so its body operations only write their error line. Each class gives its id, its name and its
/// three error lines (fixed texts of their own, not all built alike); the base does the rest.
/// </summary>
public abstract class ControlMsg(ILog? log, uint messageId, string messageName, ControlMsg.ErrorLines errors) : IDarMsg
{
    /// <summary>The lines written by <see cref="GetLength"/>, <see cref="Save"/> and <see cref="Load"/>.</summary>
    public readonly record struct ErrorLines(string GetLength, string Save, string Load);

    protected ILog? Log { get; } = log;

    public ErrorLines Errors { get; } = errors;

    public sealed override uint GetMessageId() => messageId;

    public sealed override string GetMessageName() => messageName;

    public sealed override int GetLength()
    {
        Log?.Error(Errors.GetLength);
        return 0;
    }

    public sealed override bool Save(BinaryWriter stream)
    {
        Log?.Error(Errors.Save);
        return false;
    }

    public sealed override bool Load(BinaryReader stream, bool bRequareByteOrder)
    {
        Log?.Error(Errors.Load);
        return false;
    }
}

public sealed class OnConnect_ControlMsg(ILog? log = null) : ControlMsg(log, msgid_, msgname_,
    new("Connect_ControlMsg GetLength not impl", "Connect_ControlMsg Save not impl", "Connect_ControlMsg Load not impl"))
{
    public const uint msgid_ = 1;
    public const string msgname_ = "OnConnect_ControlMsg";

    public bool IsConnected;

    public override IDarMsg NewInstance() => new OnConnect_ControlMsg(Log);
}

public sealed class OnClose_ControlMsg(ILog? log = null) : ControlMsg(log, msgid_, msgname_,
    new("OnClose_ControlMsg GetLength not impl", "OnClose_ControlMsg Save not impl", "OnClose_ControlMsgLoad not impl"))
{
    public const uint msgid_ = 2;
    public const string msgname_ = "OnClose_ControlMsg";

    public override IDarMsg NewInstance() => new OnClose_ControlMsg(Log);
}

public sealed class OnDisconnect_ControlMsg(ILog? log = null) : ControlMsg(log, msgid_, msgname_,
    new("OnDisconnect_ControlMsg GetLength not impl", "OnDisconnect_ControlMsg Save not impl", "OnDisconnect_ControlMsg Load not impl"))
{
    public const uint msgid_ = 3;
    public const string msgname_ = "OnDisconnect_ControlMsg";

    public override IDarMsg NewInstance() => new OnDisconnect_ControlMsg(Log);
}

public sealed class OnSocketError_ControlMsg(ILog? log = null) : ControlMsg(log, msgid_, msgname_,
    new("OnSocketError_ControlMsg GetLength not impl", "OnSocketError_ControlMsg Save not impl", "OnSocketError_ControlMsg Load not impl"))
{
    public const uint msgid_ = 4;
    public const string msgname_ = "OnSocketError_ControlMsg";

    public Exception? ex;

    public override IDarMsg NewInstance() => new OnSocketError_ControlMsg(Log);
}
