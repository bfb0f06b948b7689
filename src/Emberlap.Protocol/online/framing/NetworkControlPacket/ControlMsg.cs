namespace Emberlap.Protocol.Online.Framing.NetworkControlPacket;

/// <summary>
/// A connection event turned into a message, queued beside received messages. It never travels on the
/// wire, so its body operations only write their error line.
/// </summary>
public abstract class ControlMsg(ILog? log) : IDarMsg
{
    protected ILog? Log { get; } = log;

    protected abstract string GetLengthError { get; }
    protected abstract string SaveError { get; }
    protected abstract string LoadError { get; }

    public override int GetLength()
    {
        Log?.Error(GetLengthError);
        return 0;
    }

    public override bool Save(BinaryWriter stream)
    {
        Log?.Error(SaveError);
        return false;
    }

    public override bool Load(BinaryReader stream, bool bRequareByteOrder)
    {
        Log?.Error(LoadError);
        return false;
    }
}

public sealed class OnConnect_ControlMsg(ILog? log = null) : ControlMsg(log)
{
    public const uint msgid_ = 1;
    public const string msgname_ = "OnConnect_ControlMsg";

    public bool IsConnected;

    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new OnConnect_ControlMsg(Log);
    protected override string GetLengthError => "Connect_ControlMsg GetLength not impl";
    protected override string SaveError => "Connect_ControlMsg Save not impl";
    protected override string LoadError => "Connect_ControlMsg Load not impl";
}

public sealed class OnClose_ControlMsg(ILog? log = null) : ControlMsg(log)
{
    public const uint msgid_ = 2;
    public const string msgname_ = "OnClose_ControlMsg";

    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new OnClose_ControlMsg(Log);
    protected override string GetLengthError => "OnClose_ControlMsg GetLength not impl";
    protected override string SaveError => "OnClose_ControlMsg Save not impl";
    protected override string LoadError => "OnClose_ControlMsgLoad not impl";
}

public sealed class OnDisconnect_ControlMsg(ILog? log = null) : ControlMsg(log)
{
    public const uint msgid_ = 3;
    public const string msgname_ = "OnDisconnect_ControlMsg";

    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new OnDisconnect_ControlMsg(Log);
    protected override string GetLengthError => "OnDisconnect_ControlMsg GetLength not impl";
    protected override string SaveError => "OnDisconnect_ControlMsg Save not impl";
    protected override string LoadError => "OnDisconnect_ControlMsg Load not impl";
}

public sealed class OnSocketError_ControlMsg(ILog? log = null) : ControlMsg(log)
{
    public const uint msgid_ = 4;
    public const string msgname_ = "OnSocketError_ControlMsg";

    public Exception? ex;

    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new OnSocketError_ControlMsg(Log);
    protected override string GetLengthError => "OnSocketError_ControlMsg GetLength not impl";
    protected override string SaveError => "OnSocketError_ControlMsg Save not impl";
    protected override string LoadError => "OnSocketError_ControlMsg Load not impl";
}
