namespace Emberlap.Server.Store;

// The retention policy's pass: the rows to go are found by the readers (a scan never holds the writer) and
// removed by primary key through the writer, a batch a write.
public abstract partial class SqlRecordStore
{
    /// <summary>One pass of <paramref name="policy"/> over every track below <paramref name="tracks"/>.</summary>
    public async Task<RetentionReport> EnforceRetentionAsync(RetentionPolicy policy, int tracks, CancellationToken cancel = default)
    {
        long ghosts = 0, replays = 0, records = 0, unverified = 0;
        for (int track = 0; track < tracks && !cancel.IsCancellationRequested; track++)
        {
            ghosts += await RemoveAsync(policy.Batch, cancel,
                "SELECT key FROM ghosts WHERE track = @track ORDER BY key_kind DESC, key_int DESC, key DESC LIMIT @batch OFFSET @keep",
                "DELETE FROM ghosts WHERE track = @track AND key = @id", ("@track", track), ("@keep", policy.KeepGhosts)).ConfigureAwait(false);
            replays += await RemoveAsync(policy.Batch, cancel,
                "SELECT record_id FROM records WHERE track = @track AND replay IS NOT NULL ORDER BY lap_time, record_id LIMIT @batch OFFSET @keep",
                "UPDATE records SET replay = NULL WHERE record_id = @id", ("@track", track), ("@keep", policy.KeepReplays)).ConfigureAwait(false);
        }
        // A record whose player has a later best on its track is no one's best: nothing reads it again.
        records = await RemoveAsync(policy.Batch, cancel,
            "SELECT r.record_id FROM records r JOIN best b ON b.uid = r.uid AND b.track = r.track WHERE r.record_id < b.record_id LIMIT @batch",
            "DELETE FROM records WHERE record_id = @id").ConfigureAwait(false);
        long before = Now() - (long)policy.UnverifiedFor.TotalMilliseconds;
        unverified = await RemoveAsync(policy.Batch, cancel,
            "SELECT lap_id FROM unverified_laps WHERE kept_at < @before ORDER BY kept_at LIMIT @batch",
            "DELETE FROM unverified_laps WHERE lap_id = @id", ("@before", before)).ConfigureAwait(false);
        unverified += await RemoveAsync(policy.Batch, cancel,
            "SELECT lap_id FROM unverified_laps ORDER BY lap_id DESC LIMIT @batch OFFSET @keep",
            "DELETE FROM unverified_laps WHERE lap_id = @id", ("@keep", policy.MaxUnverified)).ConfigureAwait(false);
        return new RetentionReport(ghosts, replays, records, unverified);
    }

    // Finds rows with <paramref name="find"/> (its first column the id <paramref name="remove"/> takes as @id) and
    // removes them a batch at a time until none is found.
    private async Task<long> RemoveAsync(int batch, CancellationToken cancel, string find, string remove, params (string Name, object? Value)[] parameters)
    {
        var all = parameters.Append(("@batch", (object?)batch)).ToArray();
        long removed = 0;
        while (!cancel.IsCancellationRequested)
        {
            var ids = await Readers.ReadAsync<List<object>>(async slot =>
            {
                using var rows = await slot.Command(find, null, all).ExecuteReaderAsync(cancel).ConfigureAwait(false);
                var found = new List<object>();
                while (await rows.ReadAsync(cancel).ConfigureAwait(false)) found.Add(rows.GetValue(0));
                return found;
            }).ConfigureAwait(false);
            if (ids.Count == 0) break;
            await Writer.Enqueue((slot, tx) =>
            {
                var named = parameters.Where(p => remove.Contains(p.Name)).ToList();
                foreach (var id in ids) slot.Command(remove, tx, named.Append(("@id", id)).ToArray()).ExecuteNonQuery();
                return ids.Count;
            }).ConfigureAwait(false);
            removed += ids.Count;
            if (ids.Count < batch) break;
        }
        return removed;
    }
}
