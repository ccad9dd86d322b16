/*
 * Checks what happens when one SQL text is run again and again through a BackendDatabase session:
 * fresh parameter values, changing value types, nested use while rows are still being read, and
 * use after a failed write. Each test opens its own in-memory database and works inside Read or
 * Write callbacks, so the tests share no rows.
 */
using Zorvan.LocalServer.Data;

namespace Zorvan.LocalServer.Tests;

public class DbSessionTests
{
    /// <summary>
    /// The filter sits in $min, so one text gives different rows: 2 yields 2,3 and 4 yields none.
    /// </summary>
    private const string Numbers = "SELECT value FROM (SELECT 1 AS value UNION ALL SELECT 2 UNION ALL SELECT 3) WHERE value >= $min ORDER BY value";

    [Fact]
    public void A_kept_statement_binds_each_calls_own_values()
    {
        using var database = new BackendDatabase(":memory:");
        // ToArray runs the lazy Select inside the callback, while the session is in use.
        var answers = database.Read(db => new[] { 1, 3, 2, 4 }
            .Select(min => string.Join(",", db.Query(Numbers, r => r.GetInt64(0), ("$min", min)))).ToArray());
        Assert.Equal(["1,2,3", "3", "2,3", ""], answers);
    }

    [Fact]
    public void A_kept_statement_takes_each_calls_kind_of_value()
    {
        using var database = new BackendDatabase(":memory:");
        var kinds = database.Read(db => new object?[] { "text", 7L, null, 2.5, "again" }
            .Select(value => (string)db.Scalar("SELECT typeof($v)", ("$v", value))!).ToArray());
        Assert.Equal(["text", "integer", "null", "real", "text"], kinds);
    }

    [Fact]
    public void A_query_run_again_while_its_kept_statement_is_still_reading_gets_a_statement_of_its_own()
    {
        using var database = new BackendDatabase(":memory:");
        // The mapper queries the same text while the outer rows are open: outer row 2 reads 2,3
        // and outer row 3 reads 3.
        var pairs = database.Read(db => db.Query(Numbers,
            outer => $"{outer.GetInt64(0)}:{string.Join(",", db.Query(Numbers, inner => inner.GetInt64(0), ("$min", outer.GetInt64(0))))}",
            ("$min", 2)));
        Assert.Equal(["2:2,3", "3:3"], pairs);
        // The kept statement is still usable afterwards.
        Assert.Equal([3L], database.Read(db => db.Query(Numbers, r => r.GetInt64(0), ("$min", 3))));
    }

    [Fact]
    public void A_failed_write_rolls_back_and_the_kept_statements_go_on_working()
    {
        using var database = new BackendDatabase(":memory:");
        const string insert = "INSERT INTO users (id, username, create_time, update_time) VALUES ($id, $name, 0, 0)";
        database.Write(db => db.Execute(insert, ("$id", "u1"), ("$name", "first")));
        Assert.ThrowsAny<Exception>(() => database.Write(db =>
        {
            // This insert succeeds, then the duplicate u1 fails, so u2 must vanish with the
            // rollback.
            db.Execute(insert, ("$id", "u2"), ("$name", "second"));
            db.Execute(insert, ("$id", "u1"), ("$name", "again"));
        }));
        database.Write(db => db.Execute(insert, ("$id", "u3"), ("$name", "third")));
        Assert.Equal(["u1", "u3"], database.Read(db => db.Query("SELECT id FROM users ORDER BY id", r => r.GetString(0))));
    }
}
