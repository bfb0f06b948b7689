namespace Emberlap.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log: information, warning and error lines with the system's fixed texts.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
    public static void Exception(this ILog log, Exception e) => log.Write(LogLevel.Error, e.ToString());
}
