using System.Globalization;
using System.Net;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;
using Emberlap.Server.Verification;

namespace Emberlap.Server;

/// <summary>The command line; see <see cref="Usage"/>.</summary>
public sealed record ServerOptions(IPAddress Address, int Port, string DataDirectory)
{
    public const int DEFAULT_PORT = 19001;
    public const string DATABASE_VARIABLE = "EMBERLAP_SERVER_DATABASE";
    public const string VERIFIER_VARIABLE = "EMBERLAP_SERVER_VERIFIER";

    /// <summary>A PostgreSQL address (URL or connection string); null for the SQLite file in <see cref="DataDirectory"/>.</summary>
    public string? Database { get; init; }

    /// <summary>A read replica of <see cref="Database"/> for the reads that may be a second stale; null: none.</summary>
    public string? ReadDatabase { get; init; }

    /// <summary>Reading connections (to each database); null: the backend's own number.</summary>
    public int? ReadConnections { get; init; }

    /// <summary>The database's password came on the command line, where every user of the machine reads it
    /// in the process list; the server says so at start.</summary>
    public bool DatabasePasswordOnCommandLine { get; init; }

    /// <summary>The port of the REST ghost store; null when it is off.</summary>
    public int? HttpPort { get; init; }

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Connections served at once; more are closed as they arrive.</summary>
    public int MaxConnections { get; init; } = 4000;

    /// <summary>Game connections from one remote address at once; more from it are closed as they arrive.</summary>
    public int MaxConnectionsPerAddress { get; init; } = Net.GameServer.Limits.Default.MaxConnectionsPerAddress;

    public Catalogue Catalogue { get; init; } = Catalogue.Game;

    /// <summary>The game's verify command that every new record is driven again with; null: records are not verified.</summary>
    public VerifierCommand? Verifier { get; init; }

    /// <summary>How long one verification may take (and may wait for its turn) before its lap is unverified.</summary>
    public TimeSpan VerifierTimeout { get; init; } = new VerificationSettings().Timeout;

    /// <summary>Verifier worker processes, each verifying one lap after another.</summary>
    public int VerifierWorkers { get; init; } = new VerificationSettings().Parallel;

    /// <summary>What the store keeps, and how often that is enforced (an interval of 0: never).</summary>
    public RetentionPolicy Retention { get; init; } = RetentionPolicy.Default;

    /// <summary>Every login must prove the player's key: games that log in plainly are refused.</summary>
    public bool RequireProof { get; init; }

