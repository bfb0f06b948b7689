using System.Globalization;

namespace Emberlap.Desktop.Launch;

/// <summary>
/// Logs the outcome of every run of a session, window or headless, so that a recorded session and its
/// playback can be compared line by line: "run ended: track T car C finished true lap 20.689 s".
/// </summary>
internal sealed class RunEndLog(ILog log)
{
    private StagePlayManager? _race;

    /// <summary>Call after each frame: follows the race manager once the scene has one.</summary>
    public void Follow(Scene scene)
    {
        var race = StagePlayManager.Existing;
        if (race == _race) return;
        if (_race != null) _race.RunEnded -= OnRunEnded;
        _race = race;
        if (_race != null) _race.RunEnded += OnRunEnded;
    }

    private void OnRunEnded()
    {
        var race = _race;
        if (race == null || race.kIsRecord) return;
        bool finished = race.kIsFinishResult && float.IsFinite(race.kTimeLab);
        string lap = finished ? race.kTimeLab.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "none";
        log.Info($"run ended: track {race.kSelectTrack} car {race.kSelectCar} finished {(finished ? "true" : "false")} lap {lap}");
    }
}
