using Emberlap.Protocol.Online.Framing;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

// The requests waiting for the game server are bounded: a link down for hours, or a server that takes
// requests and never answers, must not pile up every run's lap and run file in memory. Past the bounds the
// oldest waiting requests go, a run file with the lap it belongs to, and the log says so once a run of them.
public sealed partial class ConnectorManager
{
    /// <summary>Requests waiting to be sent at most.</summary>
    public const int MAX_QUEUED_REQUESTS = 64;

    /// <summary>Requests sent and not answered at most; the next ones wait in the queue meanwhile.</summary>
    public const int MAX_IN_FLIGHT = 64;

    private readonly object _queueLock = new();
    private bool _queueOverflowing;

    private void Enqueue(IDarMsg msg)
    {
        lock (_queueLock)
        {
            sendingQueue.Enqueue(msg);
            int dropped = 0;
            while (sendingQueue.Count > MAX_QUEUED_REQUESTS && sendingQueue.TryDequeue(out var oldest))
            {
                dropped++;
                ForgetOwedLap(oldest);
                // A lap without its run file, or a file before another lap, would never be verified.
                if (oldest.GetMessageId() == Wire.SetTrackRun_Req.msgid_ && sendingQueue.TryPeek(out var lap) && lap.GetMessageId() == Wire.SetTrackRecord_Req.msgid_)
                {
                    if (sendingQueue.TryDequeue(out var itsLap)) ForgetOwedLap(itsLap);
                    dropped++;
                }
            }
            if (dropped == 0) return;
            if (_queueOverflowing)
            {
                GameServerLog.Debug("game server: " + dropped + " more of the oldest waiting requests dropped");
                return;
            }
            _queueOverflowing = true;
        }
        GameServerLog.Warning("game server: more than " + MAX_QUEUED_REQUESTS + " requests wait for it; the oldest are dropped until it takes them again");
    }

    /// <summary>Sends the waiting requests in order, while the server answers; stops at a link that went down.</summary>
    private void FlushSendingQueue(Connector conn)
    {
        while (true)
        {
            lock (_queueLock)
            {
                if (InFlightCount >= MAX_IN_FLIGHT) return;
                if (!sendingQueue.TryPeek(out var msg))
                {
                    _queueOverflowing = false;
                    return;
                }
                // A send that fails on a live socket was reported through the send-error callback and is
                // dropped; one that fails because the link just went down stays queued for the next link.
                if (!SendNow(conn, msg) && !conn.IsConnected()) return;
                sendingQueue.TryDequeue(out _);
            }
        }
    }

    private int InFlightCount
    {
        get { lock (_flightLock) return _inFlight.Count; }
    }
}
