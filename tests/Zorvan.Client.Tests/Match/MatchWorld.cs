using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// The local back end and match server in this process on free loopback ports, and headless games, each a new
/// guest, all on one manual clock: a step moves the clock and runs one frame of every game, while the servers
/// answer in real time.
/// </summary>
internal sealed class MatchWorld : IDisposable
{
    private const string SigningSecret = "match-world-signing-secret";
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(40);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-match-world", Guid.NewGuid().ToString("N"));
    private readonly List<MatchTestClient> clients = [];
    private readonly IDisposable logScope;
    private int matchPort;

    private MatchWorld()
    {
        logScope = Zorvan.Engine.Log.Capture(LogSink);
    }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public MemoryLogSink LogSink { get; } = new();

    public LocalBackendServer Backend { get; private set; } = null!;

    public MatchServerHost? MatchServer { get; private set; }

    /// <summary>What answers on the match server's port once <see cref="SilenceMatchServer"/> has run.</summary>
    public SilentMatchServer? SilentServer { get; private set; }

    /// <summary>How long the games started after it is set wait for each match-server call.</summary>
    public TimeSpan MatchCallTimeout { get; set; } = new MatchServerAddresses().CallTimeout;

    public MatchServerOptions MatchOptions { get; } = new()
    {
        Port = 0, TokenSigningSecret = SigningSecret, RandomSeed = 7,
        StagePrototypesFile = Path.Combine(new LocalBackendOptions().ResolveContentDirectory()!, "static", "StagePrototypes.json"),
    };

    public string MatchAddress => $"http://127.0.0.1:{matchPort}/";

    public NakamaSettings BackendSettings => new()
    {
        Local = new NakamaEndpoint("http", "127.0.0.1", Backend.Port, "defaultkey", HasIdentityStandIn: true),
        ProviderSessionTimeout = TimeSpan.FromSeconds(10),
    };

    // Everything here blocks rather than awaits: the test thread carries a game's main-thread context while it
    // steps, and an await would post its continuation back to a context nobody pumps.
    /// <summary>
    /// With <paramref name="racersFromRecords"/> the match server reads each racer's stats from the back end's store,
    /// as the two servers in one process do; otherwise every racer races the configured character.
    /// </summary>
    public static MatchWorld Start(Action<MatchServerOptions>? configure = null, bool racersFromRecords = false)
    {
        var world = new MatchWorld();
        configure?.Invoke(world.MatchOptions);
        Directory.CreateDirectory(world.folder);
        var database = Path.Combine(world.folder, "backend.db");
        world.Backend = Task.Run(() => LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            Port = 0, DatabasePath = database, TokenSigningSecret = SigningSecret,
        }, world.Clock)).GetAwaiter().GetResult();
        if (racersFromRecords)
        {
            world.MatchOptions.BackendDatabasePath = database;
        }
        // Frozen results go to this back end, as the local servers' composition wires them.
        world.MatchOptions.ResultsBackendAddress ??= new Uri($"http://127.0.0.1:{world.Backend.Port}/");
        world.MatchOptions.ResultsHttpKey ??= new LocalBackendOptions().HttpKey;
        world.StartMatchServer();
        return world;
    }

    /// <summary>Starts the match server, on the port it had before when it ran already.</summary>
    public void StartMatchServer()
    {
        MatchOptions.Port = matchPort;
        MatchServer = Task.Run(() => MatchServerHost.StartAsync(MatchOptions, Clock)).GetAwaiter().GetResult();
        matchPort = new Uri(MatchServer.Address).Port;
    }

    /// <summary>Puts a match server that has fallen silent in the real one's place, on its port.</summary>
    public void SilenceMatchServer()
    {
        StopMatchServer();
        SilentServer = Task.Run(() => SilentMatchServer.StartAsync(matchPort)).GetAwaiter().GetResult();
    }

    public void StopMatchServer()
    {
        if (SilentServer is { } silent)
        {
            SilentServer = null;
            Task.Run(() => silent.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        if (MatchServer is { } server)
        {
            MatchServer = null;
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    /// <summary>A new game on a new device, started through the real start-up and signed in as a new guest; a content folder may stand in for the repository's.</summary>
    public MatchTestClient NewGuest(string name, string? contentRoot = null)
    {
        var client = new MatchTestClient(this, name, Path.Combine(folder, name), contentRoot);
        clients.Add(client);
        RunUntil(() => client.Game.StartUp is { IsCompleted: true }, name + "'s start-up");
        client.Await(() => client.Game.NakamaService.DeviceIdAuthAsync());
        client.Await(() => client.Game.NakamaService.UpdateAndFetchUserAccount(name + Guid.NewGuid().ToString("N")[..6], name, null));
        RunUntil(() => client.Network.HubClient is not null, name + "'s match client");
        return client;
    }

    /// <summary>One frame of every game after the clock moved one frame on.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        foreach (var client in clients)
        {
            if (client.IsDisposed)
            {
                continue;
            }

            client.Host.MakeCurrent();
            client.Host.RunFrame();
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RealTimeLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail(what + " did not happen in time. Log: " + string.Join(" | ", LogSink.Entries.TakeLast(15).Select(e => e.Message)));
            }

            Step();
            Pace();
        }
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Ceiling(seconds * 60); i++)
        {
            Step();
            Pace();
        }
    }

    /// <summary>
    /// Keeps game time from running ahead of the servers and the games' network reads, which run in real time on the
    /// thread pool: after each frame the world waits a millisecond, and on a loaded machine on until the pool's queue
    /// has drained (20 ms at most), so an answer is as many frames late on a busy machine as on a quiet one.
    /// </summary>
    public static void Pace()
    {
        Thread.Sleep(1);
        var waited = Stopwatch.StartNew();
        while (ThreadPool.PendingWorkItemCount > 0 && waited.ElapsedMilliseconds < 20)
        {
            Thread.Sleep(1);
        }
    }

    public bool LogContains(string text) => LogSink.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }

        // The games left a main-thread context of theirs on this thread, which nobody pumps any more.
        SynchronizationContext.SetSynchronizationContext(null);
        StopMatchServer();
        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        logScope.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temp folder's own clean-up.
        }
    }
}
