using System.Diagnostics;
using Emberlap.Logging;
using Xunit.Abstractions;

namespace Emberlap.Platform.Tests.Settings;

/// <summary>
/// Kills a writing process with SIGKILL at random moments, again and again on the same profile, and checks
/// after each kill that the store opens cleanly and holds every write the process had acknowledged.
/// </summary>
public class CrashDurabilityTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    [Trait("Speed", "Slow")]
    public void EveryAcknowledgedWriteSurvivesSigkill()
    {
        using var profile = new TempProfile();
        var random = new Random(2026);
        int next = 0, acknowledgedRounds = 0, lastPlain = -1, lastSecure = -1, lastText = -1;
        const int kills = 24;

        for (int round = 0; round < kills; round++)
        {
            // Most kills land while the probe is writing; some while it is still opening the store.
            bool duringStart = round % 4 == 3;
            var (acknowledged, stderr) = RunAndKill(profile.Directory, next, duringStart, duringStart ? random.Next(20, 300) : random.Next(5, 80));

            var log = new MemoryLog();
            using var stores = profile.Open(log);
            int plain = stores.Plain.GetInt("k", -1);
            int secure = stores.Secure.GetInt("k", -1);
            string text = stores.Plain.GetString("s");
            var state = $"round {round}: from {next}, printed {acknowledged?.ToString() ?? "nothing"}, read k = {plain} / {secure}, s = {text}";
            output.WriteLine(state);
            Assert.True(log.Lines.Count == 0, $"{state}: {string.Join(" | ", log.Lines)} {stderr}");

            // Each round writes plain k, protected k, then s, and prints the number after all three.
            // What was printed is there; at most the one unprinted write after it may be there too.
            // A kill between the three writes leaves protected k and s behind plain k, possibly by more than
            // one after several such rounds, but never behind what was acknowledged before.
            int printed = acknowledged ?? int.MinValue;
            int textNumber = text.StartsWith('v') && int.TryParse(text.AsSpan(1), out var n) ? n : -1;
            Assert.True(plain >= Math.Max(printed, lastPlain) && plain <= (acknowledged ?? next - 1) + 1, state);
            Assert.True(secure >= Math.Max(printed, lastSecure) && secure <= plain, state);
            Assert.True(textNumber >= Math.Max(printed, lastText) && textNumber <= secure, state);

            if (acknowledged != null) acknowledgedRounds++;
            (lastPlain, lastSecure, lastText, next) = (plain, secure, textNumber, plain + 1);
        }
        output.WriteLine($"{kills} kills, {acknowledgedRounds} while writing, last value {next - 1}");
        Assert.True(acknowledgedRounds >= 12, $"only {acknowledgedRounds} kills came after a write");
        Assert.True(next > acknowledgedRounds);
    }

    /// <summary>Starts the probe, kills it, and returns the last number it printed (null when none).</summary>
    private static (int? Acknowledged, string Stderr) RunAndKill(string profile, int first, bool duringStart, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Emberlap.SettingsCrashProbe.dll"));
        start.ArgumentList.Add(profile);
        start.ArgumentList.Add(first.ToString());

        using var process = Process.Start(start)!;
        int? last = null;
        using var firstLine = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (int.TryParse(line, out var n)) last = n;
                firstLine.Set();
            }
            firstLine.Set();
        }) { IsBackground = true };
        reader.Start();
        var stderrTask = process.StandardError.ReadToEndAsync();

        try
        {
            if (!duringStart)
            {
                Assert.True(firstLine.Wait(Timeout), "the probe printed nothing");
            }
            Thread.Sleep(delayMs);
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no handlers, no flushing, no checkpoint.
            Assert.True(process.WaitForExit(Timeout), "the probe did not die");
        }
        Assert.True(reader.Join(Timeout), "the probe's output did not end");
        var stderr = stderrTask.Wait(Timeout) ? stderrTask.Result : "";
        if (!duringStart) Assert.True(last != null, "probe failed: " + stderr);
        return (last, stderr);
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
