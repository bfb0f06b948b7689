namespace Emberlap.Server.Store;

/// <summary>Outcome of a lap submitted to <see cref="IRecordStore.SubmitLapAsync"/>.</summary>
public readonly record struct LapOutcome(long CurrentRank, bool NewRecord, long RecordId);

/// <summary>A stored replay: the track and car of its record, and the ghost-data text.</summary>
public readonly record struct StoredReplay(int TrackId, int CarId, string Json);

/// <summary>A lap kept as unverified: who drove it, where, and why it did not verify.</summary>
public readonly record struct UnverifiedLap(long Uid, int Track, int Car, long LapTime, string Reason);

/// <summary>A lap kept until the verifier has driven its run file again.</summary>
public readonly record struct PendingLap(long Id, long Uid, int Track, int Car, long LapTime, int FinalSector, string RunFile);

/// <summary>A course players share, as the store keeps it: its id, its board number, its name and author, its
/// description, when it was published (Unix ms, the server's clock) and how often it was raced.</summary>
public readonly record struct StoredCourse(string Id, int Board, string Name, string Author, string Description, long Published, int Races);

/// <summary>What keeping a course did: the course as it stands now, and whether that was its publication; or,
/// when <paramref name="BoardTaken"/>, nothing, since another course holds its board (that course is given).</summary>
public readonly record struct CourseKept(StoredCourse Course, bool Published, bool BoardTaken = false);

/// <summary>A ghost of the REST store: its key under the track and its raw JSON.</summary>
public readonly record struct StoredGhost(string Key, string Json);

/// <summary>
/// The server's store: players (one uid per pid, for good), every new personal-best lap as a record with
/// an id, each player's best per track, the replay of a player's current best, and the ghosts kept under
/// append keys for the REST side. A returned task completes only once what it wrote is committed; a store
/// that cannot serve a request (a full disk, a lost database) faults the task with
/// <see cref="StoreFailedException"/>.
/// </summary>
public interface IRecordStore : IAsyncDisposable
{
    /// <summary>The uid of <paramref name="pid"/>, made on its first login.</summary>
    Task<long> LoginAsync(string pid);

    /// <summary>The player of <paramref name="pid"/> and the public key it proves logins with (null without
    /// one); null when there is no such player.</summary>
    Task<(long Uid, string? PublicKey)?> PlayerAsync(string pid);

    /// <summary>Gives the player (made when new) its public key, unless it has one already; the uid when the
    /// player's key is now <paramref name="publicKey"/>, null when it is another.</summary>
    Task<long?> ClaimPlayerAsync(string pid, string publicKey);

    /// <summary>
    /// Keeps the lap when it beats the player's best on the track (a new record with a new id) and
    /// answers the player's rank there: 1 + the number of players with a faster best; 0 with no best.
    /// </summary>
    Task<LapOutcome> SubmitLapAsync(long uid, int track, int car, long lapTime, int finalSector);

    /// <summary>The player's best lap on the track (microseconds), null with none: what a new record must beat.</summary>
    Task<long?> BestLapAsync(long uid, int track);

    /// <summary>Keeps a lap that failed verification apart from the records: it is never ranked nor served.
    /// Answers the id it is kept under.</summary>
    Task<long> KeepUnverifiedLapAsync(long uid, int track, int car, long lapTime, int finalSector, string reason);

    /// <summary>Keeps a lap for verification, with its run file, durably: it waits there until settled.</summary>
    Task<long> KeepPendingLapAsync(long uid, int track, int car, long lapTime, int finalSector, string runFile);

    /// <summary>Takes up to <paramref name="limit"/> waiting laps that no one holds (oldest first) and holds
    /// them until <paramref name="leaseUntil"/> (Unix ms): a process that dies with laps held lets them go
    /// to another when the lease ends.</summary>
    Task<IReadOnlyList<PendingLap>> ClaimPendingLapsAsync(long leaseUntil, int limit);

    /// <summary>Lets go of waiting laps a stopping process held, so the next one takes them at once.</summary>
    Task ReleasePendingLapsAsync(IReadOnlyCollection<long> ids);

    /// <summary>A waiting lap verified: it leaves the queue and is submitted as a lap, with
    /// <paramref name="replay"/> as its record's replay and the run file as its verified file with
    /// <paramref name="splits"/> (as <c>SplitsText</c> writes them, when given) when it is a new record, in one
    /// transaction. Null when the lap was settled already.</summary>
    Task<LapOutcome?> SettleVerifiedAsync(PendingLap lap, string? replay, string? splits = null);

    /// <summary>A waiting lap that did not verify: it leaves the queue for the unverified laps. False when
    /// it was settled already.</summary>
    Task<bool> SettleUnverifiedAsync(PendingLap lap, string reason);

    /// <summary>Stores a replay under the player's standing best on the track, named by its record id; false
    /// when that record is not it.</summary>
    Task<bool> SaveReplayAsync(long uid, long recordId, int track, string json);

    /// <summary>Keeps a record's run file (the ghost file the game sent for it), with its splits (as
    /// <c>SplitsText</c> writes them) and whether it was verified, while the record is the player's standing
    /// best on the track; the file of the best it replaced goes. False when the record is no longer that best.</summary>
    Task<bool> KeepRunFileAsync(long uid, long recordId, int track, string runFile, string splits, bool verified);

    /// <summary>Sets the name the player is shown under on the boards.</summary>
    Task SetNameAsync(long uid, string name);

    /// <summary>Replays of the players' current bests on a track, fastest first.</summary>
    Task<IReadOnlyList<StoredReplay>> TrackReplaysAsync(int track, int limit);

    /// <summary>Writes (adds or replaces) the ghost under <paramref name="key"/> of a track.</summary>
    Task PutGhostAsync(int track, string key, string json);

    /// <summary>
    /// Keeps a shared course: the first time publishes it (at the server's time now, raced once when
    /// <paramref name="course"/> says it was raced), every later time counts one more race of it and leaves
    /// the rest as first published. A course whose board another course holds is not kept.
    /// </summary>
    Task<CourseKept> KeepCourseAsync(StoredCourse course);

    /// <summary>The last <paramref name="limit"/> courses by publication (or by races when <paramref name="byRaces"/>), in ascending order.</summary>
    Task<IReadOnlyList<StoredCourse>> LastCoursesAsync(bool byRaces, int limit);

    /// <summary>The course kept under a board number; null when none is.</summary>
    Task<StoredCourse?> CourseOfBoardAsync(int board);

    /// <summary>The last <paramref name="limit"/> ghosts of a track ordered by their "timestamp" member
    /// (see <see cref="ChildOrder"/>), or by key when <paramref name="byKey"/> is set; in ascending order.</summary>
    Task<IReadOnlyList<StoredGhost>> LastGhostsAsync(int track, int limit, bool byKey);
}

/// <summary>The store could not do what was asked (a full disk, a lost connection): the request is answered with an error.</summary>
public sealed class StoreFailedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The store holds tables of another program, or of a newer version of this one: the server does not start on it.</summary>
public sealed class ForeignSchemaException(string message) : Exception(message);
