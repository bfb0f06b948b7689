using System.Data.Common;
using Emberlap.Server.Store;

namespace Emberlap.Server.Site.Data;

/// <summary>
/// The site's reads on the store's read connections (a read replica's, when the store has one). A board is
/// read in the index order of the bests (track, lap time), so a page or a top three is an index read however
/// many players the track has; a rank is counted through the rank buckets, as the game protocol's ranks
/// are. Every value is a parameter.
/// </summary>
public sealed class SqlSiteData(SqlRecordStore store, int trackCount) : ISiteData
{
    public int TrackCount => trackCount;

    // The standing bests of a track in board order, with what a row shows. Ties keep the order of the records.
    private const string BOARD_SQL = """
        SELECT b.uid, n.name, r.car, b.lap_time, b.record_id, COALESCE(f.verified, 0)
        FROM best b JOIN records r ON r.record_id = b.record_id
        LEFT JOIN player_names n ON n.uid = b.uid LEFT JOIN record_files f ON f.record_id = b.record_id
        WHERE b.track = @track AND b.lap_time >= @from ORDER BY b.lap_time, b.record_id LIMIT @count OFFSET @skip
        """;

    private const string PLAYERS_SQL = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM rank_groups WHERE track = @track";

    private static readonly string RankSql = "SELECT 1 + " + RankBuckets.FasterSql("@track", "@lap");

    public Task<IReadOnlyList<BoardPage>> TopsAsync(int count) =>
        store.ReadBoardsAsync<IReadOnlyList<BoardPage>>(async slot =>
        {
            var pages = new List<BoardPage>(trackCount);
            for (int track = 0; track < trackCount; track++) pages.Add(await Board(slot, track, 0, count).ConfigureAwait(false));
            return pages;
        });

    public Task<IReadOnlyList<BoardPage>> TopsAsync(IReadOnlyList<int> boards, int count) =>
        store.ReadBoardsAsync<IReadOnlyList<BoardPage>>(async slot =>
        {
            var pages = new List<BoardPage>(boards.Count);
            foreach (int board in boards) pages.Add(await Board(slot, board, 0, count).ConfigureAwait(false));
            return pages;
        });

    public async Task<IReadOnlyList<SiteCourse>> CoursesAsync(CourseListing listing, int limit)
    {
        // The store lists the last of its order first to last, as the game's cloud listing reads them.
        var kept = await store.LastCoursesAsync(listing == CourseListing.MostRaced, limit).ConfigureAwait(false);
        var courses = new List<SiteCourse>(kept.Count);
        for (int i = kept.Count - 1; i >= 0; i--) courses.Add(Course(kept[i]));
        return courses;
    }

    public async Task<SiteCourse?> CourseAsync(int board) =>
        await store.CourseOfBoardAsync(board).ConfigureAwait(false) is { } kept ? Course(kept) : null;

    // What the site shows of a kept course: not its description, which the game lays out.
    private static SiteCourse Course(StoredCourse kept) => new(kept.Board, kept.Id, kept.Name, kept.Author, kept.Published, kept.Races);

    public Task<BoardPage> BoardAsync(int track, long offset, int count) => store.ReadBoardsAsync(slot => Board(slot, track, offset, count));

