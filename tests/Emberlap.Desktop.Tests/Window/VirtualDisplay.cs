using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Emberlap.Desktop.Tests.Window;

/// <summary>
/// An Xvfb server of its own for one window session. The server picks its display number itself
/// (-displayfd): it takes the first number whose lock it can create and says which once it accepts
/// clients, so sessions started at the same moment, in this run or in other test runs on the machine,
/// never end up on one screen.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    public static string? ServerPath { get; } = Find("Xvfb");

    public static bool Has(string program) => Find(program) != null;

    private readonly Process _server;
    private readonly Task<string> _serverErrors;

    /// <summary>The value DISPLAY takes for a program drawing on this screen.</summary>
    public string Name { get; }

    /// <summary>Starts a server with one screen of the given size and depth (as "1280x1024x24").</summary>
    public VirtualDisplay(string screen)
    {
        var start = new ProcessStartInfo(ServerPath ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The number comes on the server's standard output, which the test reads.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _serverErrors = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || !int.TryParse(number.Result, out int n))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not say its display within {StartLimit.TotalSeconds} s: {_serverErrors.Result}");
        }
        Name = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Points the program at this screen and at no other display.</summary>
    public void Use(ProcessStartInfo program)
    {
        program.Environment["DISPLAY"] = Name;
        program.Environment.Remove("WAYLAND_DISPLAY");
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            // A terminated server removes its lock and socket; a killed one leaves them for the next to clear.
            _ = Kill(_server.Id, SIGTERM);
            if (!_server.WaitForExit(5000)) _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }

    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
