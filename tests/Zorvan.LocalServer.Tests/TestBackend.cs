using Microsoft.Extensions.Time.Testing;
using Nakama;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.LocalServer.Tests;

/// <summary>A local back end on a free loopback port with its own database file, and clients for it.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly string _folder;

    private TestBackend(string folder, LocalBackendServer server, LocalBackendOptions options, FakeTimeProvider? time)
    {
        _folder = folder;
        Server = server;
        Options = options;
        Time = time;
    }

    public LocalBackendServer Server { get; private set; }
    public LocalBackendOptions Options { get; }
    public FakeTimeProvider? Time { get; }
    public int Port => Server.Port;

    /// <summary>Starts on the tests' own small seed data, or on the checkout's content/server when asked.</summary>
    public static async Task<TestBackend> StartAsync(Action<LocalBackendOptions>? configure = null, FakeTimeProvider? time = null, bool authoredContent = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? content = null;
        if (!authoredContent)
        {
            content = Path.Combine(folder, "content");
            GameContent.WriteTo(content);
        }
        var options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), ContentDirectory = content };
        configure?.Invoke(options);
        return new TestBackend(folder, await LocalBackendServer.StartAsync(options, time), options, time);
    }

    /// <summary>Stops the server and starts a new one on the same database, as a restart of the program would.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Options.Port = Port;
        Server = await LocalBackendServer.StartAsync(Options, Time);
    }

    public Client NewClient(string? serverKey = null) =>
        new("http", "127.0.0.1", Port, serverKey ?? Options.ServerKey) { Timeout = 10 };

    public HttpClient NewHttp() => new() { BaseAddress = new Uri($"http://127.0.0.1:{Port}") };

    public async Task<ISession> SignInAsync(Client client, string? username = null) =>
        await client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), username);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temp folder's own clean-up.
        }
    }
}
