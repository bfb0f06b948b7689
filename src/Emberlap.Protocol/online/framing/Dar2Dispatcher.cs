namespace Emberlap.Protocol.Online.Framing;

public delegate void DispatcherDelegate(Connector conn, IDarMsg msg);

/// <summary>One registered message id: the prototype message, its handler, and the connector of the last dispatch.</summary>
public sealed class DispatchItem(IDarMsg darmsg, DispatcherDelegate dispatcherFunction)
{
    public readonly IDarMsg darmsg_ = darmsg;
    public readonly DispatcherDelegate dispatcherFunction_ = dispatcherFunction;
    public Connector? Conn;

    /// <summary>Runs the handler with <paramref name="state"/> as the message, in the shape of a thread-pool work item.</summary>
    public void OnThread(object? state)
    {
        if (Conn != null && state is IDarMsg msg) dispatcherFunction_(Conn, msg);
    }
}

/// <summary>
/// Maps message ids to a prototype and a handler. A received body is loaded into a fresh object of the
/// registered class, checked to have been consumed exactly, then handed to the handler. Registration
/// and clearing take the connector's lock, so they never overlap a dispatch.
/// </summary>
public sealed class Dar2Dispatcher(ILog log, object connectorLock)
{
    private readonly Dictionary<uint, DispatchItem> m_dispatcherMap = new();

    public bool AddDispatchFunc(IDarMsg darmsg, DispatcherDelegate dispatcher)
    {
        lock (connectorLock) return m_dispatcherMap.TryAdd(darmsg.GetMessageId(), new DispatchItem(darmsg, dispatcher));
    }

    public void ClearDispatchFunc()
    {
        lock (connectorLock) m_dispatcherMap.Clear();
    }

    public int Count
    {
        get { lock (connectorLock) return m_dispatcherMap.Count; }
    }

    /// <summary>Dispatches one received frame whose body of <paramref name="packetsize"/> bytes starts at the reader's position.</summary>
    public void DoDispatch(Connector conn, PacketHeader header, BinaryReader stream, int packetsize)
    {
        uint msgid = header.GetPacketMsgId();
        var source = stream.BaseStream;
        if (!m_dispatcherMap.TryGetValue(msgid, out var item))
        {
            log.Warning("DoDispatch: m_dispatcherMap.TryGetValue fail. msgid(" + msgid + ")");
            source.Position += packetsize;
            return;
        }
        var newmsg = item.darmsg_.NewInstance();
        long before = source.Length - source.Position;
        bool swap = header.GetPacketEndianType() != PacketHeader.GetSystemEndianType();
        if (!newmsg.Load(stream, swap))
            throw new InvalidDataException("DoDispatch: newmsg.Load fail. msgid(" + msgid + ")");
        long after = source.Length - source.Position;
        if (before - after != packetsize)
            throw new InvalidDataException("DoDispatch: stream length check fail. msgid(" + msgid + "), before(" + before + "), after(" + after + "), packet(" + packetsize + ")");
        item.Conn = conn;
        item.dispatcherFunction_(conn, newmsg);
    }

    /// <summary>Dispatches a message that is already built.</summary>
    public void DoDispatch(Connector conn, IDarMsg newmsg)
    {
        DispatchItem? item;
        lock (connectorLock) m_dispatcherMap.TryGetValue(newmsg.GetMessageId(), out item);
        if (item == null)
        {
            log.Warning("DoDispatch: m_dispatcherMap.TryGetValue fail. msgid(" + newmsg.GetMessageId() + ")");
            return;
        }
        item.dispatcherFunction_(conn, newmsg);
    }
}
