/*
 * Matches replies to waiting requests by a long key, in two styles. With CSyncher a caller blocks
 * in WaitForEvent, which registers its item, sleeps on the item's event and unregisters it, while
 * another thread calls SetEvent with the same key to hand over the reply. With CAsyncher the
 * caller doesn't block: Register stores and stamps an item, PopItem takes it out by key, and
 * PopItems collects those that waited too long. Each class guards its own dictionary with a lock.
 */
namespace Emberlap.Protocol.Online.Framing;

/// <summary>A request a caller thread waits on until another thread delivers the reply.</summary>
public sealed class SyncherItem(long key)
{
    public long key_ = key;
    public ErrorCode errorCode_ = ErrorCode.BASE_SUCCESS;
    /// <summary>
    /// Auto-reset and initially unset: a Set made before the wait begins is remembered, so a reply
    /// arriving between Register and WaitOne is not lost.
    /// </summary>
    public readonly AutoResetEvent event_ = new(false);
    public IDarMsg? resMsg_;
}

/// <summary>A request waiting for its reply, swept by age.</summary>
public class ASyncherItem
{
    public long key_;
    public int errorCode_;
    public TickCount registeredTickCount_ = new();
    public IDarMsg? reqMsg_;
    public IDarMsg? resMsg_;

    public virtual void Process() { }

    /// <summary>
    /// Leaves the tick alone, since Register stamps it anew. PopItems removes by key_, so an item
    /// must have left the CAsyncher before it is cleared.
    /// </summary>
    public void clear()
    {
        key_ = 0;
        errorCode_ = 0;
        reqMsg_ = null;
        resMsg_ = null;
    }
}

/// <summary>Correlates a blocking caller with the reply another thread receives.</summary>
public sealed class CSyncher : IDisposable
{
    private readonly object cs_ = new();
    private readonly Dictionary<long, SyncherItem> waitItems_ = new();

    public void Register(SyncherItem? item)
    {
        if (item == null) throw new BaseConnectorException(ErrorCode.BASE_ERROR_INVALID_PARAM);
        lock (cs_)
        {
            if (!waitItems_.TryAdd(item.key_, item)) throw new BaseConnectorException(ErrorCode.BASE_ERROR_DUPLICATE);
        }
    }

    public void UnRegister(long key)
    {
        lock (cs_) waitItems_.Remove(key);
    }

    /// <summary>Waits for the reply; afterwards the item's code says the outcome (BASE_ERROR_TIMEOUT when none came).</summary>
    public bool WaitForEvent(SyncherItem? item, int milliSeconds)
    {
        if (item == null) throw new BaseConnectorException(ErrorCode.BASE_ERROR_INVALID_PARAM);
        // Written before Register makes the item visible to SetEvent; set later, it could
        // overwrite the code of a reply that came at once.
        item.errorCode_ = ErrorCode.BASE_ERROR_TIMEOUT;
        Register(item);
        try
        {
            return item.event_.WaitOne(milliSeconds);
        }
        finally
        {
            UnRegister(item.key_);
        }
    }

    public void SetEvent(long key, IDarMsg? resMsg, ErrorCode errorCode)
    {
        if (resMsg == null) throw new BaseConnectorException(ErrorCode.BASE_ERROR_INVALID_PARAM);
        lock (cs_)
        {
            if (!waitItems_.TryGetValue(key, out var item)) throw new BaseConnectorException(ErrorCode.BASE_ERROR_NOT_EXIST_KEY);
            item.resMsg_ = resMsg;
            item.errorCode_ = errorCode;
            item.event_.Set();
        }
    }

    /// <summary>
    /// Wakes the waiting callers without a reply: WaitOne returns true for them, yet the code says
    /// timeout, so read the code and not the bool. Each waiter's finally removes its own item.
    /// </summary>
    public void SetAllEvent()
    {
        lock (cs_)
        {
            foreach (var item in waitItems_.Values)
            {
                item.errorCode_ = ErrorCode.BASE_ERROR_TIMEOUT;
                item.event_.Set();
            }
        }
    }

    public void Dispose() => SetAllEvent();
}

/// <summary>Requests waiting for replies, keyed by request id; <see cref="PopItems"/> sweeps out the old ones.</summary>
public sealed class CAsyncher : IDisposable
{
    private readonly object cs_ = new();
    private readonly Dictionary<long, ASyncherItem> waitItems_ = new();

    public void Register(ASyncherItem? item, long key)
    {
        if (item == null) throw new BaseConnectorException(ErrorCode.BASE_ERROR_INVALID_PARAM);
        item.key_ = key;
        lock (cs_)
        {
            if (waitItems_.ContainsKey(key)) throw new BaseConnectorException(ErrorCode.BASE_ERROR_DUPLICATE);
            waitItems_.Add(key, item);
            item.registeredTickCount_.SetCount();
        }
    }

    public void UnRegister(long key)
    {
        lock (cs_)
        {
            if (!waitItems_.Remove(key)) throw new BaseConnectorException(ErrorCode.BASE_ERROR_NOT_EXIST_KEY);
        }
    }

    public ASyncherItem? PopItem(long key)
    {
        lock (cs_) return waitItems_.Remove(key, out var item) ? item : null;
    }

    /// <summary>Removes and returns every item registered more than <paramref name="timeout"/> ms ago.</summary>
    public List<ASyncherItem> PopItems(int timeout)
    {
        lock (cs_)
        {
            int now = TickCount.GetCurrent();
            // With a timeout of 5000, an item stamped at 1000 stays at tick 6000 (age 5000) and
            // goes at 6001. ToList fixes the set before the removals; a lazy query would run again
            // afterwards and find nothing.
            var expired = waitItems_.Values.Where(item => timeout < TickCount.Diff(now, item.registeredTickCount_.GetCount())).ToList();
            foreach (var item in expired) waitItems_.Remove(item.key_);
            return expired;
        }
    }

    public void Dispose()
    {
        lock (cs_) waitItems_.Clear();
    }
}
