using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Emberlap.LoadTool;

/// <summary>Server processes the tool starts itself on ports of given ranges, so it can also kill one under load.</summary>
internal sealed partial class ServerProcesses : IDisposable
{
    private readonly List<Process> _processes = new();

    public List<(string Host, int Port)> Endpoints { get; } = new();

    public List<(string Host, int Port)> HttpEndpoints { get; } = new();

    public IReadOnlyList<Process> Processes => _processes;

    /// <param name="server">The server's program: a .dll run with dotnet, or an executable.</param>
    /// <param name="storeArgs">The options each process gets (--data DIR or --database URL, and more).</param>
    /// <param name="ports">The game protocol's ports, one a process in order; <paramref name="httpPorts"/> the HTTP side's (none: off).</param>
    public static ServerProcesses Start(string server, int count, IReadOnlyList<string> storeArgs, PortRange ports, PortRange? httpPorts)
    {
        var started = new ServerProcesses();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var start = server.EndsWith(".dll", StringComparison.Ordinal)
                    ? new ProcessStartInfo("dotnet") { ArgumentList = { server } }
                    : new ProcessStartInfo(server);
                var args = new List<string> { "--port", ports[i].ToString(), "--per-address", "65535" };
                // Every client comes from this machine's one address: the per-address caps are lifted for the run.
                if (httpPorts != null) args.AddRange(["--http-port", httpPorts[i].ToString(), "--http-per-address", "65535", "--http-max-connections", "65535"]);
                foreach (var a in args.Concat(storeArgs)) start.ArgumentList.Add(a);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                start.UseShellExecute = false;
                var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + server);
                started._processes.Add(process);
                process.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("[info]", StringComparison.Ordinal)) Console.Error.WriteLine("server " + process.Id + ": " + e.Data); };
                process.BeginErrorReadLine();
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server exited before it was ready");
                var match = ReadyLine().Match(line);
                if (!match.Success) throw new InvalidOperationException("unexpected server line: " + line);
                started.Endpoints.Add((match.Groups[1].Value, int.Parse(match.Groups[2].Value)));
                if (httpPorts != null)
                {
                    var httpLine = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server exited before its http side was ready");
                    var http = HttpLine().Match(httpLine);
                    if (!http.Success) throw new InvalidOperationException("unexpected server line: " + httpLine);
                    started.HttpEndpoints.Add((http.Groups[1].Value, int.Parse(http.Groups[2].Value)));
                }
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

    [GeneratedRegex(@"http on (.+):(\d+)$")]
    private static partial Regex HttpLine();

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
