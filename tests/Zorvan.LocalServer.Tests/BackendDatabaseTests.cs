/*
 * Drives a BackendDatabase on a real file through its Write, Read and Dispose calls, using the
 * settings table as the sample data. xUnit builds a new instance of the class for each test case,
 * so each case gets its own folder and store, and Dispose closes the store before the folder is
 * deleted. The cases cover a refused write, a read beside or inside an open write, a read that
 * tries to write, parallel reads and a reopen of the same file.
 */
using Microsoft.Data.Sqlite;
using Zorvan.LocalServer.Data;

namespace Zorvan.LocalServer.Tests;

/// <summary>The store on a file: reads on their own connections beside the one writer.</summary>
public sealed class BackendDatabaseTests : IDisposable
{
    private const string Insert = "INSERT INTO settings (key, value) VALUES ($key, $value)";
    private const string Keys = "SELECT key FROM settings ORDER BY key";

    // A guard against a hang only: every wait below ends as soon as its condition holds.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The GUID keeps each case in a folder of its own, so no case meets another's rows or file
    /// locks.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zorvan-database-tests", Guid.NewGuid().ToString("N"));
    private readonly BackendDatabase _database;

    public BackendDatabaseTests()
    {
        Directory.CreateDirectory(_folder);
        _database = new BackendDatabase(Path.Combine(_folder, "backend.db"));
    }

    public void Dispose()
    {
        // Order matters: the store closes first, then the pooled connections, because a pooled
        // handle can keep the file open and make the delete fail on Windows. Two tests have closed
        // the store already, so this relies on a second Dispose being harmless.
        _database.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("ABORT")]
    [InlineData("ROLLBACK")]
    public void A_write_refused_inside_its_transaction_changes_nothing_and_the_store_goes_on_writing(string refusal)
    {
        // ROLLBACK ends the transaction inside SQLite itself; ABORT leaves it open for the store to end.
        _database.Write(db => db.Execute($"CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'refused' BEGIN SELECT RAISE({refusal}, 'refused'); END"));
        // The first insert succeeds and the second trips the trigger, so the exception leaves the
        // callback while "a" is already written inside the transaction.
        var refused = Assert.Throws<SqliteException>(() => _database.Write(db =>
        {
            db.Execute(Insert, ("$key", "a"), ("$value", "1"));
            db.Execute(Insert, ("$key", "refused"), ("$value", "2"));
        }));
        Assert.Contains("refused", refused.Message);

        // Finding "b" alone shows two things: "a" was undone with the refused write, and the
        // writer was left able to start a new transaction.
        _database.Write(db => db.Execute(Insert, ("$key", "b"), ("$value", "3")));
        Assert.Equal(["b"], _database.Read(db => db.Query(Keys, r => r.GetString(0))));
    }

    [Fact]
    public async Task A_read_beside_an_open_write_neither_waits_for_it_nor_sees_it_and_sees_it_once_committed()
    {
        _database.Write(db => db.Execute(Insert, ("$key", "a"), ("$value", "1")));
        // The two events fix the order: insert "b", set written, read on the other thread, set
        // read, and only then does the write callback return.
        using var written = new ManualResetEventSlim();
        using var read = new ManualResetEventSlim();
        List<string>? seenDuringWrite = null;
        var reader = Task.Run(() =>
        {
            Assert.True(written.Wait(Hang));
            seenDuringWrite = _database.Read(db => db.Query(Keys, r => r.GetString(0)));
            read.Set();
        });

        _database.Write(db =>
        {
            db.Execute(Insert, ("$key", "b"), ("$value", "2"));
            written.Set();
            // Were reads queued behind the writer, this would never be set.
            Assert.True(read.Wait(Hang), "A read waited for the write in progress.");
        });
        // Awaiting the task brings out an assertion that failed inside it, and ensures
        // seenDuringWrite is set before it is compared.
        await reader;

        Assert.Equal(["a"], seenDuringWrite);
        Assert.Equal(["a", "b"], _database.Read(db => db.Query(Keys, r => r.GetString(0))));
    }

    [Fact]
    public void A_read_made_inside_a_write_sees_that_writes_own_changes()
    {
        // The inner read runs while the outer write is still open, so the row it returns has not
        // been committed yet.
        var seen = _database.Write(db =>
        {
            db.Execute(Insert, ("$key", "inside"), ("$value", "1"));
            return _database.Read(inner => inner.Query(Keys, r => r.GetString(0)));
        });
        Assert.Equal(["inside"], seen);
    }

    [Fact]
    public void A_read_cannot_change_the_store()
    {
        // The same insert succeeds in a Write elsewhere in this class, so the refusal comes from
        // running it through Read.
        Assert.Throws<SqliteException>(() => _database.Read(db => db.Execute(Insert, ("$key", "sneaked"), ("$value", "1"))));
        Assert.Empty(_database.Read(db => db.Query(Keys, r => r.GetString(0))));
    }

    [Fact]
    public void Many_reads_at_once_each_get_an_answer_and_reads_after_closing_are_refused()
    {
        _database.Write(db => db.Execute(Insert, ("$key", "k"), ("$value", "v")));
        // 64 reads are shared among up to 16 workers. A read that found no row would give null
        // here and fail the comparison below.
        var answers = Enumerable.Range(0, 64).AsParallel().WithDegreeOfParallelism(16)
            .Select(_ => _database.Read(db => db.Scalar("SELECT value FROM settings WHERE key = $key", ("$key", "k")) as string))
            .ToList();
        Assert.All(answers, answer => Assert.Equal("v", answer));

        _database.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _database.Read(db => db.Scalar("SELECT 1")));
    }

    [Fact]
    public void What_was_committed_is_in_the_file_for_the_next_start()
    {
        _database.Write(db => db.Execute(Insert, ("$key", "kept"), ("$value", "1")));
        _database.Dispose();
        using var reopened = new BackendDatabase(Path.Combine(_folder, "backend.db"));
        Assert.Equal(["kept"], reopened.Read(db => db.Query(Keys, r => r.GetString(0))));
    }
}
