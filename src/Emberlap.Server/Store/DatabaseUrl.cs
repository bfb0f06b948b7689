using Npgsql;

namespace Emberlap.Server.Store;

/// <summary>
/// Reads a PostgreSQL address given as a URL, postgres://user:password@host:port/database?key=value,
/// into a connection string; a host of a socket folder goes in the query (?host=/run/postgresql). A text
/// that is already a key=value connection string is taken as it stands.
/// </summary>
public static class DatabaseUrl
{
    public static bool IsPostgres(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    public static string ToConnectionString(string text)
    {
        if (!IsPostgres(text)) return new NpgsqlConnectionStringBuilder(text).ConnectionString;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) throw new FormatException("not a database URL");
        var builder = new NpgsqlConnectionStringBuilder();
        if (uri.Host.Length > 0) builder.Host = Uri.UnescapeDataString(uri.Host);
        if (uri.Port > 0) builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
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
