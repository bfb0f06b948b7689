using Emberlap.Desktop.Audio;

namespace Emberlap.Desktop.Tests.Audio;

/// <summary>The sound's own feeding thread, with streams that count their refills (no device needed).</summary>
public class StreamFeederTests
{
    private sealed class CountingStream(StreamFeeder feeder) : IFedStream
    {
        public int Refills;
        public bool Overlapped;
        private bool _inCall;

        public void Refill()
        {
            if (_inCall) Overlapped = true;
            Refills++;
        }

        /// <summary>What the game's thread does to a stream: under the feeder's lock, for a while.</summary>
        public void Call()
        {
            lock (feeder.Gate)
            {
                _inCall = true;
                Thread.Sleep(20);
                _inCall = false;
            }
        }
    }

    [Fact]
    public void Streams_are_refilled_while_the_games_thread_is_stalled_and_never_during_a_call_on_them()
    {
        using var feeder = new StreamFeeder();
        var stream = new CountingStream(feeder);
        feeder.Add(stream);
        // The game's thread stalls (a frame far longer than a stream's buffers last): the feeder goes on.
        var stall = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref stream.Refills) < 5 && stall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.True(stream.Refills >= 5, $"only {stream.Refills} refills in {stall.ElapsedMilliseconds} ms");

        for (int i = 0; i < 5; i++) stream.Call();
        Assert.False(stream.Overlapped);

        feeder.Remove(stream);
        long rounds = feeder.Rounds;
        int refills = stream.Refills;
        while (feeder.Rounds < rounds + 3) Thread.Sleep(5);
        Assert.Equal(refills, stream.Refills);
    }
}
