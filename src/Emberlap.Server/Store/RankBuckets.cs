using System.Data.Common;

namespace Emberlap.Server.Store;

/// <summary>
/// The rank without counting every faster best: the table rank_buckets keeps, per track, how many bests
/// fall in each tenth of a second of lap time, and rank_groups how many fall in each ten seconds (a group
/// of a hundred buckets). The bests faster than a lap are the sum of the groups below its own (a dozen
/// rows), of the buckets of its own group below its own bucket (at most a hundred) and the few bests of its
/// own bucket that are faster, read from indexes on (track, group), (track, bucket) and (track, lap_time).
/// A writer's changes wait to the end of its transaction and are written there in one order, buckets
/// before groups, so writers on one database never deadlock on them.
/// </summary>
internal static class RankBuckets
{
    /// <summary>Microseconds of lap time per bucket (0.1 s).</summary>
    public const long WIDTH = 100_000;

    /// <summary>Buckets per group (a group is 10 s of lap time).</summary>
    public const long GROUP = 100;

    /// <summary>The changes of the writer thread's transaction so far, by (track, bucket).</summary>
    [ThreadStatic] private static SortedDictionary<(int Track, long Bucket), long>? _pending;

    public static SortedDictionary<(int Track, long Bucket), long> Pending => _pending ??= new();

    /// <summary>SQL for the number of bests of <paramref name="track"/> faster than <paramref name="lap"/>
    /// (column names or parameters of the statement it goes in).</summary>
    public static string FasterSql(string track, string lap) =>
        "(SELECT CAST(COALESCE(SUM(g.players), 0) AS BIGINT) FROM rank_groups g WHERE g.track = " + track + " AND g.grp < " + lap + " / " + WIDTH * GROUP + ")" +
        " + (SELECT CAST(COALESCE(SUM(r.players), 0) AS BIGINT) FROM rank_buckets r WHERE r.track = " + track +
        " AND r.bucket >= (" + lap + " / " + WIDTH * GROUP + ") * " + GROUP + " AND r.bucket < " + lap + " / " + WIDTH + ")" +
        " + (SELECT COUNT(*) FROM best f WHERE f.track = " + track + " AND f.lap_time >= (" + lap + " / " + WIDTH + ") * " + WIDTH + " AND f.lap_time < " + lap + ")";

    /// <summary>A player's best on a track went from <paramref name="from"/> (none: null) to <paramref name="to"/>.</summary>
    public static void Move(int track, long? from, long to)
    {
        long target = to / WIDTH;
        if (from is long old)
        {
            if (old / WIDTH == target) return;
            Add(track, old / WIDTH, -1);
        }
        Add(track, target, +1);
    }

    private static void Add(int track, long bucket, long delta)
    {
        var pending = Pending;
        long now = pending.GetValueOrDefault((track, bucket)) + delta;
        if (now == 0) pending.Remove((track, bucket));
        else pending[(track, bucket)] = now;
    }

    /// <summary>Bests this transaction moved below <paramref name="lap"/>'s bucket on the track, not yet written.</summary>
    public static long PendingFaster(int track, long lap)
    {
        long sum = 0;
        foreach (var ((t, bucket), delta) in Pending)
            if (t == track && bucket < lap / WIDTH) sum += delta;
        return sum;
    }

    public const string UPSERT =
        "INSERT INTO rank_buckets (track, bucket, players) VALUES (@track, @bucket, @delta) ON CONFLICT (track, bucket) DO UPDATE SET players = rank_buckets.players + excluded.players";

    public const string UPSERT_GROUP =
        "INSERT INTO rank_groups (track, grp, players) VALUES (@track, @grp, @delta) ON CONFLICT (track, grp) DO UPDATE SET players = rank_groups.players + excluded.players";

    /// <summary>Writes the transaction's bucket changes, in (track, bucket) order, then their groups' in (track, group) order.</summary>
    public static void Flush(SqlSlot slot, DbTransaction transaction)
    {
        var pending = Pending;
        var groups = new SortedDictionary<(int Track, long Group), long>();
        foreach (var ((track, bucket), delta) in pending)
        {
            slot.Command(UPSERT, transaction, ("@track", track), ("@bucket", bucket), ("@delta", delta)).ExecuteNonQuery();
            groups[(track, bucket / GROUP)] = groups.GetValueOrDefault((track, bucket / GROUP)) + delta;
        }
        foreach (var ((track, group), delta) in groups)
        {
            if (delta != 0) slot.Command(UPSERT_GROUP, transaction, ("@track", track), ("@grp", group), ("@delta", delta)).ExecuteNonQuery();
        }
        pending.Clear();
    }

    /// <summary>Fills the buckets from the bests (a migration, or after bests were written in bulk). In
    /// (track, bucket) order: PostgreSQL keeps rows where they were written, and a track's buckets written
    /// together are read in a few pages instead of one page per bucket.</summary>
    public const string REBUILD =
        "INSERT INTO rank_buckets (track, bucket, players) SELECT track, lap_time / 100000, COUNT(*) FROM best GROUP BY track, lap_time / 100000 ORDER BY track, lap_time / 100000";

    /// <summary>Fills the groups from the bests, as <see cref="REBUILD"/> the buckets.</summary>
    public const string REBUILD_GROUPS =
        "INSERT INTO rank_groups (track, grp, players) SELECT track, lap_time / 10000000, COUNT(*) FROM best GROUP BY track, lap_time / 10000000 ORDER BY track, lap_time / 10000000";
}
