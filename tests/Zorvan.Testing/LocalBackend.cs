using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Backend;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.Testing;

/// <summary>The local back end in this process on a free loopback port, with its own database, on the checkout's seed data.</summary>
public sealed class LocalBackend : IAsyncLifetime
{
    private bool stopped;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-client-backend", Guid.NewGuid().ToString("N"));

    public LocalBackend()
        : this(TimeSpan.Zero)
    {
    }

    // One public constructor: xUnit makes class fixtures through it.
    private LocalBackend(TimeSpan clockOffset)
    {
        Time = new FakeTimeProvider(DateTimeOffset.UtcNow + clockOffset);
    }

    /// <summary>A back end whose clock runs <paramref name="clockOffset"/> from the real time.</summary>
    public static LocalBackend WithClockOffset(TimeSpan clockOffset) => new(clockOffset);

    /// <summary>The server's clock: moves only when a test moves it.</summary>
    public FakeTimeProvider Time { get; }

    public LocalBackendServer Server { get; private set; } = null!;

    /// <summary>The seed data folder; the checkout's content/server when null.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Whether the developer calls answer; a back end made without them refuses them as a production one does.</summary>
    public bool DeveloperMode { get; init; } = true;

    /// <summary>Replaces chosen calls' answers; empty unless a test fills it.</summary>
    public Zorvan.LocalServer.Game.AnswerOverrides Answers { get; } = new();

    public LocalBackendOptions Options { get; private set; } = null!;

    public int Port => Server.Port;

    public NakamaSettings Settings => new()
    {
        Local = new NakamaEndpoint("http", "127.0.0.1", Port, Options.ServerKey, HasIdentityStandIn: true),
        ProviderSessionTimeout = TimeSpan.FromSeconds(10),
    };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        Options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), AnswerOverrides = Answers, ContentDirectory = ContentDirectory, DeveloperMode = DeveloperMode };
        Server = await LocalBackendServer.StartAsync(Options, Time);
    }

    /// <summary>Stops the server as a kill would: open sockets drop at once. <see cref="RestartAsync"/> brings it back.</summary>
    public async Task StopAbruptlyAsync()
    {
        using var now = new CancellationTokenSource();
        await now.CancelAsync();
        try
        {
            await Server.StopAsync(now.Token);
        }
        catch (OperationCanceledException)
        {
            // The connections were dropped rather than drained, as asked.
        }
        await Server.DisposeAsync();
        stopped = true;
    }

    /// <summary>
    /// Starts the server again on the same port and database, so stored tokens stay valid; on a fresh database it
    /// has new signing keys and knows no session or account of before.
    /// </summary>
    public async Task RestartAsync(bool freshDatabase = false)
    {
        Options.Port = Port;
        if (freshDatabase)
            Options.DatabasePath = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db");
        Server = await LocalBackendServer.StartAsync(Options, Time);
        stopped = false;
    }

    public async Task DisposeAsync()
    {
        if (!stopped)
            await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temp folder's own clean-up.
        }
    }

    public T Service<T>() where T : notnull => (T)Server.Services.GetService(typeof(T))!;
}
