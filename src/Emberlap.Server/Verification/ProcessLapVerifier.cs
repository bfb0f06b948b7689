using System.Diagnostics;
using System.Text;

namespace Emberlap.Server.Verification;

/// <summary>
/// Verifies a lap with the game's own <c>emberlap verify</c>, as a separate process: the run file goes to a
/// file in a private temporary folder, the command runs with a fixed argument list (no shell; the client's
/// text is only ever the file's content), its answer is read strictly and at most <see cref="MAX_OUTPUT"/>
/// characters of it, a process still running when the verification is cancelled is killed with its
/// children, and the folder is removed whatever happens.
/// </summary>
public sealed class ProcessLapVerifier(VerifierCommand command) : ILapVerifier
{
    public const int MAX_OUTPUT = 64 * 1024;

    /// <summary>The server's own settings are no business of the game's: the verifier starts without them
    /// (the database variable may hold a password).</summary>
    public const string SERVER_VARIABLES = "EMBERLAP_SERVER_";

    public async Task<LapVerdict> VerifyAsync(LapClaim claim, CancellationToken cancel)
    {
        if (claim.RunFile == null) return LapVerdict.Unverified("the record came without a run file");
        // Created for this user alone (mode 0700 on Unix).
        var folder = Directory.CreateTempSubdirectory("emberlap-verify-");
        try
        {
            string file = Path.Combine(folder.FullName, "run.ghost");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using (var stream = new FileStream(file, options))
            await using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                await writer.WriteAsync(claim.RunFile.AsMemory(), cancel).ConfigureAwait(false);
            return await RunAsync(file, claim, cancel).ConfigureAwait(false);
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private async Task<LapVerdict> RunAsync(string file, LapClaim claim, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(command.Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            WorkingDirectory = Path.GetDirectoryName(file)!,
        };
        foreach (var argument in command.LeadingArguments) start.ArgumentList.Add(argument);
        start.ArgumentList.Add("verify");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--json");
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith(SERVER_VARIABLES, StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);

        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException("cannot start the verifier " + command + ": " + e.Message, e);
        }
        try
        {
            process.StandardInput.Close();
            var output = ReadBoundedAsync(process.StandardOutput, MAX_OUTPUT);
            var errors = ReadBoundedAsync(process.StandardError, MAX_OUTPUT);
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
            string text = await output.ConfigureAwait(false);
            await errors.ConfigureAwait(false);
            return VerifierOutput.Read(text, process.ExitCode, claim);
        }
        finally
        {
            if (!HasExited(process))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
            }
        }
    }

    private static bool HasExited(Process process)
    {
        try { return process.HasExited; } catch (InvalidOperationException) { return true; }
    }

    // Keeps the first characters of a stream and reads the rest away, so a chatty process never blocks on a full pipe.
    private static async Task<string> ReadBoundedAsync(StreamReader reader, int limit)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            int room = limit - kept.Length;
            if (room > 0) kept.Append(buffer, 0, Math.Min(room, read));
        }
        return kept.ToString();
    }
}
