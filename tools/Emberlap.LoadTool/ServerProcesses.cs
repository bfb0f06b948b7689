/*
 * Starts server processes one after another and learns each address from the first line the server
 * prints. Start returns an object that owns the processes, and disposing it stops them. After a
 * successful Start, Processes and Endpoints have the same order, so one index means the same
 * server in both.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Emberlap.LoadTool;

/// <summary>Server processes the tool starts itself (on free ports), so it can also kill one under load.</summary>
internal sealed partial class ServerProcesses : IDisposable
{
    private readonly List<Process> _processes = new();

    public List<(string Host, int Port)> Endpoints { get; } = new();

    public IReadOnlyList<Process> Processes => _processes;

    /// <param name="server">The server's program: a .dll run with dotnet, or an executable.</param>
    /// <param name="storeArgs">The store options each process gets (--data DIR or --database URL).</param>
    public static ServerProcesses Start(string server, int count, IReadOnlyList<string> storeArgs)
    {
        var started = new ServerProcesses();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var start = server.EndsWith(".dll", StringComparison.Ordinal)
                    ? new ProcessStartInfo("dotnet") { ArgumentList = { server } }
                    : new ProcessStartInfo(server);
                // Port 0 leaves the choice of port to the system, so the real one is known only
                // from the ready line.
                foreach (var a in new[] { "--port", "0" }.Concat(storeArgs)) start.ArgumentList.Add(a);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                start.UseShellExecute = false;
                var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + server);
                // Added before the wait below, so that the catch block also stops a server that
                // started but never got ready.
                started._processes.Add(process);
                process.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("[info]", StringComparison.Ordinal)) Console.Error.WriteLine("server " + process.Id + ": " + e.Data); };
                // Reading in the background keeps the error pipe from filling up, which would
                // block the server.
                process.BeginErrorReadLine();
                // Blocks until the server prints a line; null means it closed its output first.
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server exited before it was ready");
                var match = ReadyLine().Match(line);
                if (!match.Success) throw new InvalidOperationException("unexpected server line: " + line);
                started.Endpoints.Add((match.Groups[1].Value, int.Parse(match.Groups[2].Value)));
            }
            return started;
        }
        catch
        {
            started.Dispose();
            throw;
        }
    }

    [GeneratedRegex(@"ready on (.+):(\d+)$")]
    private static partial Regex ReadyLine();

    /// <summary>
    /// A hard kill, with no chance for the server to shut down. The process stays in the list,
    /// where Dispose finds it exited.
    /// </summary>
    public void Kill(int index) => _processes[index].Kill();

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            try
            {
                if (!process.HasExited)
                {
                    // TERM lets the server shut down by itself; one still running after ten
                    // seconds is killed.
                    using var term = Process.Start("kill", ["-TERM", process.Id.ToString()]);
                    term?.WaitForExit();
                    if (!process.WaitForExit(10_000)) process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
