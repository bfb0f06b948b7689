using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.Game.Tests.Online;

/// <summary>A cloud database every request to which fails, as one that cannot be reached does (the read on a worker).</summary>
internal sealed class UnreachableDatabase : ICloudDatabase
{
    public CloudReference Root => new(this, "");
    public Task<string> AppendAsync(string path, string rawJson) => Task.FromException<string>(new HttpRequestException("unreachable"));
    public Task WriteAsync(string path, string rawJson) => Task.FromException(new HttpRequestException("unreachable"));
    public Task<IReadOnlyList<CloudChild>> QueryLastAsync(string path, string orderByChild, int limitToLast) =>
        Task.Run(IReadOnlyList<CloudChild> () => throw new HttpRequestException("unreachable"));
}
