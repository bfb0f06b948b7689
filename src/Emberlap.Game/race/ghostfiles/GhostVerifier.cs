using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Hosting;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>What a verification found: whether the lap stands, and one line that says why.</summary>
public sealed record GhostVerdict(bool Verified, string Line, float ReplayedLap);

/// <summary>
/// Drives a ghost file's run again on a fresh headless scene: the file's track (or the course it carries) and car are selected, a run
/// is started as a player starts one, from the file's start pose and on a frame as long as the one the file's
/// run started in, and from the frame after its start the file's input timeline is fed in, frame time by
/// frame time. The lap stands only when the car finishes with exactly the file's lap
/// time, on its track with its car, passes every ghost position the file claims and every piece boundary at
/// the split the file claims.
/// </summary>
public static class GhostVerifier
{
    /// <summary>Furthest a replayed ghost position may lie from the file's (rounding in the file's numbers only).</summary>
    public const float POSITION_TOLERANCE = 0.01f;

    /// <summary>Seconds a split may differ from the run driven again: the run repeats exactly, so only rounding.</summary>
    public const float SPLIT_TOLERANCE = 1e-4f;

    /// <summary>Furthest the file's start pose may lie from where the car settles on the start piece.</summary>
    public const float MAX_START_OFFSET = 0.25f;

    /// <summary>Frames given to reaching the run's start before the verification gives up.</summary>
    public const int MAX_START_FRAMES = 20_000;

    /// <summary>Drives the file's run again in a scene of its own; the caller's scene is current again afterwards.</summary>
    public static GhostVerdict Verify(GhostFile file, string assetRoot)
    {
        var outer = Scene.Current;
        try
        {
            return Verify(file, PlatformServices.InMemory(), assetRoot);
        }
        finally
        {
            outer?.MakeCurrent();
        }
    }

    public static GhostVerdict Verify(GhostFile file, PlatformServices services, string assetRoot)
    {
        // A course made from a description is built from the one the file carries, checked as it was read.
        var options = GameLaunchOptions.Default with
        {
            Autopilot = true, Track = file.Track, Car = file.Car, Runs = 1, Headless = true, Output = TextWriter.Null,
            Course = file.Course == null ? null : CourseTracks.Of(file.Course),
        };
        var progress = new PlayerProgress(services.SecureSettings);
        if (file.Course == null) progress.SelectTrack(file.Track);
        progress.SelectCar(file.Car);
        AccessOptions.SetOneSwitch(services.Settings, file.OneSwitch);
        using var scene = GameBootstrap.CreateMainScene(services, assetRoot, options);
        var host = new SceneHost(scene);
        var pilot = StagePlayManager.Existing?.Links.Driver ?? throw new InvalidOperationException("the scene has no autopilot");
        // The autopilot only takes the run to its start; the file's input drives it.
        pilot.Steering = false;
        pilot.QuitWhenDone = false;

        // The run starts where the file's did, to the last bit; that is the start of this course or nothing.
        string? badStart = null;
        var manager = StagePlayManager.Existing ?? throw new InvalidOperationException("the scene has no race manager");
        manager.RunStarted += () =>
        {
            var car = manager.mPlayer!;
            float off = Vector3.Distance(car.Transform.Position, file.StartPosition);
            if (off > MAX_START_OFFSET || MathF.Abs(Quaternion.Dot(car.Transform.Rotation, file.StartRotation)) < 0.999f)
                badStart = $"rejected: the run does not start at the start of the course ({off:0.00} units off)";
            car.Transform.Position = file.StartPosition;
            car.Transform.Rotation = file.StartRotation;
        };

        StagePlayManager? race = null;
        for (int i = 0; i < MAX_START_FRAMES && race is not { kIsPlay: true }; i++)
        {
            host.Tick(pilot.NextFrameBeforeStart(file.StartFrameSeconds, HeadlessHost.FrameSeconds));
            race = StagePlayManager.Existing;
        }
        if (race is not { kIsPlay: true }) return new(false, "rejected: the run could not be started", float.NaN);
        if (race.kSelectTrack != file.Track || race.kSelectCar != file.Car)
            return new(false, $"rejected: track {file.Track} with car {file.Car} could not be selected", float.NaN);
        if (race.kRunStartFrameSeconds != file.StartFrameSeconds)
            return new(false, $"rejected: the run could not be started on a frame of {file.StartFrameSeconds:R} s (it started on one of {race.kRunStartFrameSeconds:R} s)", float.NaN);

        if (badStart != null) return new(false, badStart, float.NaN);

        foreach (var frame in file.Input)
        {
            scene.Screen.Width = frame.Width;
            scene.Screen.Height = frame.Height;
            scene.Input.ApplyHostFrame(frame.Input);
            host.Tick(frame.Seconds);
            if (race.kIsFinishResult || !race.kIsPlay) break;
        }

        if (!race.kIsFinishResult)
            return new(false, $"rejected: the input does not finish the lap (the car {(race.mPlayer?.kIsFallen == true ? "fell" : "stopped short")} after {race.kPlayTimeLab:0.000} s)", float.NaN);
        float lap = race.kTimeLab;
        if (lap != file.LapTime)
            return new(false, $"rejected: the input drives a lap of {lap:R} s, the file claims {file.LapTime:R} s", lap);

        var replayed = ReplaySave.Sampled(race.mRecordPositionList, GhostFile.GHOST_EVERY).recordPositionList;
        var claimed = file.Ghost.recordPositionList;
        if (replayed.Count != claimed.Count)
            return new(false, $"rejected: the lap passes {replayed.Count} ghost positions, the file holds {claimed.Count}", lap);
        for (int i = 0; i < claimed.Count; i++)
        {
            if (Vector3.Distance(replayed[i], claimed[i]) > POSITION_TOLERANCE)
                return new(false, $"rejected: ghost position {i} is not where the car was ({Vector3.Distance(replayed[i], claimed[i]):0.000} units off)", lap);
        }
        // The splits are the run's too: a file whose splits were moved (to show a faster run on a board) is refused.
        if (file.Splits.Count > 0)
        {
            var drove = race.mSplitList;
            if (drove.Count != file.Splits.Count)
                return new(false, $"rejected: the lap passes {drove.Count} piece boundaries, the file holds {file.Splits.Count} splits", lap);
            for (int i = 0; i < drove.Count; i++)
            {
                if (MathF.Abs(drove[i] - file.Splits[i]) > SPLIT_TOLERANCE)
                    return new(false, $"rejected: split {i} is {file.Splits[i]:0.000} s in the file, the run passed there at {drove[i]:0.000} s", lap);
            }
        }
        return new(true, $"verified: track {file.Track} ({file.TrackKey}), car {file.Car} ({file.CarKey}), lap {lap:0.000} s", lap);
    }
}
