using System.Globalization;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Outcome;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// Logs the outcome of every run of a session, window or headless, so that a recorded session and its
/// playback can be compared line by line: "run ended: track T car C finished true lap 20.689 s share 1.000 at frame F".
/// </summary>
internal sealed class RunEndLog(ILog log)
{
    private StagePlayManager? _race;
    private Scene? _scene;

    /// <summary>Call after each frame: follows the race manager once the scene has one.</summary>
    public void Follow(Scene scene)
    {
        _scene = scene;
        var race = StagePlayManager.Existing;
        if (race == _race) return;
        if (_race != null) _race.RunEnded -= OnRunEnded;
        _race = race;
        if (_race != null) _race.RunEnded += OnRunEnded;
    }

    private void OnRunEnded(RunResult run)
    {
        if (run.IsReplay || _scene == null) return;
        bool finished = run.Finished && float.IsFinite(run.LapTime);
        string lap = finished ? run.LapTime.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "none";
        log.Info($"run ended: track {run.Track} car {run.Car} finished {(finished ? "true" : "false")} lap {lap} share {run.Share.ToString("0.000", CultureInfo.InvariantCulture)} at frame {_scene.Time.FrameCount}");
    }
}
