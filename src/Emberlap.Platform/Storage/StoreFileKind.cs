using Microsoft.Data.Sqlite;

namespace Emberlap.Platform.Storage;

/// <summary>
/// What one kind of store file in the profile is: the name its log lines start with, the tables a file of
/// it has always had (one of them missing from a file that holds tables means the file was damaged, not
/// made by an older build), and how its tables are made.
/// </summary>
/// <param name="LogName">Starts each of its log lines ("settings", "games").</param>
/// <param name="Contents">What it keeps, as its lines name it ("settings", "leaderboards and achievements").</param>
/// <param name="RequiredTables">Tables every file of this kind has held since its first build, each with the
/// columns it is read by (a table of that name without them is not ours).</param>
/// <param name="Schema">Statements that make the tables (and pragmas) when they are missing.</param>
internal sealed record StoreFileKind(string LogName, string Contents, IReadOnlyList<(string Table, string Columns)> RequiredTables, IReadOnlyList<string> Schema)
{
    /// <summary>Makes the tables of a connection that passed its checks (or of a store in memory).</summary>
    public void Configure(SqliteConnection connection)
    {
        foreach (var statement in Schema) Execute(connection, statement);
    }

    /// <summary>Reads every row of every required table, so damage anywhere in them shows now rather than mid-game.</summary>
    public void ReadAll(SqliteConnection connection)
    {
        foreach (var (table, columns) in RequiredTables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {columns} FROM \"{table}\"";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (int i = 0; i < reader.FieldCount; i++) reader.GetValue(i);
            }
        }
    }

    /// <summary>The rows of the required tables.</summary>
    public long CountRows(SqliteConnection connection)
    {
        long rows = 0;
        foreach (var (table, _) in RequiredTables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT count(*) FROM \"{table}\"";
            rows += Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return rows;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
