using System.Diagnostics;
using System.Globalization;

namespace Emberlap.Platform.Profile;

/// <summary>
/// Keeps one game process per profile: the holder keeps profile.lock open with an exclusive lock (the
/// system drops it when the process ends, however it ends, so a crash leaves no stale lock) and writes who
/// it is to profile.lock.owner. A second copy cannot take the lock and learns the holder from that file.
/// Without it, two copies would each keep their own coins in memory and the last to write would win.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string LockFileName = "profile.lock";
    public const string OwnerFileName = "profile.lock.owner";

    // What the system reports for a lock held elsewhere: EWOULDBLOCK from flock, or Windows' sharing violation.
    private const int UnixWouldBlock = 11;
    private const int WindowsSharingViolation = unchecked((int)0x80070020);

    private readonly FileStream? _stream;

    private ProfileLock(FileStream? stream, string? problem)
    {
        _stream = stream;
        Problem = problem;
    }

    /// <summary>True when this process holds the lock.</summary>
    public bool Held => _stream != null;

    /// <summary>Why the lock could not be taken although no one else holds it (a folder that cannot be
    /// written); null when it is held.</summary>
    public string? Problem { get; }

    /// <summary>Takes the profile's lock. A folder where no lock file can be made (read-only) gives a lock
    /// that is not <see cref="Held"/>: nothing can be saved there, so there is nothing two copies could lose.</summary>
    /// <exception cref="ProfileInUseException">Another process holds it.</exception>
    public static ProfileLock Acquire(string profileDirectory)
    {
        var lockFile = Path.Combine(profileDirectory, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is UnixWouldBlock or WindowsSharingViolation)
        {
            throw new ProfileInUseException(profileDirectory, ReadOwner(profileDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: a lock file left there by an earlier run still takes the lock when opened for reading.
            if (!TryOpenForReading(lockFile, profileDirectory, out var readOnly)) return new ProfileLock(null, e.Message);
            return new ProfileLock(readOnly, null);
        }
        try
        {
            var process = Process.GetCurrentProcess();
            File.WriteAllText(Path.Combine(profileDirectory, OwnerFileName),
                $"{Environment.ProcessId} {process.ProcessName} {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; a second copy then only cannot say who holds it.
        }
        return new ProfileLock(stream, null);
    }

    private static bool TryOpenForReading(string lockFile, string profileDirectory, out FileStream? stream)
    {
        stream = null;
        if (!File.Exists(lockFile)) return false;
        try
        {
            stream = new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None);
            return true;
        }
        catch (IOException e) when (e.HResult is UnixWouldBlock or WindowsSharingViolation)
        {
            throw new ProfileInUseException(profileDirectory, ReadOwner(profileDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The holder as its owner file tells it ("process 123 (emberlap) since …"), or null.</summary>
    private static string? ReadOwner(string profileDirectory)
    {
        try
        {
            var parts = File.ReadAllText(Path.Combine(profileDirectory, OwnerFileName)).Trim().Split(' ', 3);
            if (parts.Length < 1 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return null;
            var text = $"process {pid}";
            if (parts.Length > 1) text += $" ({parts[1]})";
            if (parts.Length > 2) text += $", running since {parts[2]}";
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _stream?.Dispose();
}

/// <summary>Another process of the game has the profile open.</summary>
public sealed class ProfileInUseException(string profileDirectory, string? holder)
    : IOException($"the profile {profileDirectory} is in use by {holder ?? "another process"}; close that copy of the game or choose another profile with --profile")
{
    public string ProfileDirectory { get; } = profileDirectory;

    /// <summary>Who holds it, when known.</summary>
    public string? Holder { get; } = holder;
}
