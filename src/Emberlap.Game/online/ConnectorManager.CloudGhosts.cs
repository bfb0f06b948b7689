using System.Globalization;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.Startup;
using Emberlap.Platform.Services.CloudDatabase;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Online;

// The cloud ghost store: the upload of a record run's thinned positions, and the download of a track's
// last ten ghosts for an online race.
public sealed partial class ConnectorManager
{
    /// <summary>Ghost records fetched for an online race.</summary>
    public const int GHOST_DOWNLOAD_COUNT = 10;

    /// <summary>The member ghosts are ordered by; no record carries it, so the database orders them by key.</summary>
    public const string GHOST_ORDER_CHILD = "timestamp";

    /// <summary>The database root, made at start-up; writes go through it.</summary>
    public CloudReference? cloudDbReference;

    /// <summary>The cloud database of the platform; an embedded one in memory when the host added none.</summary>
    public ICloudDatabase CloudDatabase
    {
        get
        {
            var extra = Services.Extra;
            var database = extra.Get<ICloudDatabase>();
            if (database != null) return database;
            database = new SqliteCloudDatabase(null);
            extra.Add(database);
            return database;
        }
    }

    partial void StartCloudDatabase() => cloudDbReference = CloudDatabase.Root;

    /// <summary>
    /// Uploads a record run as a ghost of its track: every 20th position and the last, as ghost data, with
    /// the run's lap time when given (other players' boards then show the lap as it was, not as estimated).
    /// </summary>
    public void SendReplayDataToCloud(int track, int car, IReadOnlyList<Vector3> recordPositionList, float lapTime = float.NaN)
    {
        var save = ReplaySave.Sampled(recordPositionList, SAVE_FREQUENCE);
        if (float.IsFinite(lapTime) && lapTime > 0) save.lapTime = lapTime;
        SendGhostToCloud(track, car, save);
    }

    /// <summary>Uploads ghost data (positions already thinned) as a ghost of its track, under a key of its own.</summary>
    public void SendGhostToCloud(int track, int car, ReplaySave save)
    {
        // A run whose positions no reader would accept (a car flung off to infinity) is not offered to others.
        if (GhostRecordCheck.Problem(save.recordPositionList) is { } problem)
        {
            SetPendingReplay("", -1, -1);
            Services.Log.Warning($"REPLAY DATA NOT SENT TRACK:{track}: {problem}");
            return;
        }
        SendGhostToCloud(track, car, save.ToJson(), GhostKeys.Next(), null, tellPlayer: true);
    }

