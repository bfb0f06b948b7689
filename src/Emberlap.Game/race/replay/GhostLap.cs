using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.Replay;

/// <summary>
/// The lap a ghost record stands for, which is also the run time its marker reaches its last position at.
/// Its positions are 0.2 s apart but the last, which may follow closer, so they give the lap only to within
/// 0.2 s above; a record that carries its lap is taken at it where its positions bear it out.
/// </summary>
public static class GhostLap
{
    /// <summary>Milliseconds between two ghost positions, in whole numbers so an estimate comes out exact.</summary>
    private const int STEP_MILLISECONDS = 200;

    /// <summary>How far a carried lap may stray from what the positions allow (frame and rounding slack).</summary>
    private const float SLACK = 0.05f;

    /// <summary>The lap from the count of positions alone: the last counted a full step after the one before.</summary>
    public static float Estimate(int positionCount) => Math.Max(0, positionCount - 1) * STEP_MILLISECONDS / 1000f;

    /// <summary>
    /// The lap the record carries when its positions bear it out (no shorter than the positions before its
    /// last, no longer than all of them, give or take the slack), else <see cref="Estimate"/>.
    /// </summary>
    public static float Of(ReplaySave save)
    {
        float estimate = Estimate(save.recordPositionList.Count);
        const float step = STEP_MILLISECONDS / 1000f;
        return save.lapTime is { } lap && lap > estimate - step - SLACK && lap <= estimate + SLACK ? lap : estimate;
    }
}
