namespace Emberlap.Desktop.Audio;

/// <summary>A streamed sound the feeder keeps topped up.</summary>
internal interface IFedStream
{
    /// <summary>Refills the stream's free buffers; called under the feeder's lock, from its thread.</summary>
    void Refill();
}

/// <summary>
/// Keeps streamed sounds fed from a thread of its own, every few milliseconds, so a slow game frame (a
/// loaded machine, a long course rebuild) never lets a stream run dry: fed once a frame, the engine note
/// fell silent for tens of milliseconds at every frame that took longer than its buffers last. Everything
/// else the game does to the streams takes <see cref="Gate"/> first, as refilling does.
/// </summary>
internal sealed class StreamFeeder : IDisposable
{
    /// <summary>How long the feeder sleeps between two rounds: far less than a stream's buffers last at the highest pitch.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(4);

    private readonly List<IFedStream> _streams = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly ILog? _log;

    /// <summary>Taken by every call on the streams, the feeder's rounds included.</summary>
    public object Gate { get; } = new();

    /// <summary>Rounds the feeder has made (for tests).</summary>
    public long Rounds => Interlocked.Read(ref _rounds);

    private long _rounds;

    public StreamFeeder(ILog? log = null)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "audio feeder", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void Add(IFedStream stream)
    {
        lock (Gate) _streams.Add(stream);
    }

    public void Remove(IFedStream stream)
    {
        lock (Gate) _streams.Remove(stream);
    }

    private void Run()
    {
        while (!_stop.Wait(Interval))
        {
            try
            {
                lock (Gate)
                {
                    for (int i = 0; i < _streams.Count; i++) _streams[i].Refill();
                }
            }
            catch (Exception e)
            {
                // A stream that cannot be fed is left silent; the game goes on.
                _log?.Error("audio: the sound could not be fed, it stops: " + e.Message);
                return;
            }
            Interlocked.Increment(ref _rounds);
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }
}
