/*
 * Gives a network transport its shared base: one lock, one dispatcher and five callback pairs.
 * Setters replace a pair, and a derived class reports an event through the matching Raise method,
 * which reads the pair back and calls it. The connection operations here only return a failure or
 * neutral value, so a transport must override those it supports. Handlers are registered by
 * message id in the dispatcher, apart from the five callbacks.
 */
namespace Emberlap.Protocol.Online.Framing;

/// <summary>
/// Success and failure of a connect both arrive here, told apart by bConnectSuccess; obj is the
/// object given to the setter, passed back untouched.
/// </summary>
public delegate void OnConnectedDelegate(Connector conn, bool bConnectSuccess, object? obj);
public delegate void OnDisconnectedDelegate(Connector conn, object? obj);
public delegate void OnSendErrorDelegate(Connector conn, object? obj, Exception e);
public delegate void OnReceiveErrorDelegate(Connector conn, object? obj, Exception e);
public delegate void OnDispatchDelegate(Connector conn, object? obj, uint msgId);

/// <summary>
/// One connection to the game server: sends framed messages, hands received frames to its dispatcher,
/// and reports connection events through five callbacks, each paired with a user object.
/// </summary>
public abstract class Connector
{
    /// <summary>The connector's lock; re-entrant (a monitor), held while received frames are dispatched.</summary>
    protected readonly object cs_ = new();

    public readonly Dar2Dispatcher m_clDispatcher;
    public volatile bool m_bUseForceDisconnect;
    /// <summary>
    /// Stays at default(DateTime), in year 1, until a derived class sets it, so an idle time
    /// computed earlier comes out enormous.
    /// </summary>
    protected DateTime lastRecvTime;

    protected Pair<OnReceiveErrorDelegate, object> m_pairOnReceiveErrorCallback = new();
    protected Pair<OnSendErrorDelegate, object> m_pairOnSendErrorCallback = new();
    protected Pair<OnDisconnectedDelegate, object> m_pairOnDisconnectedCallback = new();
    protected Pair<OnConnectedDelegate, object> m_pairOnConnectedCallback = new();
    protected Pair<OnDispatchDelegate, object> m_pairOnDispatchCallback = new();

    protected Connector(ILog log)
    {
        Log = log;
        // Sharing cs_ makes a registration from another thread wait while a dispatch holds the
        // lock. The field initializer has already run, so cs_ is not null here.
        m_clDispatcher = new Dar2Dispatcher(log, cs_);
    }

    protected ILog Log { get; }

    public virtual string GetRemoteIP() => "not defined";
    public virtual int GetRemotePort() => 0;
    public virtual bool Connect(string ip, int port) => false;
    public virtual void Disconnect() { }
    public virtual bool Send(IDarMsg msg) => false;
    public virtual bool Reconnect() => false;
    public virtual bool IsConnected() => false;
    public virtual void PumpingNetwork() { }
    public virtual void ConnectComplete(IAsyncResult ar) { }

    // Each pair is replaced as a whole, so a completion thread never sees a callback with another's user object.
    public void SetOnConnectedCallback(OnConnectedDelegate? delegateFunc, object? obj) => m_pairOnConnectedCallback = new(delegateFunc, obj);
    public void SetOnDisconnectedCallback(OnDisconnectedDelegate? delegateFunc, object? obj) => m_pairOnDisconnectedCallback = new(delegateFunc, obj);
    public void SetOnSendErrorCallback(OnSendErrorDelegate? delegateFunc, object? obj) => m_pairOnSendErrorCallback = new(delegateFunc, obj);
    public void SetOnReceivedErrorCallback(OnReceiveErrorDelegate? delegateFunc, object? obj) => m_pairOnReceiveErrorCallback = new(delegateFunc, obj);
    public void SetOnDispatchCallback(OnDispatchDelegate? delegateFunc, object? obj) => m_pairOnDispatchCallback = new(delegateFunc, obj);

    /// <summary>
    /// Returns false when the id is already registered, and the first handler stays.
    /// </summary>
    public bool AddDispatchFunc(IDarMsg darmsg, DispatcherDelegate dispatcher) => m_clDispatcher.AddDispatchFunc(darmsg, dispatcher);

    public DateTime GetLastRecvTime() => lastRecvTime;

    /// <summary>
    /// Looks the handler up by the message's own id and runs it on the calling thread, without
    /// NewInstance or Load; an unregistered id only logs a warning.
    /// </summary>
    public void DoManualDispatch(IDarMsg msg) => m_clDispatcher.DoDispatch(this, msg);

    protected void RaiseConnected(bool success)
    {
        // The local copy keeps the null test, the call and the user object on one pair, even if a
        // setter runs in between.
        var pair = m_pairOnConnectedCallback;
        pair.First?.Invoke(this, success, pair.Second);
    }

    protected void RaiseDisconnected()
    {
        var pair = m_pairOnDisconnectedCallback;
        pair.First?.Invoke(this, pair.Second);
    }

    protected void RaiseSendError(Exception e)
    {
        var pair = m_pairOnSendErrorCallback;
        pair.First?.Invoke(this, pair.Second, e);
    }

    protected void RaiseReceiveError(Exception e)
    {
        var pair = m_pairOnReceiveErrorCallback;
        pair.First?.Invoke(this, pair.Second, e);
    }

    protected void RaiseDispatch(uint msgId)
    {
        var pair = m_pairOnDispatchCallback;
        pair.First?.Invoke(this, pair.Second, msgId);
    }

    /// <summary>
    /// Later raises find no delegate and do nothing, but one that has already copied its pair still
    /// calls it. Handlers registered in the dispatcher stay.
    /// </summary>
    protected void ClearCallbacks()
    {
        SetOnConnectedCallback(null, null);
        SetOnDisconnectedCallback(null, null);
        SetOnSendErrorCallback(null, null);
        SetOnReceivedErrorCallback(null, null);
        SetOnDispatchCallback(null, null);
    }
}
