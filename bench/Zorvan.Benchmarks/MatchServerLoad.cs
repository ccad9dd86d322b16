using System.Diagnostics;
using Grpc.Net.Client;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming;
using Zorvan.Testing;

namespace Zorvan.Benchmarks;

/// <summary>What one load run measured.</summary>
public sealed record MatchServerLoadReport(int Rooms, int BotsPerRoom, TimeSpan Duration, long MovesSent, long MovesFailed,
    long MovesLost, long UpdatesSkipped, long UpdatesDuplicated, long UpdatesDelivered, double UpdatesPerSecond, double P50Milliseconds, double P99Milliseconds,
    double ServerCores, double BotCores, string MachineLoad)
{
    public double MovesPerBotPerSecond => MovesSent / (Rooms * BotsPerRoom * Duration.TotalSeconds);

    /// <summary>The server's update period, the unit the latency goal is set in.</summary>
    public static TimeSpan UpdatePeriod => new MatchServerOptions().TickPeriod;

    public override string ToString() =>
        $"{Rooms} rooms x {BotsPerRoom} bots, {Duration.TotalSeconds:0} s: {MovesSent} moves sent ({MovesPerBotPerSecond:0.0} per bot per second), " +
        $"{MovesFailed} failed, {MovesLost} never seen in an update; " +
        $"{UpdatesSkipped} updates skipped and {UpdatesDuplicated} duplicated (by frame number); " +
        $"{UpdatesDelivered} updates delivered ({UpdatesPerSecond:0} per second); move to carrying update p50 {P50Milliseconds:0.0} ms, " +
        $"p99 {P99Milliseconds:0.0} ms ({P99Milliseconds / UpdatePeriod.TotalMilliseconds:0.00} update periods); server process CPU {ServerCores:0.00} of one core (bots, in their own process, {BotCores:0.00}); " +
        $"{Environment.ProcessorCount} cores, machine load average {MachineLoad}";
}

/// <summary>
/// A bounded, self-stopping load run: rooms of bots on their own loopback connections, each sending its whole
/// player record at a fixed rate, as the game does every frame, and timing each move to the first match update
/// that carries it. The move's sequence number rides in the position's x. Processor time, moves and latency are
/// measured after a warm-up under the same load; lost, skipped and duplicated updates are counted over the whole run.
/// </summary>
public static class MatchServerLoad
{
    public static async Task<MatchServerLoadReport> RunAsync(int rooms = 50, int botsPerRoom = 6, int movesPerSecond = 60, TimeSpan? duration = null,
        TimeSpan? warmUp = null)
    {
        var length = duration ?? TimeSpan.FromSeconds(30);
        // The server's code is still being compiled and tuned in its first seconds under load; the figures are its steady state.
        var warming = warmUp ?? TimeSpan.FromSeconds(5);
        // Three hundred clients share this process with the server: a pre-sized pool keeps their timers from
        // waiting on thread injection, which would be measured as server latency.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), ports);
        var secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // The server runs in a process of its own, so its CPU time is not mixed with the bots'.
        await using var host = await MatchServerProcess.StartAsync(secret, rooms + 1);
        var tokens = LocalServer.Auth.BackendSecrets.FromSecret(secret).CreateTokenService();
        var bots = new List<LoadBot>();
        try
        {
            for (var room = 0; room < rooms; room++)
            {
                MatchInstanceData? match = null;
                for (var seat = 0; seat < botsPerRoom; seat++)
                {
                    var name = $"r{room}s{seat}";
                    var bot = await LoadBot.ConnectAsync(host.Address, name, SessionToken(tokens, name), (int)((warming + length).TotalSeconds * movesPerSecond) + 16);
                    match = seat == 0 ? await bot.CreateAsync(botsPerRoom) : await bot.JoinAsync(match!);
                    bots.Add(bot);
                }
            }

            using var stop = new CancellationTokenSource(warming + length);
            var sending = Task.WhenAll(bots.Select(b => b.SendLoopAsync(movesPerSecond, stop.Token)));
            await Task.Delay(warming);
            foreach (var bot in bots)
                bot.BeginMeasuring();
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var serverCpuBefore = host.ProcessorTime;
            var updatesBefore = bots.Sum(b => b.Updates);
            var sentBefore = bots.Sum(b => (long)b.MeasuredFrom);
            var clock = Stopwatch.StartNew();
            await sending;
            var elapsed = clock.Elapsed;
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpuBefore;
            var serverCpu = host.ProcessorTime - serverCpuBefore;
            var updates = bots.Sum(b => b.Updates) - updatesBefore;
            // A few more ticks carry the last moves.
            await Task.Delay(TimeSpan.FromMilliseconds(500));

            var latencies = bots.SelectMany(b => b.Latencies).Order().ToArray();
            return new MatchServerLoadReport(rooms, botsPerRoom, elapsed, bots.Sum(b => (long)b.Sent) - sentBefore, bots.Sum(b => b.Failed),
                bots.Sum(b => (long)(b.Sent - b.LastSeen)), bots.Sum(b => b.Skipped), bots.Sum(b => b.Duplicated), updates, updates / elapsed.TotalSeconds,
                Percentile(latencies, 0.50), Percentile(latencies, 0.99),
                serverCpu.TotalSeconds / elapsed.TotalSeconds, cpu.TotalSeconds / elapsed.TotalSeconds, LoadAverage());
        }
        finally
        {
            foreach (var bot in bots)
                await bot.DisposeAsync();
        }
    }

