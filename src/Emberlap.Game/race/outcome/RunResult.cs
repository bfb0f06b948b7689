using Emberlap.Game.Race.Splits;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Outcome;

/// <summary>What kind of run ended: one on the player's own, one against ghosts, or the replay of a run.</summary>
public enum RunKind
{
    Single,
    Online,
    Replay,
}

/// <summary>
/// A run as it ended, fixed once by the race manager at the end and handed by value to the screens and the
/// online calls, so none of them reads race fields that the end of the run is about to reset. A value, not an
/// object: a run ends every race and makes nothing for the collector.
/// </summary>
/// <param name="LapTime">Seconds; positive infinity when the run did not finish.</param>
/// <param name="DrivenLength">Course length driven, in world units.</param>
/// <param name="Position">0-based place among the cars at the finish (online runs).</param>
/// <param name="Ghosts">Ghost cars that raced.</param>
/// <param name="Positions">The recorded positions, one per simulation step; the recorder keeps them until the next run is readied.</param>
public readonly record struct RunResult(
    int Track,
    int Car,
    RunKind Kind,
    bool Finished,
    float LapTime,
    float DrivenLength,
    float CourseLength,
    int Position,
    int Ghosts,
    IReadOnlyList<Vector3> Positions)
{
    /// <summary>A result that pays and shows nothing: the results reopened after their run was paid.</summary>
    public static RunResult Nothing(int track, int car, float lapTime) =>
        new(track, car, RunKind.Single, false, lapTime, 0f, 0f, 0, 0, Array.Empty<Vector3>());

    /// <summary>The track's records as they stood when the run ended, before anything stored its results:
    /// what <see cref="RunOutcome.Of"/> measures the run against, whoever asks and whenever.</summary>
    public TrackRecords RecordsBefore { get; init; }

    /// <summary>What the run settled when it ended (<see cref="RunSettlement.None"/> for a replay's end and
    /// before the race settled it): the screens show it, the autopilot reports its coins.</summary>
    public RunSettlement Settlement { get; init; }

    private readonly IReadOnlyList<float>? _splits;
    private readonly IReadOnlyList<float>? _bestSplits;

    /// <summary>The run clock at each piece boundary crossed; the last of a finished run is its lap. The
    /// race keeps the splits of an ended run until the next run or replay ends: copy them to keep them longer.</summary>
    public IReadOnlyList<float> Splits
    {
        get => _splits ?? Array.Empty<float>();
        init => _splits = value;
    }

    /// <summary>The best run's splits on the track as they stood when this run started; empty when none.</summary>
    public IReadOnlyList<float> BestSplits
    {
        get => _bestSplits ?? Array.Empty<float>();
        init => _bestSplits = value;
    }

    /// <summary>The delta to the best run at each boundary both crossed: one point per boundary.</summary>
    public float[] SplitDeltas() => SplitTimes.Deltas(Splits, BestSplits);

    /// <summary>As <see cref="SplitDeltas()"/>, into <paramref name="reuse"/> when it has the length (the results of the same track).</summary>
    public float[] SplitDeltas(float[]? reuse) => SplitTimes.Deltas(Splits, BestSplits, reuse);

    public bool IsReplay => Kind == RunKind.Replay;

    public bool IsOnline => Kind == RunKind.Online;

    /// <summary>Driven length over course length; 0 for a course without length.</summary>
    public float Share => CourseLength > 0 ? DrivenLength / CourseLength : 0f;

    /// <summary>Whole tenths of the course driven, truncated toward zero.</summary>
    public int Tenths => CourseLength > 0 ? (int)(DrivenLength / CourseLength * 10f) : 0;

    /// <summary>The place is shown for a finished run that raced at least one ghost: an online run's, or a ghost file's.</summary>
    public bool HasPlace => Finished && !IsReplay && Ghosts > 0;
}
