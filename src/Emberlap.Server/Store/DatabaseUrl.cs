using Npgsql;

namespace Emberlap.Server.Store;

/// <summary>
/// Reads a PostgreSQL address given as a URL, postgres://user:password@host:port/database?key=value,
/// into a connection string; a host of a socket folder goes in the query (?host=/run/postgresql). A text
/// that is already a key=value connection string is taken as it stands.
/// </summary>
public static partial class DatabaseUrl
{
    [System.Text.RegularExpressions.GeneratedRegex(@"^postgres(?:ql)?://(?:(?<user>[^:@/]*)(?::(?<password>[^@/]*))?@)?(?<host>\[[^\]]*\]|[^:/?]*)(?::(?<port>[0-9]+))?(?:/(?<database>[^?]*))?(?:\?(?<query>.*))?$", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex UrlForm();

    /// <summary>The address carries a password (it should then not be seen in the process list).</summary>
    public static bool HasPassword(string text)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(ToConnectionString(text)).Password is { Length: > 0 };
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }

    public static bool IsPostgres(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    public static string ToConnectionString(string text)
    {
        if (!IsPostgres(text)) return new NpgsqlConnectionStringBuilder(text).ConnectionString;
        var url = UrlForm().Match(text);
        if (!url.Success) throw new FormatException("not a database URL");
        var builder = new NpgsqlConnectionStringBuilder();
        string host = Uri.UnescapeDataString(url.Groups["host"].Value).Trim('[', ']');
        if (host.Length > 0) builder.Host = host;
        if (url.Groups["port"].Success)
        {
            if (!int.TryParse(url.Groups["port"].Value, out int port) || port is < 1 or > 65535) throw new FormatException("the database URL has a bad port");
            builder.Port = port;
        }
        if (url.Groups["user"].Success) builder.Username = Uri.UnescapeDataString(url.Groups["user"].Value);
        if (url.Groups["password"].Success) builder.Password = Uri.UnescapeDataString(url.Groups["password"].Value);
        var database = Uri.UnescapeDataString(url.Groups["database"].Value);
        if (database.Length > 0) builder.Database = database;
        var query = url.Groups["query"].Value;
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            try
            {
                builder[key switch { "sslmode" => "SSL Mode", "dbname" => "Database", "user" => "Username", _ => key }] = value;
            }
            catch (ArgumentException)
            {
                throw new FormatException("the database URL has an unknown parameter " + key);
            }
        }
        return builder.ConnectionString;
    }
}
