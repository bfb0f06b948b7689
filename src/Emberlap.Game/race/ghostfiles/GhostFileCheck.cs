using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.Replay;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// The checks a ghost file from outside passes before it is raced or verified: a track and a car of this
/// catalogue under the names they have here (or the course it carries, under its board and key), a lap time a run can have, positions that are numbers near
/// the course and never jump further between two samples than a car can move, as many samples as the lap
/// lasts, splits that rise to the lap, and an input timeline at least as long as the lap.
/// </summary>
public static class GhostFileCheck
{
    /// <summary>
    /// Furthest a car moves between two ghost samples (0.2 s). The fastest car's longest step on the shipped
    /// courses is under 12 units; anything beyond this is a teleport. Shorter edits of the positions are
    /// for the verifier to find, which drives the run again.
    /// </summary>
    public const float MAX_SAMPLE_STEP = 20f;

    public const float MAX_LAP_TIME = 3600f;

    public static void Check(GhostFile file, string source)
    {
        if (file.Course != null || CourseId.IsBoard(file.Track)) CheckCourse(file, source);
        else CheckTrack(file, source);
        CheckRun(file, source);
    }

    // A run on a course made from a description names the course it carries, by its board and key.
    private static void CheckCourse(GhostFile file, string source)
    {
        if (file.Course is not { } course) throw new GhostFileException($"{source}: track {file.Track} is not in this game's catalogue of {DB.kTrackInfoList.Count}, and the file carries no course");
        if (course.Board != file.Track) throw new GhostFileException($"{source}: track {file.Track} is not the board of the course it carries ({course.Board})");
        if (course.Key != file.TrackKey) throw new GhostFileException($"{source}: the course it carries is \"{course.Key}\", not \"{file.TrackKey}\"");
    }

    private static void CheckTrack(GhostFile file, string source)
    {
        if (file.Track < 0 || file.Track >= DB.kTrackInfoList.Count)
            throw new GhostFileException($"{source}: track {file.Track} is not in this game's catalogue of {DB.kTrackInfoList.Count}");
        if (DB.kTrackInfoList[file.Track].resourceName != file.TrackKey)
            throw new GhostFileException($"{source}: track {file.Track} is \"{DB.kTrackInfoList[file.Track].resourceName}\" here, not \"{file.TrackKey}\"");
    }

    private static void CheckRun(GhostFile file, string source)
    {
        if (file.Car < 0 || file.Car >= DB.kCarInfoList.Count)
            throw new GhostFileException($"{source}: car {file.Car} is not in this game's catalogue of {DB.kCarInfoList.Count}");
        if (DB.kCarInfoList[file.Car].resourceName != file.CarKey)
            throw new GhostFileException($"{source}: car {file.Car} is \"{DB.kCarInfoList[file.Car].resourceName}\" here, not \"{file.CarKey}\"");
        if (!float.IsFinite(file.LapTime) || file.LapTime <= 0 || file.LapTime > MAX_LAP_TIME)
            throw new GhostFileException($"{source}: lap time {file.LapTime} is not a lap");

        var positions = file.Ghost.recordPositionList;
        // One sample every 0.2 s from the start, and the last: the lap fixes how many there are.
        int expected = (int)(file.LapTime / GhostPlayer.GHOST_STEP);
        if (positions.Count < 2 || Math.Abs(positions.Count - expected) > 3)
            throw new GhostFileException($"{source}: {positions.Count} ghost positions do not fit a lap of {file.LapTime} s");
        // The same test as any ghost from elsewhere: finite positions near the course, not too many.
        if (GhostRecordCheck.Problem(positions) is { } problem) throw new GhostFileException($"{source}: {problem}");
        for (int i = 1; i < positions.Count; i++)
        {
            float step = Vector3.Distance(positions[i - 1], positions[i]);
            if (step > MAX_SAMPLE_STEP)
                throw new GhostFileException($"{source}: the ghost jumps {step:0.0} units at position {i}, further than a car moves in {GhostPlayer.GHOST_STEP:0.0#} s");
        }

        float previous = 0f;
        foreach (var s in file.Splits)
        {
            if (!float.IsFinite(s) || s < previous) throw new GhostFileException($"{source}: the splits do not rise");
            previous = s;
        }
        if (file.Splits.Count > 0 && MathF.Abs(file.Splits[^1] - file.LapTime) > 1e-4f)
            throw new GhostFileException($"{source}: the last split {file.Splits[^1]} is not the lap time {file.LapTime}");

        double seconds = 0;
        foreach (var f in file.Input) seconds += f.Seconds;
        if (seconds + 0.05 < file.LapTime)
            throw new GhostFileException($"{source}: the input lasts {seconds:0.00} s, less than the lap of {file.LapTime} s");
    }
}
