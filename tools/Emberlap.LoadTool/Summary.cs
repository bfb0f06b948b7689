/*
 * Builds one JSON object as text, member by member. The constructor merges the clients' latency
 * lists and writes the run's figures, then the same by kind of request; callers can append further
 * members through Add and Raw before taking the text from Json. Every member passes through Raw,
 * which places the commas.
 */
using System.Globalization;
using System.Text;

namespace Emberlap.LoadTool;

/// <summary>The run's one JSON line: requests per second, latency percentiles overall and by kind, errors and checks.</summary>
internal sealed class Summary
{
    /// <summary>
    /// Holds the object without its closing brace; a length of 1 means no member is in it yet,
    /// which is how Raw knows to leave out the comma.
    /// </summary>
    private readonly StringBuilder _json = new("{");

    public Summary(string label, int clients, int servers, TimeSpan elapsed, IReadOnlyList<LoadClient> all)
    {
        var latencies = all.SelectMany(c => c.Latency.ByKind.SelectMany(k => k)).Order().ToArray();
        Add("label", label);
        Add("clients", clients);
        Add("servers", servers);
        Add("seconds", Math.Round(elapsed.TotalSeconds, 1));
        Add("requests", latencies.Length);
        Add("requests_per_s", Math.Round(latencies.Length / elapsed.TotalSeconds));
        Add("p50_ms", Percentile(latencies, 0.5));
        Add("p90_ms", Percentile(latencies, 0.9));
        Add("p99_ms", Percentile(latencies, 0.99));
        Add("max_ms", Percentile(latencies, 1));
        Add("error_codes", all.Sum(c => c.Errors));
        Add("back_offs", all.Sum(c => c.BackOffs));
        Add("reconnects", all.Sum(c => c.Reconnects));
        Add("sessions", all.Sum(c => c.Sessions));
        var byKind = new StringBuilder("{");
        for (int k = 0; k < Tally.Kinds.Length; k++)
        {
            var ticks = all.SelectMany(c => c.Latency.ByKind[k]).Order().ToArray();
            if (byKind.Length > 1) byKind.Append(',');
            byKind.Append(CultureInfo.InvariantCulture, $"\"{Tally.Kinds[k]}\":{{\"requests\":{ticks.Length},\"p50_ms\":{Percentile(ticks, 0.5):F2},\"p99_ms\":{Percentile(ticks, 0.99):F2}}}");
        }
        Raw("by_kind", byKind.Append('}').ToString());
    }

    /// <summary>
    /// Needs ascending input. The index is p times the count, cut to a whole number and held to the
    /// last element: of 150 values, 0.99 gives index 148, and 1 gives 150, lowered to 149, the
    /// maximum. An empty array gives 0, so a kind without requests still appears, with zeros.
    /// </summary>
    private static double Percentile(long[] sortedTicks, double p) =>
        sortedTicks.Length == 0 ? 0 : Math.Round(Latencies.Ms(sortedTicks[Math.Min(sortedTicks.Length - 1, (int)(p * sortedTicks.Length))]), 2);

    /// <summary>
    /// The serializer quotes and escapes the value; Raw writes the name as it is, so names must
    /// need no escaping.
    /// </summary>
    public void Add(string name, string value) => Raw(name, System.Text.Json.JsonSerializer.Serialize(value));

    /// <summary>
    /// Integer figures arrive here too, converted to double. The invariant culture keeps the
    /// decimal point a dot, as JSON requires.
    /// </summary>
    public void Add(string name, double value) => Raw(name, Math.Round(value, 3).ToString(CultureInfo.InvariantCulture));

    /// <summary>A member whose value is JSON already (an object of figures).</summary>
    public void Raw(string name, string json)
    {
        if (_json.Length > 1) _json.Append(',');
        _json.Append('"').Append(name).Append("\":").Append(json);
    }

    /// <summary>
    /// The brace is added to a copy, so members can still be appended afterwards and the text taken
    /// again.
    /// </summary>
    public string Json() => _json.ToString() + "}";
}
