namespace Emberlap.Logging;

/// <summary>The few file operations the log file needs, so a test can make them fail as a full disk does.</summary>
public interface ILogFileSystem
{
    /// <summary>Opens the file for appending, creating it (and its folder) when needed.</summary>
    Stream OpenAppend(string path);

    /// <summary>Moves the file to <paramref name="destination"/>, replacing what was there.</summary>
    void Replace(string source, string destination);
}

/// <summary>The real disk.</summary>
public sealed class DiskLogFileSystem : ILogFileSystem
{
    public static readonly DiskLogFileSystem Instance = new();

    public Stream OpenAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No buffer of its own: a line is on its way to the disk once written, and a failed write leaves
        // nothing behind that a later flush would try again.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
}
