using System.Diagnostics;

namespace Emberlap.Server.Net;

/// <summary>
/// Where the code after a socket's receive or send goes on: on the threads that wait for the sockets' events
/// (one a core), rather than handed to the thread pool. A request is then read, asked of the store (whose
/// reads answer on those threads too) and answered without waking another thread in between; under load each
/// such hand-off cost a wake-up, and the pool's threads spun waiting for work more than they worked. What runs
/// there never waits for another thread's work: it awaits.
/// </summary>
public static class SocketThreads
{
    public const string INLINE = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static bool _set;

    /// <summary>Asks for it; must come before the process's first socket. What the environment already says stands.</summary>
    public static void RunInline()
    {
        if (Environment.GetEnvironmentVariable(INLINE) != null) return;
        Environment.SetEnvironmentVariable(INLINE, "1");
        _set = true;
    }

    /// <summary>A child process gets the environment this process was started with, not what <see cref="RunInline"/> added.</summary>
    public static void KeepFrom(ProcessStartInfo start)
    {
        if (_set) start.Environment.Remove(INLINE);
    }
}
