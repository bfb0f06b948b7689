using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game.Race.GhostFiles;

/// <summary>
/// The best run of each track as a ghost file, kept in the profile folder ("ghosts/TRACKKEY.ghost") so that
/// it can be exported later; a profile without a folder (tests, a throwaway scene) keeps them in memory.
/// </summary>
public sealed class BestGhostStore
{
    public const string FOLDER = "ghosts";
    public const string EXTENSION = ".ghost";

    private readonly string? _folder;
    private readonly ILog _log;
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);

    public BestGhostStore(string? profileDirectory, ILog log)
    {
        _folder = profileDirectory == null ? null : Path.Combine(profileDirectory, FOLDER);
        _log = log;
    }

    /// <summary>The store of a scene's services, made on first use.</summary>
    public static BestGhostStore For(PlatformServices services)
    {
        var store = services.Extra.Get<BestGhostStore>();
        if (store == null) services.Extra.Add(store = new BestGhostStore(services.ProfileDirectory, services.Log));
        return store;
    }

    /// <summary>Where the result screen's export button writes ghost files: the profile's "exports" folder.</summary>
    public string? ExportFolder => _folder == null ? null : _exportFolder ??= Path.Combine(Path.GetDirectoryName(_folder)!, "exports");

    private string? _exportFolder;

    // The result screen asks after every run whether the track's file is there: each path is made once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _paths = new(StringComparer.Ordinal);

    public string? PathOf(string trackKey) => _folder == null ? null : _paths.GetOrAdd(trackKey, static (key, folder) => Path.Combine(folder, key + EXTENSION), _folder);

    /// <summary>Keeps <paramref name="file"/> as its track's best; a disk that refuses it is logged, never fatal.</summary>
    public void Save(GhostFile file)
    {
        var path = PathOf(file.TrackKey);
        if (path == null)
        {
            _memory[file.TrackKey] = file.ToJson();
            return;
        }
        try
        {
            file.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the best run of {file.TrackKey} could not be kept as a ghost file: {e.Message}");
        }
    }

    /// <summary>The best run of the track, checked as any file from outside; null when none is kept.</summary>
    /// <exception cref="GhostFileException">The kept file is damaged.</exception>
    public GhostFile? Load(DB.TrackInfo track)
    {
        var path = PathOf(track.resourceName);
        if (path == null) return _memory.TryGetValue(track.resourceName, out var text) ? GhostFile.Parse(text, track.resourceName + EXTENSION) : null;
        return File.Exists(path) ? GhostFile.Load(path) : null;
    }
}
