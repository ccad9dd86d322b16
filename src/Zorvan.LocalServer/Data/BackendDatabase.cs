using Microsoft.Data.Sqlite;

namespace Zorvan.LocalServer.Data;

/// <summary>
/// The back end's one SQLite connection. Calls are serialised by a lock: the local server has few players and one
/// writer at a time keeps every server call's transaction simple and free of busy errors.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly DbSession _session;

    public BackendDatabase(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false };
        if (path == ":memory:") builder.Mode = SqliteOpenMode.Memory;
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        _session = new DbSession(_connection);
        _session.Execute("PRAGMA journal_mode=WAL;");
        // With a write-ahead log this still never corrupts the file; a power cut may lose the last moments, a crash does not.
        _session.Execute("PRAGMA synchronous=NORMAL;");
        _session.Execute("PRAGMA foreign_keys=ON;");
        _session.Execute("PRAGMA busy_timeout=5000;");
        BackendSchema.Create(_session);
    }

    /// <summary>Runs a read without a transaction.</summary>
    public T Read<T>(Func<DbSession, T> read)
    {
        lock (_gate) return read(_session);
    }

    /// <summary>Runs writes in one transaction: all of them land or none do.</summary>
    public T Write<T>(Func<DbSession, T> write)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            _session.Transaction = transaction;
            try
            {
                var result = write(_session);
                transaction.Commit();
                return result;
            }
            finally
            {
                _session.Transaction = null;
            }
        }
    }

    public void Write(Action<DbSession> write) => Write(db => { write(db); return 0; });

    public void Dispose()
    {
        lock (_gate)
        {
            _session.Dispose();
            _connection.Dispose();
        }
    }
}
