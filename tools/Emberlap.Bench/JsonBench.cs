using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Bench;

/// <summary>
/// The typed JSON reader against System.Text.Json doing the same work (<see cref="JsonTreePeer"/>: the same
/// tree, the same typed cells; the trees are compared before anything is timed), on a 1 MB sheet and on the
/// game's own documents, so that the speed per byte of the large one says whether decoding is linear in size.
/// A document is decoded as the game loads one: from a collected heap, the tree kept (a batch of about 1 MB of
/// the small documents, each kept until the batch ends). Rounds alternate the decoders, so the load of a
/// shared machine weighs on both alike; figures are min/median/max over the rounds. Back-to-back decoding (the
/// trees dropped, the collections their garbage asks for counted) is printed beside it.
/// </summary>
public sealed class JsonBench : IBenchmark
{
    public const double BUDGET_MB_PER_SECOND = 300;
    private const int Rounds = 15;

    public string Name => "json";

    private sealed record Document(string Name, string Text, byte[] Utf8)
    {
        public double Megabytes => Utf8.Length / (1024.0 * 1024.0);
    }

    private sealed record Decoder(string Name, Func<Document, DataValue> Decode);

    public void Run(TextWriter output)
    {
        var sheetText = MakeDocument(1 << 20);
        var sheet = new Document("the 1 MB sheet", sheetText, Encoding.UTF8.GetBytes(sheetText));
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Docs", "decrypt");
        var small = Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal)
            .Select(f => new Document(Path.GetFileName(f), File.ReadAllText(f, Encoding.UTF8), File.ReadAllBytes(f))).ToList();
        if (small.Count == 0) throw new InvalidOperationException("no game documents under " + folder);

        var json2 = new Decoder("JSON2.JsonDecode", d => JSON2.JsonDecode(d.Text, out _));
        var peer = new Decoder("System.Text.Json building the same tree", d => JsonTreePeer.Decode(d.Utf8));
        foreach (var document in small.Append(sheet))
        {
            var ours = JSON2.JsonDecode(document.Text, out bool ok);
            if (!ok || !JsonTreePeer.SameTree(ours, peer.Decode(document)))
                throw new InvalidOperationException($"{document.Name}: the peer's tree is not the typed reader's");
        }
        int rows = JSON2.JsonDecode(sheet.Text).AsTable is esSheetHashtable s ? s.getRowCount() : 0;
        output.WriteLine($"documents: {sheet.Name} ({sheet.Megabytes:0.00} MB, {rows} rows), the game's {small.Count} documents ({small.Sum(d => d.Utf8.Length) / 1024.0:0.0} KB: {string.Join(", ", small.Select(d => d.Name))}); "
            + "both decoders' trees compared on every document: the same kinds and values");

