using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zorvan.LocalServer.Data;

/// <summary>
/// The back end's SQLite store: one connection writes, every write transaction behind one lock, so server calls
/// never meet a busy error; reads take a connection of their own from a small pool. In WAL mode readers and the
/// writer do not wait for each other, and a reader sees what was committed when its read began, never a write
/// still in progress. An in-memory database lives in its one connection, so there everything goes through it.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    // Read connections kept open between reads; a burst past this opens more and closes them afterwards.
    private static readonly int KeptReaders = Math.Clamp(Environment.ProcessorCount, 2, 8);

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly DbSession session;
    private readonly string? readerConnectionString;
    private readonly ConcurrentStack<Reader> readers = new();
    private readonly Checkpointer? checkpointer;
    private bool disposed;
    private long rolledBack;

    /// <param name="ownFolder">The folder is the servers' own (the default location), so it is narrowed to the user's alone too.</param>
    /// <exception cref="BackendStoreException">The file cannot be made, made private or opened.</exception>
    public BackendDatabase(string path, ILogger? logger = null, bool ownFolder = false)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false };
        var inMemory = path == ":memory:";
        if (inMemory) builder.Mode = SqliteOpenMode.Memory;
        else PrivateStoreFiles.Prepare(path, ownFolder, logger);
        this.connection = new SqliteConnection(builder.ToString());
        try
        {
            this.connection.Open();
            this.session = new DbSession(this.connection);
            this.session.Execute("PRAGMA journal_mode=WAL;");
            // With a write-ahead log this still never corrupts the file; a power cut may lose the last moments, a crash does not.
            this.session.Execute("PRAGMA synchronous=NORMAL;");
            this.session.Execute("PRAGMA foreign_keys=ON;");
            this.session.Execute("PRAGMA busy_timeout=5000;");
            BackendSchema.Create(this.session);
        }
        catch (SqliteException e)
        {
            this.connection.Dispose();
            throw new BackendStoreException($"The back end's database '{Path.GetFullPath(path)}' cannot be opened: {e.Message}", e);
        }
        // SQLite gives its log files the database file's own permissions; ones left from an earlier run keep theirs.
        if (!inMemory) PrivateStoreFiles.NarrowCompanions(Path.GetFullPath(path), logger);
        readerConnectionString = inMemory ? null : builder.ToString();
        if (!inMemory)
        {
            // Checkpoints (copying the log into the file, two flushes to disk) happen on a thread of their own rather
            // than inside whichever call's commit fills the log; a commit is then only its own appended pages.
            this.session.Execute("PRAGMA wal_autocheckpoint=0;");
            checkpointer = new Checkpointer(readerConnectionString!, logger);
        }
    }

    /// <summary>
    /// Runs a read without a transaction on a read connection. Inside a write the read goes through the writer,
    /// so it sees that write's own changes.
    /// </summary>
    public T Read<T>(Func<DbSession, T> read)
    {
        if (readerConnectionString is null || Monitor.IsEntered(gate))
        {
            lock (gate) return read(this.session);
        }
        var reader = RentReader();
        try
        {
            return read(reader.Session);
        }
        finally
        {
            ReturnReader(reader);
        }
    }

    /// <summary>Runs writes in one transaction: all of them land or none do.</summary>
    public T Write<T>(Func<DbSession, T> write)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Begun and ended by kept statements: the driver's own transaction object prepares, runs and throws away
            // a fresh statement for each, twice a call.
            this.session.Execute("BEGIN IMMEDIATE");
            try
            {
                var result = write(this.session);
                this.session.Execute("COMMIT");
                checkpointer?.Wrote();
                return result;
            }
            catch
            {
                RollBack();
                throw;
            }
        }
    }

    public void Write(Action<DbSession> write) => Write(db => { write(db); return 0; });

    /// <summary>How many writes have been rolled back so far: what one of them wrote was never stored.</summary>
    public long RolledBack => Interlocked.Read(ref rolledBack);

    /// <summary>The session is the writer's, inside a write: no other write is under way meanwhile.</summary>
    public bool IsWriting(DbSession db) => ReferenceEquals(db, this.session) && Monitor.IsEntered(gate);

    /// <summary>Ends a failed write; SQLite has already rolled back some failures (a full disk, an interrupt) by itself.</summary>
    private void RollBack()
    {
        Interlocked.Increment(ref rolledBack);
        if (SQLitePCL.raw.sqlite3_get_autocommit(this.connection.Handle) == 0)
            this.session.Execute("ROLLBACK");
    }

    public void Dispose()
    {
        // Stopped first, outside the writer's lock: its last checkpoint may still be running.
        checkpointer?.Dispose();
        lock (gate)
        {
            if (disposed) return;
            Volatile.Write(ref disposed, true);
            while (this.readers.TryPop(out var reader)) reader.Dispose();
            this.session.Dispose();
            this.connection.Dispose();
        }
    }

    private Reader RentReader()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed), this);
        return this.readers.TryPop(out var reader) ? reader : new Reader(readerConnectionString!);
    }

    private void ReturnReader(Reader reader)
    {
        if (Volatile.Read(ref disposed) || this.readers.Count >= KeptReaders)
        {
            reader.Dispose();
            return;
        }
        this.readers.Push(reader);
        // The store may have closed while this one was put back; nobody else would close it then.
        if (Volatile.Read(ref disposed) && this.readers.TryPop(out var late)) late.Dispose();
    }

    /// <summary>
    /// Copies the write-ahead log into the database file a moment after writes, on a thread of its own, without
    /// waiting for readers or the writer (a passive checkpoint); the log starts over once a checkpoint has caught up.
    /// The log is on disk either way, so a process killed at any point loses no committed write.
    /// </summary>
    private sealed class Checkpointer : IDisposable
    {
        private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

        private readonly SqliteConnection connection;
        private readonly DbSession session;
        private readonly ILogger? logger;
        private readonly Thread thread;
        private readonly AutoResetEvent wake = new(false);
        private volatile bool stopping;
        private int stopped;
        private int written;

        public Checkpointer(string connectionString, ILogger? logger)
        {
            this.logger = logger;
            this.connection = new SqliteConnection(connectionString);
            this.connection.Open();
            this.session = new DbSession(this.connection);
            this.session.Execute("PRAGMA busy_timeout=5000;");
            this.thread = new Thread(Run) { IsBackground = true, Name = "Store checkpoints" };
            this.thread.Start();
        }

        public void Wrote()
        {
            if (Interlocked.Exchange(ref written, 1) == 0) wake.Set();
        }

        private void Run()
        {
            while (!stopping)
            {
                wake.WaitOne();
                // Writes come in bursts: one checkpoint a little after a burst's first write carries the whole burst.
                Thread.Sleep(Pause);
                if (Interlocked.Exchange(ref written, 0) == 0) continue;
                try
                {
                    this.session.Scalar("PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException e)
                {
                    // The next write tries again; the log only grows meanwhile.
                    this.logger?.LogWarning("A checkpoint of the store failed: {Reason}", e.Message);
                }
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1) return;
            stopping = true;
            wake.Set();
            this.thread.Join();
            this.session.Dispose();
            this.connection.Dispose();
            wake.Dispose();
        }
    }

    /// <summary>A connection that only reads, with its own kept statements.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection connection;

        public Reader(string connectionString)
        {
            this.connection = new SqliteConnection(connectionString);
            this.connection.Open();
            Session = new DbSession(this.connection);
            Session.Execute("PRAGMA query_only=ON;");
            Session.Execute("PRAGMA busy_timeout=5000;");
        }

        public DbSession Session { get; }

        public void Dispose()
        {
            Session.Dispose();
            this.connection.Dispose();
        }
    }
}
