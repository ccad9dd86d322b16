using Microsoft.Data.Sqlite;

namespace Zorvan.LocalServer.Data;

/// <summary>
/// Parameterised commands on the open connection, inside the current transaction when there is one. Each command
/// text is prepared once and kept: preparing a statement costs more than most of the queries run here.
/// </summary>
public sealed class DbSession(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);
    private readonly HashSet<SqliteCommand> running = [];

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Return(command);
        }
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally
        {
            Return(command);
        }
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var command = Rent(sql, parameters);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Return(command);
        }
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
    {
        var rows = Query(sql, map, parameters);
        return rows.Count > 0 ? rows[0] : null;
    }

    public void Dispose()
    {
        foreach (var command in prepared.Values) command.Dispose();
        prepared.Clear();
    }

    /// <summary>The kept command for the text, or a command of its own while the kept one is still reading (a nested query).</summary>
    private SqliteCommand Rent(string sql, (string Name, object? Value)[] parameters)
    {
        if (!prepared.TryGetValue(sql, out var command) || running.Contains(command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            prepared.TryAdd(sql, command);
        }
        running.Add(command);
        Bind(command.Parameters, parameters);
        return command;
    }

    /// <summary>A kept command's parameters take the new values in place when the names are the same, as they are for one text.</summary>
    private static void Bind(SqliteParameterCollection bound, (string Name, object? Value)[] parameters)
    {
        var same = bound.Count == parameters.Length;
        for (var i = 0; same && i < parameters.Length; i++) same = bound[i].ParameterName == parameters[i].Name;
        if (same)
        {
            for (var i = 0; i < parameters.Length; i++) bound[i].Value = parameters[i].Value ?? DBNull.Value;
            return;
        }
        bound.Clear();
        foreach (var (name, value) in parameters) bound.AddWithValue(name, value ?? DBNull.Value);
    }

    private void Return(SqliteCommand command)
    {
        running.Remove(command);
        if (!prepared.TryGetValue(command.CommandText, out var kept) || kept != command) command.Dispose();
    }
}