        // Long enough for the tiered compiler to settle on its final code.
        foreach (var decoder in new[] { json2, peer })
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) { decoder.Decode(sheet); decoder.Decode(small[0]); }
        }

        var smallBatch = Batch(small);
        var figures = new Dictionary<(string, string), List<double>>();
        void Add(string decoder, string what, double value) =>
            (figures.TryGetValue((decoder, what), out var list) ? list : figures[(decoder, what)] = new List<double>()).Add(value);
        for (int round = 0; round < Rounds; round++)
        {
            // The order alternates from round to round.
            var order = round % 2 == 0 ? new[] { json2, peer } : new[] { peer, json2 };
            foreach (var decoder in order)
            {
                Add(decoder.Name, "sheet", FromQuietHeap(decoder, [sheet]));
                Add(decoder.Name, "small", FromQuietHeap(decoder, smallBatch));
            }
            Add("ratio", "sheet", figures[(json2.Name, "sheet")][^1] / figures[(peer.Name, "sheet")][^1]);
            Add("ratio", "small", figures[(json2.Name, "small")][^1] / figures[(peer.Name, "small")][^1]);
            Add("linear", json2.Name, figures[(json2.Name, "sheet")][^1] / figures[(json2.Name, "small")][^1]);
            Add("linear", peer.Name, figures[(peer.Name, "sheet")][^1] / figures[(peer.Name, "small")][^1]);
        }
        for (int round = 0; round < 5; round++)
        {
            foreach (var decoder in round % 2 == 0 ? new[] { json2, peer } : new[] { peer, json2 })
                Add(decoder.Name, "loop", BackToBack(decoder, sheet));
            Add("reference", "JsonDocument", BackToBack(new Decoder("", d => { using var doc = JsonDocument.Parse(d.Utf8); return DataValue.Null; }), sheet));
        }

        string Spread(string a, string b, string format = "0") => Spread3(figures[(a, b)], format);
        var sheetSpeed = figures[(json2.Name, "sheet")];
        double median = Median(sheetSpeed);
        output.WriteLine($"json {sheet.Name}, decoded from a collected heap, the tree kept (min/median/max of {Rounds} rounds, machine shared): "
            + $"JSON2 {Spread(json2.Name, "sheet")} MB/s, {peer.Name} {Spread(peer.Name, "sheet")} MB/s, JSON2/peer {Spread("ratio", "sheet", "0.00")}; "
            + $"budget >= {BUDGET_MB_PER_SECOND:0} MB/s (median): {(median >= BUDGET_MB_PER_SECOND ? "ok" : "BELOW")}");
        output.WriteLine($"json the game's documents, the same way (batches of {smallBatch.Count} documents, {smallBatch.Sum(d => d.Megabytes):0.00} MB): "
            + $"JSON2 {Spread(json2.Name, "small")} MB/s, {peer.Name} {Spread(peer.Name, "small")} MB/s, JSON2/peer {Spread("ratio", "small", "0.00")}");
        output.WriteLine($"json linear in size (the sheet's speed per byte over the small documents'): JSON2 {Spread("linear", json2.Name, "0.00")}, {peer.Name} {Spread("linear", peer.Name, "0.00")}");
        output.WriteLine($"json {sheet.Name} back to back (the trees dropped, the collections their garbage asks for counted; min/median/max of 5): "
            + $"JSON2 {Spread(json2.Name, "loop")} MB/s, {peer.Name} {Spread(peer.Name, "loop")} MB/s; "
            + $"for reference JsonDocument.Parse, which builds no tree, {Spread("reference", "JsonDocument")} MB/s");
    }

    /// <summary>About 1 MB of the small documents, in turn.</summary>
    private static List<Document> Batch(List<Document> documents)
    {
        var batch = new List<Document>();
        for (long bytes = 0; bytes < 1 << 20; bytes += batch[^1].Utf8.Length) batch.Add(documents[batch.Count % documents.Count]);
        return batch;
    }

    /// <summary>MB/s of one batch decoded after a collection (not timed), every tree kept until the batch ends.</summary>
    private static double FromQuietHeap(Decoder decoder, List<Document> batch)
    {
        var kept = new DataValue[batch.Count];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < batch.Count; i++) kept[i] = decoder.Decode(batch[i]);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        GC.KeepAlive(kept);
        return batch.Sum(d => d.Megabytes) / seconds;
    }

    private static double BackToBack(Decoder decoder, Document document)
    {
        GC.Collect();
        int runs = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(0.5) || runs < 5)
        {
            decoder.Decode(document);
            runs++;
        }
        return document.Megabytes * runs / clock.Elapsed.TotalSeconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Spread3(List<double> values, string format)
    {
        var sorted = values.Order().ToList();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(sorted[0])}/{F(sorted[sorted.Count / 2])}/{F(sorted[^1])}";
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
              .Append((rng.NextDouble() * 100).ToString("0.###", CultureInfo.InvariantCulture)).Append(", ")
              .Append(row % 2 == 0 ? "true" : "false").Append(", [")
              .Append(rng.Next(100)).Append(", \"\", ").Append(rng.Next(1000)).Append(".5], \"emberlap.board.")
              .Append(row).Append("\"]");
        }
        sb.Append("\n }}\n");
        return sb.ToString();
    }
}
