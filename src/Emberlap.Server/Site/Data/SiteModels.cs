namespace Emberlap.Server.Site.Data;

/// <summary>One player's standing best on a board. <see cref="Name"/> is the name the player chose, null
/// for none; <see cref="PlayerId"/> is the player's public number.</summary>
public readonly record struct BoardRow(long Rank, long PlayerId, string? Name, int Car, long LapTime, long RecordId, bool Verified);

/// <summary>A stretch of a track's board, fastest first, and how many players the whole board holds.</summary>
public sealed record BoardPage(int Track, long Players, IReadOnlyList<BoardRow> Rows);

/// <summary>A player's standing best on one track.</summary>
public readonly record struct PlayerBest(int Track, BoardRow Row);

/// <summary>A player with a standing best on every track they have one, in track order.</summary>
public sealed record PlayerView(long PlayerId, string? Name, IReadOnlyList<PlayerBest> Bests);

/// <summary>The run clock at each piece boundary of a record's run (seconds).</summary>
public sealed record RecordSplits(long RecordId, long LapTime, IReadOnlyList<double> Splits);

/// <summary>
/// A record: its player, car and lap; its rank while it is the player's standing best (null once beaten);
/// whether it was verified and whether its ghost file is kept; its splits and the splits of the track's
/// best run that has some, to compare with.
/// </summary>
public sealed record RecordView(long RecordId, int Track, long PlayerId, string? Name, int Car, long LapTime, long? Rank,
    bool Verified, bool HasGhostFile, IReadOnlyList<double> Splits, RecordSplits? TrackBest);

/// <summary>
/// A course players share, as the site shows it: its board, its id (to know a course of the day by), the name
/// and author it was published with, when (Unix ms) and how often it was raced. <see cref="Day"/> is the date
/// it is the course of the day of, when the game names it so (never from its name: anyone may publish one
/// called "Daily" something).
/// </summary>
public sealed record SiteCourse(int Board, string Id, string Name, string Author, long Published, int Races, DateOnly? Day = null);

/// <summary>Which shared courses a listing holds, as the game's track select lists them.</summary>
public enum CourseListing { Newest, MostRaced }

/// <summary>What the site shows, read from the store. Every call may fault with
/// <see cref="Store.StoreFailedException"/> when the store cannot answer.</summary>
public interface ISiteData
{
    /// <summary>How many tracks of the catalogue there are; boards from <see cref="Emberlap.Protocol.Online.CourseIdentity.BOARD_BASE"/> on are shared courses'.</summary>
    int TrackCount { get; }

    /// <summary>The first <paramref name="count"/> rows of every track's board, in track order.</summary>
    Task<IReadOnlyList<BoardPage>> TopsAsync(int count);

    /// <summary>The first <paramref name="count"/> rows of each board of <paramref name="boards"/> (shared courses' boards), in that order.</summary>
    Task<IReadOnlyList<BoardPage>> TopsAsync(IReadOnlyList<int> boards, int count);

    /// <summary>The newest or the most raced shared courses, the newest (the most raced) first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<SiteCourse>> CoursesAsync(CourseListing listing, int limit);

    /// <summary>The shared course kept under board <paramref name="board"/>; null when there is none.</summary>
    Task<SiteCourse?> CourseAsync(int board);

    /// <summary>The rows of a track's board from <paramref name="offset"/> on, at most <paramref name="count"/>.</summary>
    Task<BoardPage> BoardAsync(int track, long offset, int count);

    /// <summary>The player with that public number; null when there is none.</summary>
    Task<PlayerView?> PlayerAsync(long playerId);

    /// <summary>The record with that id; null when there is none.</summary>
    Task<RecordView?> RecordAsync(long recordId);

    /// <summary>The record's ghost file as the game wrote it; null when none is kept.</summary>
    Task<string?> GhostFileAsync(long recordId);
}
