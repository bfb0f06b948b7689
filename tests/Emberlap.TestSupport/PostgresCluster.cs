using System.Diagnostics;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Emberlap.TestSupport;

/// <summary>
/// A private PostgreSQL cluster for the tests: made with initdb in a temporary folder, listening only on a
/// socket in that folder, started on first use and stopped when the test process ends. As root the
/// cluster runs as the "postgres" system user (initdb refuses root). Each fixture gets a database of its own.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster());

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? Unavailable { get; } = FindBinaries() == null
        ? "PostgreSQL's initdb and pg_ctl are not installed (apt-get install postgresql); the PostgreSQL store test needs them"
        : null;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-pg-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string _bin;
    private readonly bool _asPostgresUser = Environment.UserName == "root";
    private readonly string _adminConnection;
    private int _databases;

    private PostgresCluster()
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException(Unavailable);
        RemoveStaleClusters();
        Directory.CreateDirectory(_folder);
        if (_asPostgresUser) Run("chown", "postgres", _folder);
        string data = Path.Combine(_folder, "data");
        Run(Path.Combine(_bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C");
        Run(Path.Combine(_bin, "pg_ctl"), "-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60",
            "-o", "-c listen_addresses='' -k " + _folder + " -c fsync=off -c max_connections=300", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        _adminConnection = new NpgsqlConnectionStringBuilder { Host = _folder, Username = "postgres", Database = "postgres", Pooling = false }.ConnectionString;
    }

    // A test process ended before its folder was deleted leaves it behind: stopped clusters (no
    // postmaster.pid) older than an hour go, so runs never pile them up.
    private static void RemoveStaleClusters()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "emberlap-pg-*"))
        {
            try
            {
                if (File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) continue;
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromHours(1)) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The connection string of a new empty database in the shared cluster.</summary>
    public static string NewDatabase() => Shared.Value.CreateDatabase();

    private string CreateDatabase()
    {
        string name = "t" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using (var admin = new NpgsqlConnection(_adminConnection))
        {
            admin.Open();
            using var create = admin.CreateCommand();
            create.CommandText = "CREATE DATABASE " + name; // a name made here, never outside input
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder { Host = _folder, Username = "postgres", Database = name }.ConnectionString;
    }

    private void Stop()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped; the folder goes either way.
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(_asPostgresUser && program != "chown" ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (_asPostgresUser && program != "chown")
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) process.Kill();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " failed (" + process.ExitCode + "): " + errors.Result + output.Result);
    }

    private static string? FindBinaries()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            folders.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        return folders.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }
}

/// <summary>
/// One row of a test table of stores: "sqlite", or "postgres", which is skipped, saying why, where
/// PostgreSQL is not installed.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreAttribute : DataAttribute
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string _backend;

    public StoreAttribute(string backend)
    {
        _backend = backend;
        if (backend == Postgres && PostgresCluster.Unavailable != null) Skip = PostgresCluster.Unavailable;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_backend]];
}
