using System.Diagnostics;

namespace Emberlap.TestSupport;

/// <summary>
/// A tiny tmpfs of its own, to fill up or to make read-only as a real disk would be. Mounting needs root
/// and a machine that allows it; where it does not, <see cref="TinyDiskFactAttribute"/> skips the test.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private TinyDisk(string path) => Path = path;

    public string Path { get; }

    public static bool CanMount { get; } = Probe();

    public static TinyDisk Mount(int kilobytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "emberlap-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", path))
        {
            Directory.Delete(path);
            throw new InvalidOperationException("tmpfs could not be mounted");
        }
        return new TinyDisk(path);
    }

    /// <summary>Takes every free byte, as another program filling the disk would.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        // A few bytes may still fit after the last full block.
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back the room <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    /// <summary>Remounts the disk read-only; a file this process still has open for writing prevents it, and is named.</summary>
    public void MakeReadOnly()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Run("mount", "-o", "remount,ro", Path)) return;
        var open = new DirectoryInfo("/proc/self/fd").GetFiles().Select(f => f.LinkTarget).Where(t => t != null && t.StartsWith(Path, StringComparison.Ordinal));
        throw new InvalidOperationException("tmpfs could not be remounted read-only; open here: " + string.Join(", ", open));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try
        {
            using var disk = Mount(64);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit(10_000);
        return process.HasExited && process.ExitCode == 0;
    }
}

/// <summary>A test on a real tiny disk: skipped, saying why, where no tmpfs can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (!TinyDisk.CanMount) Skip = "no tmpfs can be mounted here (needs root on Linux and a machine that allows mounts); the injected failing file system tests cover the log";
    }
}
