using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// Races every run of the ghost file's track against the file's ghost (--ghost FILE, or a file dropped on
/// the window). The file is read once the catalogue is loaded and checked as any file from outside; one
/// that cannot be used, or that belongs to another track than the one asked for, is refused with one
/// log line and the game plays on without it.
/// </summary>
public sealed class FileGhostRacer : Component
{
    /// <summary>The file to race against; set before the first frame or by <see cref="Race(string)"/>.</summary>
    public string? FilePath { get; set; }

    /// <summary>The track asked for on the command line, if any: a ghost of another one is refused.</summary>
    public int? AskedTrack { get; set; }

    public GhostFile? Ghost { get; private set; }

    /// <summary>The line the file was refused with; null while none was.</summary>
    public string? Refusal { get; private set; }

    private bool _loaded;
    private bool _selected;
    private bool _wasPlaying;

    /// <summary>Takes another file to race against (a file dropped on the window).</summary>
    public void Race(string path)
    {
        FilePath = path;
        _loaded = false;
        _selected = false;
        Ghost = null;
        Refusal = null;
    }

    protected override void Update()
    {
        var race = StagePlayManager.Existing;
        if (race == null || FilePath == null || DB.kTrackInfoList.Count == 0) return;
        if (!_loaded) Load();
        if (Ghost == null) return;
        if (!_selected && race.kIsInitialTrack && !race.IsBuilding && !race.kIsPlay)
        {
            _selected = true;
            // A run on a course made from a description brings the course: it is known from now on.
            if (Ghost.Course != null) CourseTracks.Known(Ghost.Course);
            if (race.kSelectTrack != Ghost.Track) race.SetSelectTrack(Ghost.Track);
        }
        bool playing = race.kIsPlay && !race.kIsRecord;
        if (playing && !_wasPlaying && !race.IsOnlinePlay && race.kSelectTrack == Ghost.Track)
        {
            // The file's lap goes with its positions: the marker arrives at it, not up to a sample later.
            race.SetGhostCar([new ReplaySave(Ghost.Ghost.recordPositionList) { lapTime = Ghost.LapTime }.ToJson()]);
        }
        _wasPlaying = playing;
    }

    private void Load()
    {
        _loaded = true;
        try
        {
            var file = GhostFile.Load(FilePath!);
            if (AskedTrack is { } asked && asked != file.Track)
            {
                Refuse($"ghost file {FilePath} is for track {file.Track} ({file.TrackKey}), not the asked track {asked}; racing without it");
                return;
            }
            Ghost = file;
            Services.Log.Info($"racing the ghost of {FilePath}: track {file.Track} ({file.TrackKey}), car {file.CarKey}, lap {file.LapTime:0.000} s");
        }
        catch (GhostFileException e)
        {
            Refuse("ghost file refused: " + e.Message);
        }
    }

    private void Refuse(string line)
    {
        Refusal = line;
        Services.Log.Warning(line);
    }
}
