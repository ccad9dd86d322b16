/*
 * Measures how the local servers' memory develops as many clients come and go. RunAsync starts one
 * server process on a new database, prints a fresh reading, then repeats RunCycleAsync and a new
 * reading for each round. A round opens sessions, then sockets, then hubs, and each stage uses the
 * sessions in their original order. The nested ServerProcess talks to the child over its standard
 * input and output: commands go in as lines, and marked lines come back.
 */
using System.Diagnostics;
using System.Globalization;
using Grpc.Net.Client;
using Nakama;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming;
using Zorvan.Testing;

namespace Zorvan.Benchmarks;

/// <summary>
/// Rounds of connections against both local servers in their own process: each round signs in new guests, holds their
/// realtime sockets (online, in chat rooms, following each other) and hub connections (in rooms of four), closes them
/// all, and reads the server's memory after a full collection. A server that releases what each connection held
/// stays level from the third round on.
/// </summary>
public static class ConnectionCycles
{
    /// <summary>
    /// Needs hubs to be no larger than sockets, because each hub connection borrows the session of
    /// the guest with the same index. With the defaults a round holds 500 sockets and 200 hubs in
    /// 50 rooms. Zero cycles prints only the fresh reading.
    /// </summary>
    public static async Task RunAsync(int cycles = 8, int sockets = 500, int hubs = 200)
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        // Above its minimum the pool adds threads only gradually, which would slow the bursts of
        // connections here. Math.Max keeps a minimum that is already higher.
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), ports);
        MatchClientInitializer.Register();
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-connection-cycles", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "backend.db"));
        Console.WriteLine("// ConnectionCycles: fresh: " + await server.MeasureAsync());
        // One back-end client for every round, so its few pooled HTTP connections are not counted as the server's growth.
        var client = new Nakama.Client("http", "127.0.0.1", server.BackendPort, "defaultkey") { Timeout = 30 };
        for (var cycle = 1; cycle <= cycles; cycle++)
        {
            // Read only when the result is printed, so the seconds shown include the two-second
            // pause and the measurement itself.
            var clock = Stopwatch.StartNew();
            await RunCycleAsync(server, client, cycle, sockets, hubs);
            // The server notices the last closes within moments.
            await Task.Delay(TimeSpan.FromSeconds(2));
            var measured = await server.MeasureAsync();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// ConnectionCycles: after cycle {cycle} ({clock.Elapsed.TotalSeconds:0.0} s): {measured}"));
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left to the temp folder's clean-up.
        }
    }

    private static async Task RunCycleAsync(ServerProcess server, Nakama.Client client, int cycle, int socketCount, int hubCount)
    {
        // Lets at most 32 sign-ins, and later 32 socket set-ups, run at once. A slot is given back
        // in finally, so a failed call does not hold up those still waiting.
        using var gate = new SemaphoreSlim(32);
        var sessions = await Task.WhenAll(Enumerable.Range(0, socketCount).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                // The round number makes each guest's device id new: guest 7 of round 3 is
                // "cycle03-guest0007-device". Without it, later rounds would sign in to existing
                // accounts.
                return await client.AuthenticateDeviceAsync($"cycle{cycle:D2}-guest{i:D4}-device");
            }
            finally
            {
                gate.Release();
            }
        }));

        var sockets = await Task.WhenAll(sessions.Select(async (session, i) =>
        {
            await gate.WaitAsync();
            try
            {
                var socket = Socket.From(client);
                await socket.ConnectAsync(session, appearOnline: true);
                // With 500 sockets the remainder spreads them over 50 rooms, ten in each.
                await socket.JoinChatAsync("cycle-room-" + (i % 50).ToString(CultureInfo.InvariantCulture), ChannelType.Room);
                // The remainder wraps round at the end: of 500 guests, number 499 follows 0 and 6.
                await socket.FollowUsersAsync([sessions[(i + 1) % sessions.Length].UserId, sessions[(i + 7) % sessions.Length].UserId]);
                return socket;
            }
            finally
            {
                gate.Release();
            }
        }));

        var matchAddress = "http://127.0.0.1:" + server.MatchPort.ToString(CultureInfo.InvariantCulture);
        var hubs = new List<(GrpcChannel Channel, IGamingHub Hub)>();
        MatchInstanceData? room = null;
        // Runs one at a time because each joiner needs the room made by the latest index divisible
        // by four. Index 0 creates one, so room is set before the first join; 1 to 3 join it, and
        // 4 opens the next.
        for (var i = 0; i < hubCount; i++)
        {
            var session = sessions[i];
            var channel = GrpcChannel.ForAddress(matchAddress, InitialSettings.CreateChannelOptions());
            var hub = await StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, new SilentHubReceiver(),
                callOptions: SessionAuthorization.CallOptions(session.AuthToken), serializerOptions: InitialSettings.SerializerOptions,
                factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
            hubs.Add((channel, hub));
            if (i % 4 == 0)
                room = (await hub.CreateMatchAsync(new CreateMatchRequest
                {
                    UserId = session.UserId, DisplayName = "guest", RoomName = "cycle room", GameMode = GameMode.GameModeSolo,
                    StageId = "stage0002", MaxPlayer = 4,
                })).Item1;
            else
                await hub.JoinAsync(new JoinMatchRequest
                {
                    RoomId = room!.RoomId, UserId = session.UserId, DisplayName = "guest", RoomName = room.RoomName,
                    GameMode = room.GameMode, StageId = room.StageId, MaxPlayer = room.MaxPlayer, InGameItems = room.InGameItems,
                });
        }

        // The hub goes before the channel that carries it, as its disposal may still need the
        // connection.
        foreach (var (channel, hub) in hubs)
        {
            await hub.DisposeAsync();
            channel.Dispose();
        }
        await Task.WhenAll(sockets.Select(socket => socket.CloseAsync()));
    }

    /// <summary>The servers' process, started from this assembly on the standalone servers' runtime settings.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, int backendPort, int matchPort)
        {
            this.process = process;
            BackendPort = backendPort;
            MatchPort = matchPort;
        }

        public int BackendPort { get; }

        public int MatchPort { get; }

        public static async Task<ServerProcess> StartAsync(string database)
        {
            var process = Process.Start(MatchServerProcess.ChildStart(LocalServersChild.Flag))
                ?? throw new InvalidOperationException("The servers' process did not start.");
            try
            {
                // The child takes the database path as its first input line.
                await process.StandardInput.WriteLineAsync(database);
                await process.StandardInput.FlushAsync();
                // One limit of 60 seconds covers both start-up lines together.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                // "ports 5001 5002" gives back-end port 5001 and match port 5002. This line must
                // be read before the collector's, since the reader drops whatever it passes over.
                var ports = (await ReadMarkedAsync(process, "ports ", wait.Token)).Split(' ').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                Console.WriteLine("// ConnectionCycles: collector: " + await ReadMarkedAsync(process, "collector ", wait.Token));
                return new ServerProcess(process, ports[0], ports[1]);
            }
            catch
            {
                // No ServerProcess exists yet for the caller to dispose, so the child is ended
                // here.
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>"process memory (anonymous, mapped files), managed heap, the collector's committed memory and fragments, the anonymous memory beyond it (native: stacks, sockets, runtime), what is still held" as the server reports it.</summary>
        public async Task<string> MeasureAsync()
        {
            await process.StandardInput.WriteLineAsync("measure");
            await process.StandardInput.FlushAsync();
            // The limit of seven keeps spaces in the last field, the text of what is still held;
            // the six before it are byte counts. There is no time limit: the wait ends with the
            // reply or the end of the output.
            var parts = (await ReadMarkedAsync(process, "measured ", CancellationToken.None)).Split(' ', 7);
            double Megabytes(string bytes) => long.Parse(bytes, CultureInfo.InvariantCulture) / 1048576.0;
            // Anonymous memory of 200 MB with 80 MB committed by the collector leaves 120 MB
            // native.
            var native = Megabytes(parts[3]) - Megabytes(parts[2]);
            return string.Create(CultureInfo.InvariantCulture,
                $"process {Megabytes(parts[0]):0} MB (anonymous {Megabytes(parts[3]):0}, mapped files {Megabytes(parts[4]):0}), managed heap {Megabytes(parts[1]):0.0} MB " +
                $"(collector's committed memory {Megabytes(parts[2]):0} MB, fragments {Megabytes(parts[5]):0.0}; anonymous beyond it {native:0} MB), held {parts[6]}");
        }

        // The servers' log lines share the output; their own lines carry a mark.
        private static async Task<string> ReadMarkedAsync(Process process, string mark, CancellationToken cancellation)
        {
            // Lines without the mark are discarded, so calls must follow the order in which the
            // child writes and must not overlap.
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(cancellation) ?? throw new InvalidOperationException("The servers ended.");
                if (line.StartsWith(mark, StringComparison.Ordinal))
                    return line[mark.Length..];
            }
        }

        public ValueTask DisposeAsync() => MatchServerProcess.StopAsync(process);
    }
}