    /// <summary>
    /// Writes a ghost's text under the track at <paramref name="key"/>: the key is the run's, so the same run sent
    /// again replaces its ghost and never becomes a second one. <paramref name="taken"/> hears whether the database
    /// has it; a failure is shown to the player when <paramref name="tellPlayer"/> (not again for each retry).
    /// </summary>
    private void SendGhostToCloud(int track, int car, string json, string key, Action<bool>? taken, bool tellPlayer)
    {
        var log = Services.Log;
        SetPendingReplay(json, track, car);
        log.Info("READY TO SEND REPAY DATA {track}");
        var root = cloudDbReference ??= CloudDatabase.Root;
        Task write;
        try
        {
            write = root.Child(track.ToString(CultureInfo.InvariantCulture) + "/" + key).SetRawJsonValueAsync(json);
        }
        catch (Exception e)
        {
            write = Task.FromException(e);
        }
        var games = Services.Extra.Get<IGamesService>() as LocalGamesService;
        TrackUpload(write.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                log.Warning($"REPLAY DATA SAVE FAILED TRACK:{track} {t.Exception?.GetBaseException().Message}");
                if (tellPlayer) ReportNetworkProblem();
            }
            else log.Info($"REPLAY DATA SAVE TRACK:{track} Completed:{t.IsCompleted} Canceled:{t.IsCanceled}");
            // Raced later, this ghost is the player's own run, not another player's.
            try
            {
                if (t.IsCompletedSuccessfully) games?.ClaimOwnRun(GHOST_PLAYER_PREFIX + key);
            }
            catch (Exception e)
            {
                log.Warning("the uploaded ghost could not be marked as the player's own: " + e.Message);
            }
            taken?.Invoke(t.IsCompletedSuccessfully);
        }, TaskScheduler.Default));
    }

    // Uploads whose completion has not run yet; the game lets them end before it closes the services.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> mUploads = new();

    /// <summary>Seconds the end of the game waits at most for uploads under way.</summary>
    public const float UPLOAD_GRACE_SECONDS = 5f;

    private void TrackUpload(Task completion)
    {
        mUploads.TryAdd(completion, 0);
        completion.ContinueWith(t => mUploads.TryRemove(t, out _), TaskScheduler.Default);
    }

    partial void FinishUploads()
    {
        var running = mUploads.Keys.ToArray();
        if (running.Length == 0) return;
        try
        {
            Task.WaitAll(running, TimeSpan.FromSeconds(UPLOAD_GRACE_SECONDS));
        }
        catch (AggregateException)
        {
            // Each completion reports its own failure.
        }
    }

    /// <summary>
    /// Fetches the last ten ghosts of a track for the race. The answer is handled on a worker thread: the
    /// records that are fit to race go to the race's post-box; a failed read only marks the ghost setting
    /// complete, so the race goes ahead with the ghosts it has.
    /// </summary>
    public void GetTrackPlayData(int trackId)
    {
        var log = Services.Log;
        log.Info(string.Format(CultureInfo.InvariantCulture, "REQ GET GHOST CAR DATA TRACK ID:{0}", trackId));
        var race = StagePlayManager.Existing ?? Scene.FindObjectOfType<StagePlayManager>(includeInactive: true);
        var games = Services.Extra.Get<IGamesService>() as LocalGamesService;
        string? board = GameDataText.BoardOf(trackId);
        // The course the ghosts must have driven to be ranked, taken here on the main thread.
        var course = race?.kSelectTrack == trackId ? GhostCourse.Of(HierarchyMember.Existing?.trackList) : null;
        Task<IReadOnlyList<CloudChild>> read;
        try
        {
            read = CloudDatabase.Root.Child(trackId.ToString(CultureInfo.InvariantCulture)).OrderByChild(GHOST_ORDER_CHILD).LimitToLast(GHOST_DOWNLOAD_COUNT).GetValueAsync();
        }
        catch (Exception e)
        {
            read = Task.FromException<IReadOnlyList<CloudChild>>(e);
        }
        read.ContinueWith(t =>
        {
            log.Info($"GET GHOST CAR DATA TRACK:{trackId} Failed:{!t.IsCompletedSuccessfully} Completed:{t.IsCompletedSuccessfully}");
            // A read that ended cancelled (a backend's own timeout) has no answer either: the race must not
            // wait for one, so it goes ahead as after any failed read.
            if (!t.IsCompletedSuccessfully)
            {
                string why = t.IsCanceled ? "the read was cancelled" : t.Exception?.GetBaseException().Message ?? "the read failed";
                log.Warning($"ghost cars of track {trackId} could not be read: {why}; the race goes ahead without new ghosts");
                ReportNetworkProblem();
                race?.GhostDownloadFailed();
                return;
            }
            var texts = FitGhosts(t.Result, log, board, games, course);
            log.Info(string.Format(CultureInfo.InvariantCulture, "GET GHOST CAR DATA Count - TRACK:{0} COUNT:{1}", trackId, texts.Count));
            race?.AddGhostDatas(texts);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The texts of the records fit to race, in the order given; each unfit one is skipped with a warning
    /// naming its key. A new best is stored twice when a game server confirms it as a record: uploaded under
    /// an append key, and copied under the server's record id. Such a copy (a record id holding the same run
    /// as an uploaded record, one copy for each upload) is skipped with a line, so the run is raced once,
    /// under its upload's name. Uploads are all kept, even of equal runs: those are two players' laps. The
    /// fit ones that drove <paramref name="course"/> are entered on the embedded leaderboard as the runs of other
    /// players, at their laps; one that did not is raced but not ranked, with a line saying why.
    /// </summary>
    public static List<string> FitGhosts(IReadOnlyList<CloudChild> children, ILog log, string? board = null, LocalGamesService? games = null, GhostCourse? course = null)
    {
        var fit = new List<(CloudChild Child, ReplaySave Save, string Run)>(children.Count);
        // The uploads of each run (the record as this game writes it: copies of one run read the same).
        var uploads = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var child in children)
        {
            var save = GhostRecordCheck.Read(child.RawJson, out var problem);
            if (save == null)
            {
                log.Warning($"GHOST DATA SKIPPED {child.Key}: {problem}");
                continue;
            }
            string run = save.ToJson();
            fit.Add((child, save, run));
            if (IsRecordId(child.Key)) continue;
            if (!uploads.TryGetValue(run, out var keys)) uploads[run] = keys = new List<string>(1);
            keys.Add(child.Key);
        }

        var copiesSkipped = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new List<string>(fit.Count);
        foreach (var (child, save, run) in fit)
        {
            if (IsRecordId(child.Key) && uploads.TryGetValue(run, out var keys))
            {
                int copies = copiesSkipped.GetValueOrDefault(run);
                if (copies < keys.Count)
                {
                    copiesSkipped[run] = copies + 1;
                    string upload = keys[copies];
                    log.Info($"GHOST DATA SKIPPED {child.Key}: the same run as {upload}");
                    if (games == null) continue;
                    // The copy being the player's own makes the upload the player's own; the copy is no row of its own.
                    if (games.IsOwnRun(GHOST_PLAYER_PREFIX + child.Key)) games.ClaimOwnRun(GHOST_PLAYER_PREFIX + upload);
                    games.ForgetRun(GHOST_PLAYER_PREFIX + child.Key);
                    continue;
                }
            }
            texts.Add(child.RawJson);
            if (board == null || games == null) continue;
            if (course?.Problem(save.recordPositionList) is { } implausible)
            {
                log.Info($"GHOST DATA NOT RANKED {child.Key}: {implausible}");
                continue;
            }
            games.ReportOtherPlayerRun(board, GHOST_PLAYER_PREFIX + child.Key, LapTimeToScore(GhostLap.Of(save)));
        }
        return texts;
    }

    /// <summary>A key the game server's record id makes (decimal digits), not an upload's append key.</summary>
    public static bool IsRecordId(string key) => key.Length > 0 && key.All(char.IsAsciiDigit);

    /// <summary>How a ghost's run is named on the embedded leaderboard: by its record's key.</summary>
    public const string GHOST_PLAYER_PREFIX = "ghost:";

    partial void StoreReplayInCloud(string path, string json, ref Task? write)
    {
        try
        {
            write = (cloudDbReference ?? CloudDatabase.Root).Child(path).SetRawJsonValueAsync(json);
        }
        catch (Exception e)
        {
            write = Task.FromException(e);
        }
    }
}
