using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Emberlap.Server.Verification;

/// <summary>
/// One long-lived <c>emberlap verify --worker --json</c> process: it loads the catalogue once and verifies
/// the run files written to its stdin one after another (one JSON string a line), answering each with one
/// verdict line. It runs at a lower CPU priority than the server (through <c>nice</c> where there is one, so
/// every thread of it is lowered), without the server's own settings in its environment, with a fixed
/// argument list (no shell: a client's text is only ever a line of its input).
/// </summary>
internal sealed class VerifierWorker : IDisposable
{
    /// <summary>Longest verdict line read; anything longer is cut (the verdict then does not read).</summary>
    public const int MAX_LINE = 64 * 1024;

    /// <summary>The server's own settings are no business of the game's (the database variable may hold a password).</summary>
    public const string SERVER_VARIABLES = "EMBERLAP_SERVER_";

    /// <summary>How much lower the workers run (nice's increment).</summary>
    public const int NICENESS = 19;

    private readonly Process _process;

    private VerifierWorker(Process process) => _process = process;

    public int ProcessId => _process.Id;

    public bool HasExited
    {
        get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    public static VerifierWorker Start(VerifierCommand command)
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
        foreach (var argument in new[] { "verify", "--worker", "--json" }) start.ArgumentList.Add(argument);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith(SERVER_VARIABLES, StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);
        // A worker answers no one while it collects: the collector's background thread would only add to its cost a lap.
        start.Environment["DOTNET_gcConcurrent"] = "0";
        var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new InvalidOperationException("cannot start the verifier " + command + ": " + e.Message, e);
        }
        if (nice == null)
        {
            try { process.PriorityClass = ProcessPriorityClass.BelowNormal; } catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        }
        // The game's log lines: read away, so a chatty worker never blocks on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new VerifierWorker(process);
    }

    /// <summary>Sends one run file and reads its verdict line.</summary>
    /// <exception cref="IOException">The worker ended or its pipes broke.</exception>
    public async Task<string> VerifyAsync(string runFile, CancellationToken cancel)
    {
        await _process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(runFile).AsMemory(), cancel).ConfigureAwait(false);
        await _process.StandardInput.FlushAsync(cancel).ConfigureAwait(false);
        return await ReadLineAsync(_process.StandardOutput, cancel).ConfigureAwait(false) ?? throw new IOException("the verifier worker ended");
    }

    private static async Task<string?> ReadLineAsync(StreamReader reader, CancellationToken cancel)
    {
        var line = new StringBuilder();
        var one = new char[1];
        while (true)
        {
            int read = await reader.ReadAsync(one.AsMemory(), cancel).ConfigureAwait(false);
            if (read == 0) return null;
            if (one[0] == '\n') return line.ToString();
            if (line.Length < MAX_LINE) line.Append(one[0]);
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (!HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        _process.Dispose();
    }
}
