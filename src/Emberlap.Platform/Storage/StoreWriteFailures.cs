using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Storage;

/// <summary>
/// Tells the player about writes a store file refused (a full disk, a file gone read-only) once for a run of
/// failures rather than once a write, since a full disk fails every write until space is freed, and says when
/// the file takes writes again. Not safe for several threads at once: its store calls it under its lock.
/// </summary>
/// <param name="logName">Starts each line ("settings", "games").</param>
/// <param name="filePath">The store file the lines name.</param>
/// <param name="consequence">What a refused write means for the player ("changes are kept in memory only …").</param>
internal sealed class StoreWriteFailures(string logName, string filePath, string consequence, ILog log)
{
    private bool _failing;

    public void Succeeded()
    {
        if (!_failing) return;
        _failing = false;
        log.Info($"{logName}: {filePath} can be written again");
    }

    /// <summary>Reports a refused write of <paramref name="what"/>; always false, for the caller to return.</summary>
    public bool Failed(string what, SqliteException e) => Failed(what, e.Message);

    /// <inheritdoc cref="Failed(string, SqliteException)"/>
    public bool Failed(string what, string reason)
    {
        if (_failing)
        {
            log.Debug($"{logName}: could not save {what} either: {reason}");
            return false;
        }
        _failing = true;
        log.Error($"{logName}: could not save {what} to {filePath}: {reason}; {consequence}");
        return false;
    }
}

/// <summary>A log that keeps nothing, for a store made without one (tests and tools).</summary>
internal sealed class DiscardLog : ILog
{
    public static readonly DiscardLog Instance = new();

    public void Write(LogLevel level, string message) { }

    public void Write(LogLevel level, ReadOnlySpan<char> message) { }
}
