namespace Emberlap.Protocol.Online;

/// <summary>
/// Ghost data from elsewhere (another player's upload) is read through here before a race uses it: a
/// record must parse, hold at least one position and at most <see cref="MAX_POSITIONS"/>, and every
/// coordinate must be finite and within ±<see cref="MAX_COORDINATE"/>.
/// </summary>
public static class GhostRecordCheck
{
    /// <summary>Largest coordinate a course can hold, in world units.</summary>
    public const float MAX_COORDINATE = 100_000f;

    /// <summary>Most positions a ghost may carry (over an hour of run clock at five a second).</summary>
    public const int MAX_POSITIONS = 100_000;

    /// <summary>The record, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public static ReplaySave? Read(string? json, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(json))
        {
            problem = "the record is empty";
            return null;
        }
        ReplaySave save;
        try
        {
            save = ReplaySave.FromJson(json);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
        problem = Problem(save.recordPositionList);
        return problem == null ? save : null;
    }

    /// <summary>What makes a list of positions unfit for a ghost, or null when it is fit.</summary>
    public static string? Problem(IReadOnlyList<Vector3> positions)
    {
        if (positions.Count == 0) return "the record holds no position";
        if (positions.Count > MAX_POSITIONS) return $"the record holds {positions.Count} positions, more than {MAX_POSITIONS}";
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (!Fits(p.X) || !Fits(p.Y) || !Fits(p.Z)) return $"position {i} ({p.X}, {p.Y}, {p.Z}) is not finite or beyond ±{MAX_COORDINATE}";
        }
        return null;
    }

    private static bool Fits(float v) => float.IsFinite(v) && MathF.Abs(v) <= MAX_COORDINATE;
}