    private static async Task<BoardPage> Board(SqlSlot slot, int track, long offset, int count)
    {
        long players = Convert.ToInt64(await slot.Command(PLAYERS_SQL, null, ("@track", track)).ExecuteScalarAsync().ConfigureAwait(false));
        var rows = new List<BoardRow>(count);
        if (offset >= players) return new BoardPage(track, players, rows);
        var (from, skip) = await Seek(slot, track, offset).ConfigureAwait(false);
        using (var read = await slot.Command(BOARD_SQL, null, ("@track", track), ("@from", from), ("@count", count), ("@skip", skip)).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await read.ReadAsync().ConfigureAwait(false))
                rows.Add(new BoardRow(0, read.GetInt64(0), read.IsDBNull(1) ? null : read.GetString(1), read.GetInt32(2), read.GetInt64(3), read.GetInt64(4), read.GetInt32(5) != 0));
        }
        if (rows.Count == 0) return new BoardPage(track, players, rows);
        // Ranks as the protocol gives them, 1 + the bests faster: equal laps share one. Only the first row of a
        // later page needs counting (the board's first is 1); each further row is ranked by its place unless
        // it ties the row before.
        long rank = offset == 0 ? 1 : await Rank(slot, track, rows[0].LapTime).ConfigureAwait(false);
        rows[0] = rows[0] with { Rank = rank };
        for (int i = 1; i < rows.Count; i++)
        {
            if (rows[i].LapTime != rows[i - 1].LapTime) rank = offset + i + 1;
            rows[i] = rows[i] with { Rank = rank };
        }
        return new BoardPage(track, players, rows);
    }

    // Where the row at place `offset` of a board lies: the first lap time of its rank bucket, and how many rows
    // from there come before it. The rank groups and buckets (a dozen rows and at most a hundred) find it, so a
    // page deep in a board of a million players does not step over every row before it.
    private static async Task<(long From, long Skip)> Seek(SqlSlot slot, int track, long offset)
    {
        if (offset == 0) return (0, 0);
        long before = 0, group = -1;
        using (var read = await slot.Command("SELECT grp, players FROM rank_groups WHERE track = @track AND players > 0 ORDER BY grp", null, ("@track", track))
            .ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (group < 0 && await read.ReadAsync().ConfigureAwait(false))
            {
                long players = read.GetInt64(1);
                if (before + players > offset) group = read.GetInt64(0);
                else before += players;
            }
        }
        if (group < 0) return (0, offset);
        long groupStart = before;
        using (var read = await slot.Command("SELECT bucket, players FROM rank_buckets WHERE track = @track AND bucket >= @low AND bucket < @high AND players > 0 ORDER BY bucket", null,
            ("@track", track), ("@low", group * RankBuckets.GROUP), ("@high", (group + 1) * RankBuckets.GROUP)).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await read.ReadAsync().ConfigureAwait(false))
            {
                long players = read.GetInt64(1);
                if (before + players > offset) return (read.GetInt64(0) * RankBuckets.WIDTH, offset - before);
                before += players;
            }
        }
        // The buckets did not add up to their group (they are written in the same transactions, so only a read
        // that spans two commits sees that): from the group's first lap.
        return (group * RankBuckets.GROUP * RankBuckets.WIDTH, offset - groupStart);
    }

    private static async Task<long> Rank(SqlSlot slot, int track, long lap) =>
        Convert.ToInt64(await slot.Command(RankSql, null, ("@track", track), ("@lap", lap)).ExecuteScalarAsync().ConfigureAwait(false));

    public Task<PlayerView?> PlayerAsync(long playerId) =>
        store.ReadBoardsAsync(async slot =>
        {
            if (await slot.Command("SELECT uid FROM players WHERE uid = @uid", null, ("@uid", playerId)).ExecuteScalarAsync().ConfigureAwait(false) is null or DBNull)
                return (PlayerView?)null;
            string? name = await Name(slot, playerId).ConfigureAwait(false);
            var bests = new List<PlayerBest>();
            using (var read = await slot.Command("""
                SELECT b.track, r.car, b.lap_time, b.record_id, COALESCE(f.verified, 0)
                FROM best b JOIN records r ON r.record_id = b.record_id LEFT JOIN record_files f ON f.record_id = b.record_id
                WHERE b.uid = @uid ORDER BY b.track
                """, null, ("@uid", playerId)).ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await read.ReadAsync().ConfigureAwait(false))
                    bests.Add(new PlayerBest(read.GetInt32(0), new BoardRow(0, playerId, name, read.GetInt32(1), read.GetInt64(2), read.GetInt64(3), read.GetInt32(4) != 0)));
            }
            for (int i = 0; i < bests.Count; i++)
                bests[i] = bests[i] with { Row = bests[i].Row with { Rank = await Rank(slot, bests[i].Track, bests[i].Row.LapTime).ConfigureAwait(false) } };
            return new PlayerView(playerId, name, bests);
        });

    private static async Task<string?> Name(SqlSlot slot, long uid) =>
        await slot.Command("SELECT name FROM player_names WHERE uid = @uid", null, ("@uid", uid)).ExecuteScalarAsync().ConfigureAwait(false) as string;

    public Task<RecordView?> RecordAsync(long recordId) =>
        store.ReadBoardsAsync(async slot =>
        {
            int track, car;
            long uid, lap;
            bool standing, verified, hasFile;
            string? splits;
            using (var read = await slot.Command("""
                SELECT r.track, r.uid, r.car, r.lap_time, b.record_id, f.verified, f.splits, CASE WHEN f.run_file IS NULL THEN 0 ELSE 1 END
                FROM records r LEFT JOIN best b ON b.uid = r.uid AND b.track = r.track LEFT JOIN record_files f ON f.record_id = r.record_id
                WHERE r.record_id = @record
                """, null, ("@record", recordId)).ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (!await read.ReadAsync().ConfigureAwait(false)) return (RecordView?)null;
                (track, uid, car, lap) = (read.GetInt32(0), read.GetInt64(1), read.GetInt32(2), read.GetInt64(3));
                standing = !read.IsDBNull(4) && read.GetInt64(4) == recordId;
                verified = !read.IsDBNull(5) && read.GetInt32(5) != 0;
                splits = read.IsDBNull(6) ? null : read.GetString(6);
                hasFile = read.GetInt32(7) != 0;
            }
            long? rank = standing ? await Rank(slot, track, lap).ConfigureAwait(false) : null;
            RecordSplits? best = null;
            using (var read = await slot.Command("""
                SELECT b.record_id, b.lap_time, f.splits FROM best b JOIN record_files f ON f.record_id = b.record_id
                WHERE b.track = @track AND f.splits <> '' ORDER BY b.lap_time, b.record_id LIMIT 1
                """, null, ("@track", track)).ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (await read.ReadAsync().ConfigureAwait(false)) best = new RecordSplits(read.GetInt64(0), read.GetInt64(1), SplitsText.Parse(read.GetString(2)));
            }
            string? name = await Name(slot, uid).ConfigureAwait(false);
            return new RecordView(recordId, track, uid, name, car, lap, rank, verified, hasFile, SplitsText.Parse(splits ?? ""), best);
        });

    public Task<string?> GhostFileAsync(long recordId) =>
        store.ReadBoardsAsync(async slot =>
            await slot.Command("SELECT run_file FROM record_files WHERE record_id = @record AND run_file IS NOT NULL", null, ("@record", recordId)).ExecuteScalarAsync().ConfigureAwait(false) as string);
}
