using System.Diagnostics;

namespace Emberlap.LoadTool;

/// <summary>What every client counts, read once a second for the per-second view and at the end for the summary.</summary>
internal sealed class Tally
{
    /// <summary>The kinds of request timed, in the game's order of a run.</summary>
    public static readonly string[] Kinds = ["login", "rest_get", "lap", "replay", "rest_post", "rest_put"];

    public const int LOGIN = 0, REST_GET = 1, LAP = 2, REPLAY = 3, REST_POST = 4, REST_PUT = 5;

    public long Requests;
    public long BackOffs;
    public long Errors;

    public void Count(ref long counter) => Interlocked.Increment(ref counter);
}

/// <summary>One client's latencies by kind (each list touched by its client only).</summary>
internal sealed class Latencies
{
    public readonly List<long>[] ByKind = Tally.Kinds.Select(_ => new List<long>(1024)).ToArray();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
