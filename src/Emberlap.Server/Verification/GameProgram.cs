using System.Diagnostics;
using System.Text;

namespace Emberlap.Server.Verification;

/// <summary>
/// How the server starts the game's program (the command its verifier setting names): at a lower CPU priority
/// than the server (through <c>nice</c> where there is one, so every thread of it is lowered), without the
/// server's own settings in its environment, with a fixed argument list and no shell, so nothing a client
/// sends ever becomes part of a command.
/// </summary>
internal static class GameProgram
{
    /// <summary>The server's own settings are no business of the game's (the database variable may hold a password).</summary>
    public const string SERVER_VARIABLES = "EMBERLAP_SERVER_";

    /// <summary>How much lower the game runs (nice's increment).</summary>
    public const int NICENESS = 19;

    /// <summary>Starts <paramref name="command"/> with <paramref name="arguments"/> after its own, its standard
    /// streams redirected; its log lines on stderr are read away, so a chatty game never blocks on a full pipe.</summary>
    /// <exception cref="InvalidOperationException">The program cannot be started.</exception>
    public static Process Start(VerifierCommand command, IEnumerable<string> arguments, Action<ProcessStartInfo>? configure = null)
    {
        string? nice = OperatingSystem.IsWindows() ? null : FindOnPath("nice");
        var start = new ProcessStartInfo(nice ?? command.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        if (nice != null)
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(NICENESS.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add(command.Program);
        }
        foreach (var argument in command.LeadingArguments) start.ArgumentList.Add(argument);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith(SERVER_VARIABLES, StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);
        Net.SocketThreads.KeepFrom(start);
        configure?.Invoke(start);
        var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new InvalidOperationException("cannot start " + command + ": " + e.Message, e);
        }
        if (nice == null)
        {
            try { process.PriorityClass = ProcessPriorityClass.BelowNormal; } catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
