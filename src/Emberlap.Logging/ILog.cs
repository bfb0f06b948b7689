namespace Emberlap.Logging;

/// <summary>Debug lines go to the log file only; the others also to standard error.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>The platform log: information, warning and error lines with the system's fixed texts.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);

    /// <summary>A line put together in a caller's buffer; a log that can write it without a string of its own does.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);

    /// <summary>One error line with the exception's type and message; the stack trace goes to the log
    /// file at debug level, where it helps a developer without burying the line a player reads.</summary>
    public static void Exception(this ILog log, Exception e) => Exception(log, e, "{0}");

    /// <summary>As <see cref="Exception(ILog, System.Exception)"/>, the short text put in place of {0} in <paramref name="format"/>.</summary>
    public static void Exception(this ILog log, Exception e, string format)
    {
        log.Write(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Describe(e)));
        log.Write(LogLevel.Debug, e.ToString());
    }

    /// <summary>The exception in one line: its type and message (and those of the exception inside it).</summary>
    public static string Describe(Exception e)
    {
        var text = $"{e.GetType().Name}: {e.Message}";
        if (e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal))
            text += $" ({inner.GetType().Name}: {inner.Message})";
        return text.ReplaceLineEndings(" ");
    }
}
