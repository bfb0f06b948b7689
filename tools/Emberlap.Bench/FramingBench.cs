using System.Diagnostics;
using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;

using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Bench;

/// <summary>
/// The connector's receive path: small frames fed in 1024-byte pieces (the socket's receive size), cut,
/// loaded and dispatched to a handler, on one thread. Prints MB/s and frames/s (min/median/max of rounds) and
/// the bytes allocated a frame, split into what the protocol hands the handler (a fresh message of the
/// registered class and its text, made as the message catalogue defines) and what the framing itself
/// allocates (budget 0: the buffers, the header, the cutting and the dispatch).
/// </summary>
public sealed class FramingBench : IBenchmark
{
    public string Name => "framing";

    /// <summary>
    /// Discards the connector's log lines, so that writing them adds nothing to the timing.
    /// </summary>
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

        string text = "{ \"Pid\": \"" + new string('p', Math.Max(0, textLength - 13)) + "\" }";
        var frame = Frame(new Wire.Login_Res { protobuf = text });
        int framesPerPass = (1 << 20) / frame.Length;
        var stream = new byte[framesPerPass * frame.Length];
        for (int i = 0; i < framesPerPass; i++) frame.CopyTo(stream, i * frame.Length);

        void Pass()
        {
            for (int offset = 0; offset < stream.Length; offset += 1024)
                conn.ReceiveBytes(stream, offset, Math.Min(1024, stream.Length - offset));
        }

        for (int i = 0; i < 20; i++) Pass(); // warm-up, tiered compilation
        // What one dispatched frame must allocate: the fresh message and its text.
        var prototype = new Wire.Login_Res();
        long messageBefore = GC.GetAllocatedBytesForCurrentThread();
        var fresh = (Wire.Login_Res)prototype.NewInstance();
        fresh.protobuf = new string('x', text.Length);
        long messageBytes = GC.GetAllocatedBytesForCurrentThread() - messageBefore;

        var speeds = new List<double>();
        var rates = new List<double>();
        long allocated = 0, frames = 0;
        for (int round = 0; round < 5; round++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            dispatched = 0;
            int passes = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 0.5)
            {
                Pass();
                passes++;
            }
            clock.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            frames += dispatched;
            if (dispatched != (long)passes * framesPerPass) throw new InvalidOperationException($"dispatched {dispatched} of {passes * framesPerPass} frames");
            speeds.Add((double)passes * stream.Length / clock.Elapsed.TotalSeconds / 1e6);
            rates.Add(dispatched / clock.Elapsed.TotalSeconds / 1e6);
        }
        double perFrame = allocated / (double)frames;
        double framing = perFrame - messageBytes;
        output.WriteLine(FormattableString.Invariant(
            $"frame {frame.Length,4} B (min/median/max of 5 rounds, machine shared): {Spread(speeds, "0.0")} MB/s, {Spread(rates, "0.00")} M frames/s; allocated a frame {perFrame:0.#} B: the message and its text handed to the handler {messageBytes} B, the framing itself {framing:0.#} B (budget 0: {(Math.Abs(framing) < 0.5 ? "ok" : "OVER BUDGET")}; pending {conn.PendingBytes} B)"));
    }

    private static string Spread(List<double> values, string format)
    {
        var sorted = values.Order().ToList();
        return string.Join("/", new[] { sorted[0], sorted[sorted.Count / 2], sorted[^1] }.Select(v => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static byte[] Frame(IDarMsg msg)
    {
        using var memory = new MemoryStream();
        // Disposing the writer flushes it before ToArray, and leaveOpen keeps the stream usable
        // until then.
        using (var writer = new BinaryWriter(memory, StreamHelper.encoder_, leaveOpen: true))
        {
            PacketHeader.MakeHeader(msg, writer);
            msg.Save(writer);
        }
        return memory.ToArray();
    }
}
