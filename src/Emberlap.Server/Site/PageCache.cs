namespace Emberlap.Server.Site;

/// <summary>A rendered page: its status, its bytes and the entity tag they hash to.</summary>
public sealed record RenderedPage(int Status, byte[] Body, string ETag);

/// <summary>
/// Keeps each rendered page for a short time, so a page under load is read from the store and rendered
/// once per lifetime however many ask for it; requests that come while it renders wait for that one
/// render. A render that fails is not kept. Keys come from the page's route and language only, never from
/// free text of the request, and the number kept is bounded.
/// </summary>
public sealed class PageCache(TimeSpan lifetime, int capacity = PageCache.DEFAULT_CAPACITY, Func<long>? clock = null)
{
    public const int DEFAULT_CAPACITY = 8192;

    private readonly Func<long> _clock = clock ?? (() => Environment.TickCount64);
    private readonly Dictionary<string, (Task<RenderedPage> Page, long Expires)> _pages = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public async Task<RenderedPage> GetAsync(string key, Func<Task<RenderedPage>> render)
    {
        if (lifetime <= TimeSpan.Zero) return await render().ConfigureAwait(false);
        TaskCompletionSource<RenderedPage> made;
        Task<RenderedPage>? fresh = null;
        lock (_gate)
        {
            long now = _clock();
            made = new TaskCompletionSource<RenderedPage>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_pages.TryGetValue(key, out var kept) && kept.Expires > now) fresh = kept.Page;
            else
            {
                if (_pages.Count >= capacity) Prune(now);
                _pages[key] = (made.Task, now + (long)lifetime.TotalMilliseconds);
            }
        }
        if (fresh != null) return await fresh.ConfigureAwait(false);
        try
        {
            made.SetResult(await render().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (_pages.TryGetValue(key, out var kept) && kept.Page == made.Task) _pages.Remove(key);
            }
            made.SetException(e);
        }
        return await made.Task.ConfigureAwait(false);
    }

    // Drops what has expired; when everything is fresh, everything (a flood of distinct pages).
    private void Prune(long now)
    {
        foreach (var (key, kept) in _pages.ToArray())
            if (kept.Expires <= now) _pages.Remove(key);
        if (_pages.Count >= capacity) _pages.Clear();
    }
}