    /// <summary>--help was asked for: the options are printed on stdout and nothing is served.</summary>
    public bool Help { get; init; }

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "emberlap-server");

    /// <summary>The limits of the HTTP side.</summary>
    public Http.HttpLimits HttpLimits { get; init; } = Http.HttpLimits.Default;

    public static string Usage => "usage: emberlap-server [OPTIONS]; --help lists them";

    /// <summary>Each option with its value and what it does, as --help prints them.</summary>
    private static readonly (string Name, string Value, string Does)[] Options =
    [
        ("--address", "IP", "where the game protocol (and the HTTP side) is served (default 127.0.0.1)"),
        ("--port", "N", "the game protocol's port (default 19001; 0 picks a free one)"),
        ("--data", "DIR", "the folder of the SQLite store records.db"),
        ("--database", "URL", "a PostgreSQL store instead: postgres://USER:PASSWORD@HOST:PORT/DB (also " + DATABASE_VARIABLE + "; the password may also come from PGPASSWORD or ~/.pgpass)"),
        ("--database-file", "FILE", "the --database URL read from the first line of FILE, so no password shows in the process list"),
        ("--read-database", "URL", "a read replica of --database for the ghosts and replays served to players, which may be a second stale"),
        ("--read-connections", "N", "reading connections to each database (default 24 for PostgreSQL, 3 for SQLite)"),
        ("--http-port", "N", "also serve HTTP on this port: the REST ghost store, /metrics and /health (off unless given)"),
        ("--http-max-connections", "N", "HTTP connections served at once (default " + Http.HttpLimits.Default.MaxConnections + ")"),
        ("--http-per-address", "N", "HTTP connections from one remote address at once (default " + Http.HttpLimits.Default.MaxConnectionsPerAddress + ")"),
        ("--idle-timeout", "S", "close a game connection silent for S seconds (default 600)"),
        ("--max-connections", "N", "game connections served at once; more are closed as they arrive (default 4000)"),
        ("--per-address", "N", "game connections from one remote address at once (default " + Net.GameServer.Limits.Default.MaxConnectionsPerAddress + ")"),
        ("--tracks", "N", "tracks in the catalogue; other indices are refused (default 45)"),
        ("--cars", "N", "cars in the catalogue (default 40)"),
        ("--verifier", "\"PROGRAM [ARGS]\"", "verify every new record with the game's emberlap verify, and ask it which course is each day's course of the day for the site (also " + VERIFIER_VARIABLE + ")"),
        ("--verifier-timeout", "S", "a verification running longer than S seconds leaves its lap unverified (default 30)"),
        ("--verifier-workers", "N", "verifier worker processes, run at a lower priority (default half the cores)"),
        ("--keep-ghosts", "N", "REST ghosts kept on each track, the newest (default 1000)"),
        ("--keep-replays", "N", "replays kept on each track, those of the fastest bests (default 100)"),
        ("--retention-interval", "S", "seconds between two passes of the retention policy; 0 turns it off (default 600)"),
        ("--require-proof", "", "refuse plain logins (games from before login proofs) also for players that have no key yet"),
        ("--help", "", "print this and exit"),
    ];

    /// <summary>The text --help prints.</summary>
    public static string HelpText =>
        "emberlap-server: the reference game server\n\n" + Usage + "\n\n" +
        string.Join("\n", Options.Select(o => "  " + (o.Name + (o.Value.Length > 0 ? " " + o.Value : "")).PadRight(36) + o.Does));

    private static readonly string[] Known = Options.Select(o => o.Name).ToArray();

    /// <summary>The options, or a one-line reason why the arguments are wrong. <paramref name="environment"/>
    /// looks up environment variables (the database may come from <see cref="DATABASE_VARIABLE"/>).</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var options = new ServerOptions(IPAddress.Loopback, DEFAULT_PORT, DefaultDataDirectory());
        if (args.Contains("--help") || args.Contains("-h")) return (options with { Help = true }, null);
        string? database = environment?.Invoke(DATABASE_VARIABLE);
        string? readDatabase = null;
        string? verifier = environment?.Invoke(VERIFIER_VARIABLE);
        int tracks = Catalogue.Game.TrackCount, cars = Catalogue.Game.CarCount;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!Known.Contains(name)) return (null, "unknown option " + name + "; " + Usage);
            if (name == "--require-proof")
            {
                options = options with { RequireProof = true };
                continue;
            }
            if (i + 1 >= args.Count) return (null, name + " needs a value");
            string value = args[++i];
            switch (name)
            {
                case "--address":
                    if (!IPAddress.TryParse(value, out var parsed)) return (null, "--address: " + value + " is not an IP address");
                    options = options with { Address = parsed };
                    break;
                case "--port":
                    if (!TryPort(value, out int port)) return (null, "--port: " + value + " is not a port number");
                    options = options with { Port = port };
                    break;
                case "--http-max-connections":
                    if (!TryCount(value, out int httpMax)) return (null, "--http-max-connections: " + value + " is not a positive number");
                    options = options with { HttpLimits = options.HttpLimits with { MaxConnections = httpMax } };
                    break;
                case "--http-per-address":
                    if (!TryCount(value, out int perAddress)) return (null, "--http-per-address: " + value + " is not a positive number");
                    options = options with { HttpLimits = options.HttpLimits with { MaxConnectionsPerAddress = perAddress } };
                    break;
                case "--http-port":
                    if (!TryPort(value, out int http)) return (null, "--http-port: " + value + " is not a port number");
                    options = options with { HttpPort = http };
                    break;
                case "--database":
                    database = value;
                    options = options with { DatabasePasswordOnCommandLine = DatabaseUrl.HasPassword(value) };
                    break;
                case "--database-file":
                    if (ReadFirstLine(value, out string? why) is not { } fromFile) return (null, "--database-file: " + why);
                    database = fromFile;
                    options = options with { DatabasePasswordOnCommandLine = false };
                    break;
                case "--read-database":
                    readDatabase = value;
                    break;
                case "--read-connections":
                    if (!TryCount(value, out int readers)) return (null, "--read-connections: " + value + " is not a positive number");
                    options = options with { ReadConnections = readers };
                    break;
                case "--idle-timeout":
                    if (!TryCount(value, out int seconds)) return (null, "--idle-timeout: " + value + " is not a positive number of seconds");
                    options = options with { IdleTimeout = TimeSpan.FromSeconds(seconds) };
                    break;
                case "--max-connections":
                    if (!TryCount(value, out int max)) return (null, "--max-connections: " + value + " is not a positive number");
                    options = options with { MaxConnections = max };
                    break;
                case "--per-address":
                    if (!TryCount(value, out int gamePerAddress)) return (null, "--per-address: " + value + " is not a positive number");
                    options = options with { MaxConnectionsPerAddress = gamePerAddress };
                    break;
                case "--tracks":
                    if (!TryCount(value, out tracks)) return (null, "--tracks: " + value + " is not a positive number");
                    break;
                case "--verifier":
                    verifier = value;
                    break;
                case "--verifier-timeout":
                    if (!TryCount(value, out int limit)) return (null, "--verifier-timeout: " + value + " is not a positive number of seconds");
                    options = options with { VerifierTimeout = TimeSpan.FromSeconds(limit) };
                    break;
                case "--verifier-workers":
                    if (!TryCount(value, out int workers)) return (null, "--verifier-workers: " + value + " is not a positive number");
                    options = options with { VerifierWorkers = workers };
                    break;
                case "--keep-ghosts":
                    if (!TryCount(value, out int ghosts)) return (null, "--keep-ghosts: " + value + " is not a positive number");
                    options = options with { Retention = options.Retention with { KeepGhosts = ghosts } };
                    break;
                case "--keep-replays":
                    if (!TryCount(value, out int replays)) return (null, "--keep-replays: " + value + " is not a positive number");
                    options = options with { Retention = options.Retention with { KeepReplays = replays } };
                    break;
                case "--retention-interval":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int every)) return (null, "--retention-interval: " + value + " is not a number of seconds");
                    options = options with { Retention = options.Retention with { Interval = TimeSpan.FromSeconds(every) } };
                    break;
                case "--cars":
                    if (!TryCount(value, out cars)) return (null, "--cars: " + value + " is not a positive number");
                    break;
                default:
                    if (value.Trim().Length == 0) return (null, "--data needs a folder");
                    options = options with { DataDirectory = value };
                    break;
            }
        }
        if (!string.IsNullOrWhiteSpace(database))
        {
            try
            {
                DatabaseUrl.ToConnectionString(database);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                // The text may hold a password: it is not repeated.
                return (null, "--database: not a PostgreSQL URL (postgres://USER:PASSWORD@HOST:PORT/DB): " + e.Message);
            }
            options = options with { Database = database };
        }
        if (!string.IsNullOrWhiteSpace(readDatabase))
        {
            if (options.Database == null) return (null, "--read-database needs --database: it is a replica of that PostgreSQL database");
            try
            {
                DatabaseUrl.ToConnectionString(readDatabase);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                return (null, "--read-database: not a PostgreSQL URL: " + e.Message);
            }
            options = options with { ReadDatabase = readDatabase };
        }
        if (!string.IsNullOrWhiteSpace(verifier))
        {
            var command = VerifierCommand.Parse(verifier, out string? why);
            if (command == null) return (null, "--verifier: " + why);
            options = options with { Verifier = command };
        }
        return (options with { Catalogue = new Catalogue(tracks, cars) }, null);
    }

    /// <summary>The first line of a small file (a secret kept apart from the command line), trimmed; null and why when there is none.</summary>
    private static string? ReadFirstLine(string path, out string? why)
    {
        why = null;
        try
        {
            using var reader = new StreamReader(path);
            var line = new char[4096];
            int read = reader.ReadBlock(line);
            var text = new string(line, 0, read).Split('\n', 2)[0].Trim();
            if (text.Length > 0) return text;
            why = path + " holds no database URL on its first line";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = path + " cannot be read: " + e.Message;
        }
        return null;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0;
}
