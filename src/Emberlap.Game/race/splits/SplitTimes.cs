using System.Globalization;
using System.Text;

namespace Emberlap.Game.Race.Splits;

/// <summary>
/// A run's split times: the run clock at each piece boundary the car crossed, in driving order. The last
/// boundary of a finished run is the finish, so its split is the lap time.
/// </summary>
public static class SplitTimes
{
    /// <summary>Boundaries a course can have and still be recorded without growing the list.</summary>
    public const int CAPACITY = 512;

    /// <summary>Most splits a stored text is read back with; a longer text is no split list of ours.</summary>
    public const int MAX_STORED = 4096;

    /// <summary>The text the progress store keeps: invariant round-trip floats joined by commas.</summary>
    public static string ToText(IReadOnlyList<float> splits)
    {
        var text = new StringBuilder(splits.Count * 8);
        for (int i = 0; i < splits.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(splits[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Reads stored splits; a damaged text (not numbers, not rising, too long) reads as none.</summary>
    public static float[] FromText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<float>();
        var parts = text.Split(',');
        if (parts.Length > MAX_STORED) return Array.Empty<float>();
        var splits = new float[parts.Length];
        float previous = 0f;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < previous)
                return Array.Empty<float>();
            splits[i] = previous = t;
        }
        return splits;
    }

    /// <summary>
    /// The delta at boundary <paramref name="index"/>: this run's split minus the best run's; negative is
    /// ahead. NaN where the best run has no such boundary.
    /// </summary>
    public static float DeltaAt(IReadOnlyList<float> splits, IReadOnlyList<float> best, int index) =>
        index < splits.Count && index < best.Count ? splits[index] - best[index] : float.NaN;

    /// <summary>Deltas at every boundary both runs crossed: one graph point per boundary.</summary>
    public static float[] Deltas(IReadOnlyList<float> splits, IReadOnlyList<float> best, float[]? reuse = null)
    {
        int n = Math.Min(splits.Count, best.Count);
        var deltas = reuse != null && reuse.Length == n ? reuse : new float[n];
        for (int i = 0; i < n; i++) deltas[i] = splits[i] - best[i];
        return deltas;
    }

    /// <summary>
    /// What each piece gained or lost against the best run (the change of the delta across it); the best
    /// piece gained most, the worst lost most. (-1, -1) when there are no pieces to compare.
    /// </summary>
    public static (int Best, int Worst) BestAndWorstPieces(IReadOnlyList<float> deltas)
    {
        if (deltas.Count == 0) return (-1, -1);
        int best = 0, worst = 0;
        float bestGain = PieceGain(deltas, 0), worstGain = bestGain;
        for (int i = 1; i < deltas.Count; i++)
        {
            float gain = PieceGain(deltas, i);
            if (gain < bestGain) { bestGain = gain; best = i; }
            if (gain > worstGain) { worstGain = gain; worst = i; }
        }
        return (best, worst);
    }

    /// <summary>Seconds piece <paramref name="i"/> (the one that ends at boundary i) cost against the best run.</summary>
    public static float PieceGain(IReadOnlyList<float> deltas, int i) => i == 0 ? deltas[0] : deltas[i] - deltas[i - 1];
}
