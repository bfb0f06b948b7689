using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Services;

/// <summary>The SQLite file of a local service in the profile (or a store in memory), opened with its tables.</summary>
internal static class LocalStoreFile
{
    /// <param name="filePath">The file; null keeps the store in memory.</param>
    /// <param name="schema">Statements that make the tables when they are missing.</param>
    /// <exception cref="SqliteException">The file cannot be opened or is not a database.</exception>
    public static SqliteConnection Open(string? filePath, params string[] schema)
    {
        var connection = new SqliteConnection(filePath == null
            ? "Data Source=:memory:"
            : new SqliteConnectionStringBuilder { DataSource = filePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            foreach (var statement in schema) Execute(connection, statement);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
