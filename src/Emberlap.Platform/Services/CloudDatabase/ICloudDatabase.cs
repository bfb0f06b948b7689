namespace Emberlap.Platform.Services.CloudDatabase;

/// <summary>One child of a node as a read returned it: its key and its value as raw JSON text.</summary>
public sealed record CloudChild(string Key, string RawJson);

/// <summary>
/// A realtime cloud database: a tree of JSON values addressed by slash-separated paths. Writes take raw
/// JSON; an append stores a value under a new key that sorts after every key made before it; a query
/// orders a node's children by one child member and keeps the last N. Every operation completes on a
/// worker thread (or at once); a failure ends the task faulted.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>The root reference of this database.</summary>
    CloudReference Root { get; }

    /// <summary>Stores <paramref name="rawJson"/> under a new append key below <paramref name="path"/>; the task gives the key.</summary>
    Task<string> AppendAsync(string path, string rawJson);

    /// <summary>Writes <paramref name="rawJson"/> at <paramref name="path"/>, replacing what was there.</summary>
    Task WriteAsync(string path, string rawJson);

    /// <summary>The children of <paramref name="path"/> ordered by their member <paramref name="orderByChild"/>
    /// (see <see cref="CloudOrder"/>), the last <paramref name="limitToLast"/> of them, in that order.</summary>
    Task<IReadOnlyList<CloudChild>> QueryLastAsync(string path, string orderByChild, int limitToLast);
}
