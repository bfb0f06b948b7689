using Emberlap.Protocol.Online.Framing;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

// Requests the server could not serve (its store failed: the error code BASE_ERROR_SYSTEM) are sent again
// after a wait that doubles with each such answer in a row, from 1 s up to a minute, with a random part so
// many games do not come back at once; nothing else is sent meanwhile. A lap sent again gets the answer
// it had (the server answers a lap equal to the best as the record it was), so a retry is always safe.
// Requests whose link was lost before their answer came are sent again on the next link, after its login.
public sealed partial class ConnectorManager
{
    public const double BACK_OFF_FIRST_SECONDS = 1;
    public const double BACK_OFF_MAX_SECONDS = 60;

    /// <summary>Requests kept to be sent again at most; past it the oldest go, with a log line.</summary>
    public const int MAX_RETRIES = 64;

    private readonly object _flightLock = new();
    // Sent requests waiting for their answers, in order, each with the run file that went before it.
    private readonly Queue<(IDarMsg Request, IDarMsg? RunFile)> _inFlight = new();
    private readonly List<IDarMsg> _retries = new();
    private IDarMsg? _runFileSent;
    // The laps of kept runs, each with its run's slot and number: its answer strikes the lap off the run's uploads.
    private readonly Dictionary<IDarMsg, (int Slot, int Number)> _owedLaps = new(ReferenceEqualityComparer.Instance);
    private long _holdUntil;
    private int _backOffsInARow;

    /// <summary>How long the next back-off waits after <paramref name="inARow"/> back-off answers in a row.</summary>
    public static TimeSpan BackOffDelay(int inARow, Random random)
    {
        double cap = Math.Min(BACK_OFF_MAX_SECONDS, BACK_OFF_FIRST_SECONDS * Math.Pow(2, Math.Max(0, inARow - 1)));
        return TimeSpan.FromSeconds(cap * (0.5 + 0.5 * random.NextDouble()));
    }

    /// <summary>The requests are held until this tick count (ms), after a back-off answer; 0 when not held.</summary>
    public long HeldUntil => Interlocked.Read(ref _holdUntil);

    private bool Held => Environment.TickCount64 < Interlocked.Read(ref _holdUntil);

    // Sends one request on the main thread, keeping it until its answer comes.
    private bool SendNow(Connector conn, IDarMsg msg)
    {
        lock (_flightLock)
        {
            if (!conn.Send(msg)) return false;
            if (msg.GetMessageId() == Wire.SetTrackRun_Req.msgid_) _runFileSent = msg;
            else
            {
                _inFlight.Enqueue((msg, _runFileSent));
                _runFileSent = null;
            }
            return true;
        }
    }

    // The retries first, in the order they were sent, then the queue; nothing while held or before the login.
    private bool SendRetries(Connector conn)
    {
        if (Held || !LoginSent) return false;
        List<IDarMsg> again;
        lock (_flightLock)
        {
            again = new List<IDarMsg>(_retries);
            _retries.Clear();
        }
        for (int i = 0; i < again.Count; i++)
        {
            if (SendNow(conn, again[i])) continue;
            lock (_flightLock) _retries.InsertRange(0, again.Skip(i));
            return false;
        }
        return true;
    }

    /// <summary>On the receive thread, before an answer's handler: false when the answer says to back off,
    /// and its request (with its run file) is kept to be sent again.</summary>
    private bool TakeAnswer(IDarMsg answer)
    {
        (IDarMsg Request, IDarMsg? RunFile) sent;
        lock (_flightLock)
        {
            if (!_inFlight.TryDequeue(out sent)) return true;
            if (answer.errorCode != (int)ErrorCode.BASE_ERROR_SYSTEM)
            {
                _backOffsInARow = 0;
                if (_owedLaps.Remove(sent.Request, out var owed)) mOwedAnswers.Enqueue((owed.Slot, UploadParts.Lap, owed.Number, true));
                return true;
            }
            int inARow = ++_backOffsInARow;
            var delay = BackOffDelay(inARow, Random.Shared);
            Interlocked.Exchange(ref _holdUntil, Environment.TickCount64 + (long)delay.TotalMilliseconds);
            if (IsLogin(sent.Request)) ResetLogin();
            else Keep(sent);
            GameServerLog.Info($"the game server could not serve {sent.Request.GetMessageName()}; trying again in {delay.TotalSeconds:0.0} s");
        }
        return false;
    }

    private static bool IsLogin(IDarMsg msg) =>
        msg.GetMessageId() is Wire.Login_Req.msgid_ or Wire.LoginChallenge_Req.msgid_ or Wire.LoginProof_Req.msgid_;

    // Under the flight lock.
    private void Keep((IDarMsg Request, IDarMsg? RunFile) sent)
    {
        if (sent.RunFile != null) _retries.Add(sent.RunFile);
        _retries.Add(sent.Request);
        while (_retries.Count > MAX_RETRIES)
        {
            GameServerLog.Warning("too many game-server requests to send again; dropping " + _retries[0].GetMessageName());
            ForgetOwedLap(_retries[0]);
            _retries.RemoveAt(0);
        }
    }

    /// <summary>A kept run's lap dropped unsent stays owed: it goes again at the next start.</summary>
    private void ForgetOwedLap(IDarMsg request)
    {
        lock (_flightLock) _owedLaps.Remove(request);
    }

    /// <summary>Takes the sent requests of <paramref name="msgId"/> off the answers awaited: the server skipped them.</summary>
    private void ForgetUnanswered(uint msgId)
    {
        lock (_flightLock)
        {
            var kept = _inFlight.Where(s => s.Request.GetMessageId() != msgId).ToList();
            _inFlight.Clear();
            foreach (var sent in kept) _inFlight.Enqueue(sent);
        }
    }

    // A lost link: what was sent and not answered goes again on the next link (its login is made anew).
    private void KeepUnanswered()
    {
        lock (_flightLock)
        {
            // After the ones waiting out a back-off, which were sent before them.
            foreach (var sent in _inFlight.Where(s => !IsLogin(s.Request))) Keep(sent);
            _inFlight.Clear();
            _runFileSent = null;
        }
        ResetLogin();
    }
}
