using System.Diagnostics;
using System.Runtime;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Bench;

/// <summary>
/// Decoding speed of the typed JSON reader on a 1 MB sheet document (typed columns, list cells, escaped
/// texts), beside System.Text.Json reading the same text in the same run.
/// </summary>
public sealed class JsonBench : IBenchmark
{
    public string Name => "json";

    public void Run(TextWriter output)
    {
        var text = MakeDocument(1 << 20);
        double mb = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        output.WriteLine($"document: {mb:0.00} MB, {text.Length} characters");

        var decoded = JSON2.JsonDecode(text, out bool ok);
        if (!ok || decoded.AsTable is not esSheetHashtable sheet) throw new InvalidOperationException("the benchmark document does not decode");
        output.WriteLine($"rows: {sheet.getRowCount()}");

        // Decoding a document builds a large tree in which nearly every object survives its first
        // collections, so the figure depends on the collector's mode: both are printed. "batch" (no
        // concurrent collection) suits a one-off load such as a document at start-up.
        var previous = GCSettings.LatencyMode;
        try
        {
            GCSettings.LatencyMode = GCLatencyMode.Batch;
            output.WriteLine("-- collector: batch");
            Measure(output, text, mb);
            GCSettings.LatencyMode = previous;
            output.WriteLine("-- collector: " + (previous == GCLatencyMode.Interactive ? "interactive (concurrent)" : previous.ToString()));
            Measure(output, text, mb);
        }
        finally
        {
            GCSettings.LatencyMode = previous;
        }
    }

    private static void Measure(TextWriter output, string text, double mb)
    {
        var decoders = new (string Name, Action Decode)[]
        {
            ("JSON2.JsonDecode", () => JSON2.JsonDecode(text, out _)),
            ("System.Text.Json Document", () => { using var d = JsonDocument.Parse(text); }),
            ("System.Text.Json Node", () => JsonNode.Parse(text)),
        };
        // Warm up long enough for the tiered compiler to settle on its final code.
        foreach (var (_, decode) in decoders)
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1)) decode();
        }
        // Interleaved rounds, median per decoder: other work on the machine then hits all of them alike.
        const int rounds = 9;
        var samples = decoders.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int d = 0; d < decoders.Length; d++) samples[d].Add(Throughput(mb, decoders[d].Decode));
        }
        var median = samples.Select(s => s.Order().ElementAt(rounds / 2)).ToArray();
        for (int d = 0; d < decoders.Length; d++)
            output.WriteLine($"{decoders[d].Name,-26} {median[d],8:0.0} MB/s (median of {rounds}; range {samples[d].Min():0.0} to {samples[d].Max():0.0})");
        output.WriteLine($"ratio JsonDocument.Parse / JSON2.JsonDecode: {median[1] / median[0]:0.00} x (target: at most 3)");
        output.WriteLine($"ratio JsonNode.Parse / JSON2.JsonDecode:     {median[2] / median[0]:0.00} x");
    }

    private static double Throughput(double mb, Action decode)
    {
        GC.Collect();
        int runs = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(0.4) || runs < 5)
        {
            decode();
            runs++;
        }
        return mb * runs / clock.Elapsed.TotalSeconds;
    }

    /// <summary>A sheet like the game's documents, grown to about <paramref name="size"/> characters.</summary>
    private static string MakeDocument(int size)
    {
        var sb = new StringBuilder(size + 1024);
        sb.Append("{\"header\": {\"ver\": 1, \"id\": {\"content\": 0, \"price\": 1, \"rate\": 2, \"open\": 3, \"reward\": 4, \"board\": 5},\n");
        sb.Append(" \"type\": {\"0\": \"string\", \"1\": \"int\", \"2\": \"float\", \"3\": \"bool\", \"4\": \"list\", \"5\": \"string\"}},\n \"cell\": {\n");
        var rng = new Random(7);
        for (int row = 0; sb.Length < size; row++)
        {
            if (row > 0) sb.Append(",\n");
            sb.Append("  \"ROW.").Append(row).Append("\": [\"Track name ").Append(row)
              .Append(row % 7 == 0 ? " \\u00e9\\n\\\"quoted\\\"" : "").Append("\", ")
              .Append(rng.Next(0, 100000)).Append(", ")
              .Append((rng.NextDouble() * 100).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).Append(", ")
              .Append(row % 2 == 0 ? "true" : "false").Append(", [")
              .Append(rng.Next(100)).Append(", \"\", ").Append(rng.Next(1000)).Append(".5], \"emberlap.board.")
              .Append(row).Append("\"]");
        }
        sb.Append("\n }}\n");
        return sb.ToString();
    }
}
