namespace Zorvan.Streaming.Server;

/// <summary>
/// How many lines about one connection's bad input may reach the log: a few at once, then one per period with the
/// count of those held back, so a client that sends garbage in a loop cannot flood the log.
/// </summary>
public sealed class LogBudget(int burst, TimeSpan period, TimeProvider time)
{
    public const int DefaultBurst = 5;

    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromMinutes(1);

    private readonly Lock gate = new();
    private int used;
    private int held;
    private DateTimeOffset periodStart = time.GetUtcNow();

    public LogBudget() : this(DefaultBurst, DefaultPeriod, TimeProvider.System)
    {
    }

    /// <summary>Whether this line may be written; when it may, <paramref name="heldBack"/> counts the lines skipped before it.</summary>
    public bool TryTake(out int heldBack)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (now - periodStart >= period)
            {
                periodStart = now;
                used = 0;
            }
            if (used >= burst)
            {
                held++;
                heldBack = 0;
                return false;
            }
            used++;
            heldBack = held;
            held = 0;
            return true;
        }
    }
}