    // Other work on the machine shows in every figure; the load average says how much there was.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)];

    /// <summary>A token as the back end issues it to the player <paramref name="userId"/>, signed with the run's secret.</summary>
    private static string SessionToken(LocalServer.Auth.TokenService tokens, string userId)
    {
        var now = DateTimeOffset.UtcNow;
        return tokens.MintAuth(new LocalServer.Auth.SessionClaims(Guid.NewGuid().ToString(), userId, userId, new Dictionary<string, string>(),
            LocalServer.Auth.TokenService.ClampExpiry(now.AddHours(1)), now.ToUnixTimeSeconds()));
    }

    private sealed class LoadBot : SilentHubReceiver, IAsyncDisposable
    {
        private readonly GrpcChannel channel;
        private readonly long[] sentAt;
        private readonly List<double> latencies = [];
        private IGamingHub hub = null!;
        private PlayerInstanceData self = null!;
        private string name = "";
        private long failed;

        private LoadBot(GrpcChannel channel, int capacity)
        {
            this.channel = channel;
            sentAt = new long[capacity];
        }

        public int Sent { get; private set; }

        private int measuredFrom = int.MaxValue;

        /// <summary>Moves up to this one were sent while warming up; only later ones are timed.</summary>
        public int MeasuredFrom => Volatile.Read(ref measuredFrom);

        public void BeginMeasuring() => Volatile.Write(ref measuredFrom, Sent);

        public int LastSeen { get; private set; }

        private int lastFrame = -1;

        /// <summary>Updates whose frame number came past without arriving: every tick of a room numbers one update.</summary>
        public long Skipped { get; private set; }

        /// <summary>Updates whose frame number had already arrived.</summary>
        public long Duplicated { get; private set; }

        private long updates;

        public long Updates => Interlocked.Read(ref updates);

        public long Failed => Interlocked.Read(ref failed);

        public IReadOnlyList<double> Latencies => latencies;

        /// <summary>Connects as the player <paramref name="name"/>, whose session token it sends as the game does.</summary>
        public static async Task<LoadBot> ConnectAsync(string address, string name, string sessionToken, int capacity)
        {
            var bot = new LoadBot(GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions()), capacity) { name = name };
            bot.hub = await StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(bot.channel, bot, callOptions: SessionAuthorization.CallOptions(sessionToken),
                serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
            return bot;
        }

        public async Task<MatchInstanceData> CreateAsync(int maxPlayer)
        {
            var (match, player) = await hub.CreateMatchAsync(new CreateMatchRequest
            {
                UserId = name, DisplayName = name, RoomName = name, GameMode = GameMode.GameModeSolo, StageId = "stage0002", MaxPlayer = maxPlayer,
            });
            self = player!;
            return match!;
        }

        public async Task<MatchInstanceData> JoinAsync(MatchInstanceData room)
        {
            var (match, player) = await hub.JoinAsync(new JoinMatchRequest { RoomId = room.RoomId, UserId = name, DisplayName = name });
            self = player!;
            return match!;
        }

        /// <summary>
        /// Sends without waiting for the previous answer, as the game's own racer does. The timer only wakes the
        /// loop; the schedule decides how many moves are due, as timers round their period to whole milliseconds.
        /// </summary>
        public async Task SendLoopAsync(int perSecond, CancellationToken stop)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / perSecond));
            var pending = new List<Task>();
            var clock = Stopwatch.StartNew();
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var due = Math.Min((int)(clock.Elapsed.TotalSeconds * perSecond), sentAt.Length - 1);
                    while (Sent < due)
                    {
                        var sequence = Sent + 1;
                        self.Transform!.Position = new System.Numerics.Vector3(sequence, 0, 0);
                        Volatile.Write(ref sentAt[sequence], Stopwatch.GetTimestamp());
                        Sent = sequence;
                        pending.Add(Count(hub.MoveAsync(self)));
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // The run is over.
            }
            await Task.WhenAll(pending);
        }

        private async Task Count(Task move)
        {
            try
            {
                await move;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failed);
            }
        }

        // Pushes of one connection run one at a time on its reader, so these fields need no lock.
        public override void OnMatchUpdate(MatchInstanceData? match)
        {
            Interlocked.Increment(ref updates);
            var now = Stopwatch.GetTimestamp();
            if (match is not null)
            {
                if (match.Frame <= lastFrame)
                    Duplicated++;
                else if (lastFrame >= 0)
                    Skipped += match.Frame - lastFrame - 1;
                lastFrame = Math.Max(lastFrame, match.Frame);
            }
            foreach (var player in match?.Players ?? [])
            {
                if (player.Id != self?.Id)
                    continue;
                var carried = (int)player.Transform!.Position.X;
                for (var sequence = LastSeen + 1; sequence <= carried && sequence < sentAt.Length; sequence++)
                {
                    var at = Volatile.Read(ref sentAt[sequence]);
                    if (at != 0 && sequence > MeasuredFrom)
                        latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                }
                LastSeen = Math.Max(LastSeen, carried);
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                await hub.DisposeAsync();
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                // Already gone.
            }
            channel.Dispose();
        }
    }
}
