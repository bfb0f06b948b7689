using System.Data.Common;

namespace Emberlap.Server.Store;

/// <summary>
/// One open database connection with its statements kept: preparing a statement again for every request
/// costs more than running it. Used by one thread at a time.
/// </summary>
public sealed class SqlSlot(DbConnection connection) : IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new();

    public DbConnection Connection { get; } = connection;

    /// <summary>The transaction that statements given none run in (a batch of reads sharing one).</summary>
    public DbTransaction? Ambient { get; set; }

    /// <summary>The statement <paramref name="sql"/> with its parameters set; every value goes in as a parameter.</summary>
    public DbCommand Command(string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            _commands.Add(sql, command);
        }
        command.Transaction = transaction ?? Ambient;
        for (int i = 0; i < parameters.Length; i++) command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return command;
    }

    /// <summary>The first column of every row of a query.</summary>
    public List<string> Strings(DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var rows = Command(sql, transaction, parameters).ExecuteReader();
        var list = new List<string>();
        while (rows.Read()) list.Add(rows.GetString(0));
        return list;
    }

    public void Execute(string sql, DbTransaction? transaction = null)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction ?? Ambient;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
