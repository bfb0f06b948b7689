using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Outcome;

/// <summary>
/// What a run earns against the track's stored records: the five reward lines (0 when not earned), whether
/// the lap is a new best, and the stars before and after. A plain calculation: storing the records and
/// paying the coins is the caller's.
/// </summary>
public readonly record struct RunOutcome(int Drive, int Finish, int Best, int Mission, int Extreme, bool NewBest, int StarsLit, int StarsBefore)
{
    public static readonly RunOutcome None = new(0, 0, 0, 0, 0, false, 0, 0);

    /// <summary>Every coin the run earns.</summary>
    public int Coins => Drive + Finish + Best + Mission + Extreme;

    /// <summary>Stars the track holds after the run: only ever more.</summary>
    public int StarsAfter => Math.Max(StarsBefore, StarsLit);

    public bool NewStars => StarsLit > StarsBefore;

    /// <summary>The stars the lap lit, one bit a star (bit 0: the finish's star; bit k: mission k beaten).</summary>
    public int LitMask { get; init; }

    /// <summary>Whether star <paramref name="k"/> (0..4) is lit by the lap.</summary>
    public bool IsLit(int k) => (LitMask & (1 << k)) != 0;

    /// <summary>The earned lines in display order (drive, finish, best, mission, extreme), each a positive amount.</summary>
    public IEnumerable<int> Lines()
    {
        if (Drive > 0) yield return Drive;
        if (Finish > 0) yield return Finish;
        if (Best > 0) yield return Best;
        if (Mission > 0) yield return Mission;
        if (Extreme > 0) yield return Extreme;
    }

    /// <summary>
    /// The rewards of <paramref name="run"/> on <paramref name="track"/> (null: a track outside the catalogue,
    /// which pays the drive only) given the records stored before it. A replay earns nothing.
    /// </summary>
    public static RunOutcome Of(DB.TrackInfo? track, TrackRecords stored, in RunResult run)
    {
        if (run.IsReplay) return None;
        bool extremeTrack = track?.driveLevel == DB.DriveLevel.Extreme;
        int tenths = run.Tenths;
        int drive = 0, extreme = 0;
        if (tenths > 0)
        {
            drive = tenths * GameSetDef.DRIVE_PERCENT_REWARD;
            if (extremeTrack) extreme = tenths * GameSetDef.EX_ADD_DRIVE_PERCENT_REWARD;
        }
        if (!run.Finished || track == null) return new(drive, 0, 0, 0, extreme, false, 0, stored.Stars);

        int finish = GameSetDef.FINISH_REWARD;
        if (extremeTrack) extreme += GameSetDef.EX_ADD_FINISH_REWARD;

        // An equal time is no new best; no stored time (0) always is.
        bool newBest = stored.BestTime == 0f || stored.BestTime > run.LapTime;
        int best = 0;
        if (newBest)
        {
            best = GameSetDef.BEST_RECORD_REWARD;
            if (extremeTrack) extreme += GameSetDef.EX_ADD_BEST_RECORD_REWARD;
        }

        // Finishing lights star 0; each mission time strictly above the lap lights one more.
        int lit = 1, mask = 1;
        for (int k = 1; k <= 4; k++)
        {
            if (!MissionBeaten(track, k, run.LapTime)) continue;
            lit++;
            mask |= 1 << k;
        }
        int mission = lit > stored.Stars ? (lit - stored.Stars) * GameSetDef.MISSION_REWARD : 0;
        return new(drive, finish, best, mission, extreme, newBest, lit, stored.Stars) { LitMask = mask };
    }

    /// <summary>Whether star <paramref name="k"/> (1..4) is lit by the lap: its mission time is strictly above it.</summary>
    public static bool MissionBeaten(DB.TrackInfo track, int k, float lapTime) => k switch
    {
        1 => track.mission1 > lapTime,
        2 => track.mission2 > lapTime,
        3 => track.mission3 > lapTime,
        4 => track.mission4 > lapTime,
        _ => false,
    };
}
