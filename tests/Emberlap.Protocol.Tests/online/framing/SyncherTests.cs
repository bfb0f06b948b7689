/*
 * Exercises how replies are matched to waiting requests by key, and the buffer pool beside it.
 * CSyncher blocks a thread until SetEvent delivers for its key or the time runs out, while
 * CAsyncher only keeps items until they are popped by key or swept by age. Misuse must surface as
 * a BaseConnectorException with a definite code, on which the delivering thread of the first test
 * relies.
 */
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using Emberlap.Protocol.Online.Framing;

namespace Emberlap.Protocol.Tests.Online.Framing;

public class SyncherTests
{
    private static ErrorCode CodeOf(Action action) => Assert.Throws<BaseConnectorException>(action).Code;

    [Fact]
    public async Task Synchronous_waiter_gets_the_reply_delivered_by_another_thread()
    {
        var syncher = new CSyncher();
        var item = new SyncherItem(7);
        var reply = new Wire.Login_Res { protobuf = "ok" };
        // WaitForEvent registers the item itself, so SetEvent may come too early and throw
        // BASE_ERROR_NOT_EXIST_KEY; only that code is retried. Another failure ends the task and
        // surfaces where it is awaited.
        var deliver = Task.Run(() =>
        {
            while (true)
            {
                try
                {
                    syncher.SetEvent(7, reply, ErrorCode.BASE_SUCCESS);
                    return;
                }
                catch (BaseConnectorException e) when (e.Code == ErrorCode.BASE_ERROR_NOT_EXIST_KEY)
                {
                    Thread.Yield(); // the waiter has not registered yet
                }
            }
        });
        Assert.True(syncher.WaitForEvent(item, 10000));
        await deliver.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((ErrorCode.BASE_SUCCESS, "ok"), (item.errorCode_, item.resMsg_!.protobuf));
    }

    [Fact]
    public void Synchronous_waiter_without_a_reply_times_out()
    {
        var item = new SyncherItem(1);
        Assert.False(new CSyncher().WaitForEvent(item, 1));
        Assert.Equal(ErrorCode.BASE_ERROR_TIMEOUT, item.errorCode_);
    }

    [Fact]
    public void Syncher_refuses_bad_calls_with_their_codes()
    {
        var syncher = new CSyncher();
        syncher.Register(new SyncherItem(1));
        Assert.Equal(ErrorCode.BASE_ERROR_DUPLICATE, CodeOf(() => syncher.Register(new SyncherItem(1))));
        Assert.Equal(ErrorCode.BASE_ERROR_INVALID_PARAM, CodeOf(() => syncher.Register(null)));
        Assert.Equal(ErrorCode.BASE_ERROR_INVALID_PARAM, CodeOf(() => syncher.SetEvent(1, null, 0)));
        Assert.Equal(ErrorCode.BASE_ERROR_NOT_EXIST_KEY, CodeOf(() => syncher.SetEvent(2, new Wire.Login_Res(), 0)));

        var async = new CAsyncher();
        async.Register(new ASyncherItem(), 5);
        Assert.Equal(ErrorCode.BASE_ERROR_DUPLICATE, CodeOf(() => async.Register(new ASyncherItem(), 5)));
        Assert.Equal(ErrorCode.BASE_ERROR_NOT_EXIST_KEY, CodeOf(() => async.UnRegister(6)));
        Assert.Equal(ErrorCode.BASE_ERROR_INVALID_PARAM, CodeOf(() => async.Register(null, 7)));
    }

    [Fact]
    public void Asynchronous_sweep_takes_only_items_older_than_the_timeout()
    {
        var asyncher = new CAsyncher();
        var old = new ASyncherItem();
        var fresh = new ASyncherItem();
        asyncher.Register(old, 1);
        asyncher.Register(fresh, 2);
        // Moves the registration 5000 ticks into the past instead of sleeping. Diff keeps the
        // result valid even if the counter has just wrapped.
        old.registeredTickCount_.SetCount(TickCount.Diff(TickCount.GetCurrent(), 5000));

        Assert.Same(old, Assert.Single(asyncher.PopItems(1000)));
        // The sweep removes what it returns, so the second finds nothing, while the younger item
        // stays under key 2 until it is popped once.
        Assert.Empty(asyncher.PopItems(1000));
        Assert.Same(fresh, asyncher.PopItem(2));
        Assert.Null(asyncher.PopItem(2));
    }

    [Fact]
    public void Pool_hands_out_large_buffers_again_after_the_older_ones_but_keeps_no_huge_ones()
    {
        var pool = new BufferPool();
        // Empties the pool of its initial 1024-byte buffers, so that later checkouts can only get
        // what was checked in or a newly made buffer.
        var taken = Enumerable.Range(0, BufferPool.INITIAL_POOL_SIZE).Select(_ => pool.Checkout(100)).ToList();
        Assert.All(taken, b => Assert.Equal(1024, b.Length));
        var large = pool.Checkout(1500);
        Assert.Equal(1500, large.Length);
        pool.Checkin(large);
        pool.Checkin(new byte[BufferPool.MAX_KEPT_BUFFER + 1]);
        // The request for 100 bytes gets the 1500-byte buffer: any pooled buffer that is large
        // enough will do.
        Assert.Same(large, pool.Checkout(100));
        Assert.Equal(1024, pool.Checkout(100).Length); // the huge one was not kept: a fresh buffer instead
    }
}
