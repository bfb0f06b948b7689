using System.Diagnostics;
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Bench;

/// <summary>
/// The connector's receive path: small frames fed in 1024-byte pieces (the socket's receive size), cut,
/// loaded and dispatched to a handler, on one thread. Prints MB/s, frames/s and bytes allocated per frame.
/// </summary>
public sealed class FramingBench : IBenchmark
{
    public string Name => "framing";

    private sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    public void Run(TextWriter output)
    {
        foreach (int textLength in new[] { 16, 40, 100, 400 })
        {
            Measure(output, textLength);
        }
    }

    private static void Measure(TextWriter output, int textLength)
    {
        var conn = new RawSocketConnector(new NullLog());
        long dispatched = 0;
        conn.AddDispatchFunc(new Wire.Login_Res(), (_, m) => dispatched += m.protobuf.Length > 0 ? 1 : 0);

        var frame = Frame(new Wire.Login_Res { protobuf = "{ \"Pid\": \"" + new string('p', Math.Max(0, textLength - 13)) + "\" }" });
        int framesPerPass = (1 << 20) / frame.Length;
        var stream = new byte[framesPerPass * frame.Length];
        for (int i = 0; i < framesPerPass; i++) frame.CopyTo(stream, i * frame.Length);

        void Pass()
        {
            for (int offset = 0; offset < stream.Length; offset += 1024)
                conn.ReceiveBytes(stream, offset, Math.Min(1024, stream.Length - offset));
        }

        for (int i = 0; i < 20; i++) Pass(); // warm-up, tiered compilation
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        dispatched = 0;
        int passes = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2)
        {
            Pass();
            passes++;
        }
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double bytes = (double)passes * stream.Length;
        double seconds = clock.Elapsed.TotalSeconds;
        if (dispatched != (long)passes * framesPerPass) throw new InvalidOperationException($"dispatched {dispatched} of {passes * framesPerPass} frames");
        output.WriteLine($"frame {frame.Length,4} B: {bytes / seconds / 1e6,8:F1} MB/s  {dispatched / seconds / 1e6,6:F2} M frames/s  {allocated / (double)dispatched,6:F0} B allocated/frame  (pending {conn.PendingBytes} B)");
    }

    private static byte[] Frame(IDarMsg msg)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, StreamHelper.encoder_, leaveOpen: true))
        {
            PacketHeader.MakeHeader(msg, writer);
            msg.Save(writer);
        }
        return memory.ToArray();
    }
}
