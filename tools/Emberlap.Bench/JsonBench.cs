using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberlap.Game.Data;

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

        double ours = Throughput(mb, () => JSON2.JsonDecode(text, out _));
        double document = Throughput(mb, () => { using var d = JsonDocument.Parse(text); });
        double node = Throughput(mb, () => JsonNode.Parse(text));
        output.WriteLine($"JSON2.JsonDecode          {ours,8:0.0} MB/s");
        output.WriteLine($"System.Text.Json Document {document,8:0.0} MB/s");
        output.WriteLine($"System.Text.Json Node     {node,8:0.0} MB/s");
        output.WriteLine($"ratio JsonDocument.Parse / JSON2.JsonDecode: {document / ours:0.00} x (target: at most 3)");
        output.WriteLine($"ratio JsonNode.Parse / JSON2.JsonDecode:     {node / ours:0.00} x");
    }

    private static double Throughput(double mb, Action decode)
    {
        // Warm up long enough for the tiered compiler to settle on its final code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) decode();
        GC.Collect();
        int runs = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2) || runs < 10)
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
