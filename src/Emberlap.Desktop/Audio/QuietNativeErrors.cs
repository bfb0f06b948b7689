using System.Runtime.InteropServices;

namespace Emberlap.Desktop.Audio;

/// <summary>
/// Keeps the native sound libraries' own complaints off stderr while the device is probed: on a machine
/// without sound the system's audio library prints several lines of its own, where the game's answer is
/// one information line. On Unix it points file descriptor 2 at /dev/null for the duration; elsewhere it does nothing.
/// </summary>
internal readonly struct QuietNativeErrors : IDisposable
{
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;
    private readonly int _saved;

    private QuietNativeErrors(int saved) => _saved = saved;

    public static QuietNativeErrors Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return new QuietNativeErrors(-1);
        try
        {
            Console.Error.Flush();
            int saved = dup(StderrFd);
            if (saved < 0) return new QuietNativeErrors(-1);
            int sink = open("/dev/null", OpenWriteOnly);
            if (sink < 0 || dup2(sink, StderrFd) < 0)
            {
                if (sink >= 0) close(sink);
                close(saved);
                return new QuietNativeErrors(-1);
            }
            close(sink);
            return new QuietNativeErrors(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietNativeErrors(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
}
