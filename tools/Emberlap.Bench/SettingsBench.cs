/*
 * Measures what writing and reading one integer costs in two settings stores that share one SQLite
 * file. Run makes a folder of its own, opens the database there, builds both stores over it and
 * hands each to Report, which puts them through the same loops and prints one line per store. The
 * folder is deleted at the end even when a step throws.
 */
using System.Diagnostics;
using Emberlap.Logging;
using Emberlap.Platform.Settings;
using Microsoft.Data.Sqlite;

namespace Emberlap.Bench;

/// <summary>Time of one durable set and of one get, plain and protected, on a settings file in the temp folder.</summary>
public sealed class SettingsBench : IBenchmark
{
    public string Name => "settings";

    public void Run(TextWriter output)
    {
        var directory = Path.Combine(Path.GetTempPath(), "emberlap-settings-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var log = new MemoryLog();
            using var database = SettingsDatabase.Open(Path.Combine(directory, SettingsDatabase.DefaultFileName), log);
            var plain = new SqliteSettingsStore(database, log);
            var secure = new ProtectedSettingsStore(database, SettingsSecret.LoadOrCreate(Path.Combine(directory, SettingsSecret.DefaultFileName), log), log);
            for (int i = 0; i < 100; i++) plain.SetInt("Track" + i + "BestTime", i);

            // The first pass lets the JIT settle; the second is the one reported.
            foreach (var pass in new[] { TextWriter.Null, output })
            {
                Report(pass, "plain", plain);
                Report(pass, "protected", secure);
            }
            output.WriteLine($"file: {new FileInfo(database.FilePath).Length} bytes, log lines: {log.Lines.Count}");
        }
        finally
        {
            // The database is disposed as the try block ends, but pooled connections can still
            // hold its file open, which on Windows would make the delete below fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static void Report(TextWriter output, string name, ISettingsStore store)
    {
        const int sets = 2000, gets = 2_000_000;
        for (int i = 0; i < 50; i++) store.SetInt("warm", i);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < sets; i++) store.SetInt("`MyCoin2015", i);
        double setMicros = watch.Elapsed.TotalMicroseconds / sets;

        // Summing the results keeps the reads from being optimised away. With 1999 as the last
        // value set, the 2,200,000 gets add up to 4,397,800,000, too much for an int, and the
        // checksum prints 6.
        long sum = 0;
        for (int i = 0; i < 200_000; i++) sum += store.GetInt("`MyCoin2015");
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < gets; i++) sum += store.GetInt("`MyCoin2015");
        double getNanos = watch.Elapsed.TotalNanoseconds / gets;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"{name}: set {setMicros:F1} us, get {getNanos:F1} ns ({allocated} bytes allocated by {gets} gets, checksum {sum % 7})");
    }
}
