/*
 * Sends race results through a RaceResultPoster whose address is a DroppingRelay, then checks how
 * many connections the relay counted, what reached the leaderboard and what was logged. The relay
 * resets the first connections and forwards later ones to the backend, so its count equals the
 * number of tries. One test drops few enough for a retry to succeed, the other drops them all. The
 * relay has to exist before the poster, because its port is known only once it listens.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Nakama;
using Zorvan.LocalServer.Match;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// The match server's results post on its retry path, against the real back end behind a relay that drops the
/// first connections it is given, as a back end restarting or a network hiccup would.
/// </summary>
public sealed class RaceResultRetryTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(authoredContent: true);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The second number is the first plus one, for the try that gets through. With 3 retries set
    /// in Poster, 3 dropped connections are the most a post can survive: 1 first try + 3 retries =
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public async Task A_post_that_fails_is_tried_again_and_lands_once_the_back_end_answers(int dropped, int connections)
    {
        var client = _backend.NewClient();
        var ann = await _backend.SignInAsync(client, "ann");
        using var relay = new DroppingRelay(_backend.Port, dropped);
        var log = new CapturedLog();
        using var poster = Poster(relay.Port, log);

        await poster.PostAsync(Results("race-retry", (ann.UserId, 1, 61_000)));

        Assert.Equal(connections, relay.Connections);
        // The posted time of 61,000 appears on the board as 6,100,000, that is 100 times as much.
        // Comparing the whole list also shows that the retries left just one record.
        Assert.Equal([("ann", "6100000")], await BoardAsync(client, ann, "rank0008"));
        // Failed tries that a later one makes good must not be logged as errors.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.Equal(1, poster.Completed);
    }

    [Fact]
    public async Task A_post_that_keeps_failing_stops_after_its_retries_and_logs_once_without_the_key()
    {
        var client = _backend.NewClient();
        var ann = await _backend.SignInAsync(client, "ann");
        // With this limit no connection in the test is ever forwarded, so every try fails.
        using var relay = new DroppingRelay(_backend.Port, dropped: int.MaxValue);
        var log = new CapturedLog();
        using var poster = Poster(relay.Port, log);

        await poster.PostAsync(Results("race-lost", (ann.UserId, 1, 61_000)));

        Assert.Equal(4, relay.Connections);
        // One error stands for the whole lost post, not one per try, and it has to name the race
        // so that the loss can be traced.
        var error = Assert.Single(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.Contains("race-lost", error.Text, StringComparison.Ordinal);
        Assert.Contains("after 4 tries", error.Text, StringComparison.Ordinal);
        // Searches the whole captured text and not only the error, since a message about a single
        // failed try could also carry the key.
        Assert.DoesNotContain(_backend.Options.HttpKey, log.AllText, StringComparison.Ordinal);
        Assert.Empty(await BoardAsync(client, ann, "rank0008"));
    }

    /// <summary>
    /// Builds a poster that talks to the relay's port with the backend's real key, so a forwarded
    /// post is accepted. The 5 ms delay keeps the retries quick.
    /// </summary>
    private RaceResultPoster Poster(int port, CapturedLog log)
    {
        var options = new MatchServerOptions
        {
            ResultsBackendAddress = new Uri($"http://127.0.0.1:{port}/"),
            ResultsHttpKey = _backend.Options.HttpKey,
            ResultsRetries = 3,
            ResultsRetryDelay = TimeSpan.FromMilliseconds(5),
        };
        var factory = LoggerFactory.Create(b => b.AddProvider(log));
        return new RaceResultPoster(options, factory.CreateLogger<RaceResultPoster>());
    }

    /// <summary>
    /// Every racer is marked as finished. Results for this stage are the ones the tests look up on
    /// the board rank0008.
    /// </summary>
    private static MatchSubmitResultRequest Results(string raceId, params (string UserId, int Rank, long TotalTime)[] racers) => new()
    {
        RaceId = raceId, RoomId = Guid.NewGuid().ToString(), StageId = "stage0002",
        Results = [.. racers.Select(r => new MatchResultEntry { UserId = r.UserId, Rank = r.Rank, TotalTime = r.TotalTime, IsFinish = true })],
    };

    private static async Task<List<(string Name, string Score)>> BoardAsync(Client client, ISession session, string board) =>
        [.. (await client.ListLeaderboardRecordsAsync(session, board, null, null, 100)).Records.Select(r => (r.Username, r.Score))];

    /// <summary>A loopback relay to the back end that closes its first <c>dropped</c> connections unanswered.</summary>
    private sealed class DroppingRelay : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the Port property reads back once the
        /// listener has started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly int target;
        private readonly int dropped;
        /// <summary>
        /// Raised by the accept loop and read from the test's thread, hence the Interlocked and
        /// Volatile access.
        /// </summary>
        private int connections;

        public DroppingRelay(int target, int dropped)
        {
            this.target = target;
            this.dropped = dropped;
            listener.Start();
            // The loop runs in the background until Dispose; the listener must be started first,
            // as accepting on a stopped one throws.
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public int Connections => Volatile.Read(ref connections);

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient incoming;
                try
                {
                    incoming = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                // Increment returns the new count, so with dropped at 2, connections 1 and 2 are
                // closed and the third is relayed.
                if (Interlocked.Increment(ref connections) <= dropped)
                {
                    // Lingering for zero seconds makes the close reset the connection at once
                    // instead of ending it in an orderly way, so the poster sees a network
                    // failure.
                    incoming.Client.LingerState = new LingerOption(true, 0);
                    incoming.Dispose();
                    continue;
                }
                // Not awaited, so the loop can accept the next connection while this one is still
                // being relayed.
                _ = RelayAsync(incoming);
            }
        }

        private async Task RelayAsync(TcpClient incoming)
        {
            using (incoming)
            using (var outgoing = new TcpClient())
            {
                try
                {
                    await outgoing.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                    var up = incoming.GetStream().CopyToAsync(outgoing.GetStream(), stop.Token);
                    var down = outgoing.GetStream().CopyToAsync(incoming.GetStream(), stop.Token);
                    // One copy runs in each direction; as soon as either ends, both clients are
                    // disposed, which also stops the other copy.
                    await Task.WhenAny(up, down);
                }
                catch (Exception exception) when (exception is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                    // The relay or one side closed.
                }
            }
        }

        public void Dispose()
        {
            // Cancelling first ends a pending accept and any running copies with exceptions that
            // the loops catch, before the listener is stopped.
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
