using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Emberlap.Server.Verification;

/// <summary>
/// One long-lived <c>emberlap verify --worker --json</c> process: it loads the catalogue once and verifies
/// the run files written to its stdin one after another (one JSON string a line), answering each with one
/// verdict line. It is started as <see cref="GameProgram"/> starts the game (lowered, without the server's
/// settings, no shell: a client's text is only ever a line of its input).
/// </summary>
internal sealed class VerifierWorker : IDisposable
{
    /// <summary>Longest verdict line read; anything longer is cut (the verdict then does not read).</summary>
    public const int MAX_LINE = 64 * 1024;

    /// <summary>How much lower the workers run (nice's increment).</summary>
    public const int NICENESS = GameProgram.NICENESS;

    private readonly Process _process;

    private VerifierWorker(Process process) => _process = process;

    public int ProcessId => _process.Id;

    public bool HasExited
    {
        get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    public static VerifierWorker Start(VerifierCommand command) =>
        new(GameProgram.Start(command, ["verify", "--worker", "--json"],
            // A worker answers no one while it collects: the collector's background thread would only add to its cost a lap.
            start => start.Environment["DOTNET_gcConcurrent"] = "0"));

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
