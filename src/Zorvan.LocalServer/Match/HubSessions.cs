using System.Collections.Concurrent;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// The hub connections open under each session, so that a connection ends with the session it opened under: when its
/// token expires and, beside the back end, when the session is logged out or the account deleted. A connection's
/// entry goes when the connection does.
/// </summary>
public sealed class HubSessions(TimeProvider time, ILogger<HubSessions> logger)
{
    public const string Expired = "The session token has expired.";
    public const string LoggedOut = "The session has been logged out.";
    public const string AccountDeleted = "The account has been deleted.";

    // Timers run at most this far ahead; a later expiry is re-armed when it fires.
    private static readonly TimeSpan LongestWait = TimeSpan.FromDays(30);

    private readonly ConcurrentDictionary<Watched, byte> open = new();
    private readonly TimeProvider time = time;
    private readonly ILogger<HubSessions> logger = logger;

    /// <summary>Connections being watched.</summary>
    public int Count => open.Count;

    /// <summary>Watches a connection of <paramref name="session"/>; <paramref name="end"/> ends it with a reason. Dispose when it has ended.</summary>
    public IDisposable Watch(HubSession session, Action<string> end)
    {
        var watch = new Watched(this, session, end);
        open[watch] = 0;
        watch.Arm();
        return watch;
    }

    /// <summary>Ends the connections opened under these sessions (token ids).</summary>
    public void EndSessions(IReadOnlyCollection<string> tokenIds)
    {
        foreach (var watch in open.Keys)
        {
            if (tokenIds.Contains(watch.Session.TokenId))
                watch.End(LoggedOut);
        }
    }

    /// <summary>Ends every connection of the player.</summary>
    public void EndUser(string userId)
    {
        foreach (var watch in open.Keys)
        {
            if (watch.Session.UserId == userId)
                watch.End(AccountDeleted);
        }
    }

    private sealed class Watched(HubSessions owner, HubSession session, Action<string> end) : IDisposable
    {
        private readonly Lock gate = new();
        private ITimer? timer;
        private bool done;

        public HubSession Session { get; } = session;

        public void Arm()
        {
            var left = Session.ExpiresAt - owner.time.GetUtcNow();
            if (left <= TimeSpan.Zero)
            {
                End(Expired);
                return;
            }
            lock (gate)
            {
                if (done)
                    return;
                timer?.Dispose();
                timer = owner.time.CreateTimer(static state => ((Watched)state!).Arm(), this,
                    left < LongestWait ? left : LongestWait, Timeout.InfiniteTimeSpan);
            }
        }

        public void End(string reason)
        {
            lock (gate)
            {
                if (done)
                    return;
                done = true;
                timer?.Dispose();
            }
            owner.logger.LogInformation("Ending the hub connection of {UserId}: {Reason}", Session.UserId, reason);
            end(reason);
        }

        public void Dispose()
        {
            lock (gate)
            {
                done = true;
                timer?.Dispose();
                timer = null;
            }
            owner.open.TryRemove(this, out _);
        }
    }
}
