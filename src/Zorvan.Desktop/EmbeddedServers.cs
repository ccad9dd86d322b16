using System.Net;
using System.Net.Sockets;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.Desktop;

/// <summary>
/// The Local environment's servers inside the game's process: each is started when nothing answers on its loopback
/// endpoint yet, so a fresh checkout plays on its own while separately started servers are shared.
/// </summary>
internal sealed class EmbeddedServers : IAsyncDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    private readonly IAsyncDisposable? running;

    private EmbeddedServers(IAsyncDisposable? running) => this.running = running;

    public static EmbeddedServers Start(NakamaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var endpoint = settings.Local;
        if (!IPAddress.TryParse(endpoint.Host, out var address) || !IPAddress.IsLoopback(address))
        {
            Console.WriteLine($"Local back end at {endpoint.Host} is not on this machine; not starting the local servers.");
            return new EmbeddedServers(null);
        }

        var backend = new LocalBackendOptions { Host = address.ToString(), Port = endpoint.Port, ServerKey = endpoint.ServerKey };
        var match = new MatchServerOptions();
        var startBackend = !Answers(address, backend.Port);
        var startMatch = !Answers(IPAddress.Parse(match.Host), match.Port);
        if (!startBackend) Console.WriteLine($"A back end already answers on {address}:{backend.Port}; using it.");
        if (!startMatch) Console.WriteLine($"A match server already answers on {match.Host}:{match.Port}; using it.");
        if (startMatch && !startBackend && string.IsNullOrEmpty(match.TokenSigningSecret))
        {
            // A match server checks hub connections with the back end's signing secret, which another process holds.
            Console.WriteLine("The back end runs elsewhere and its signing secret is not set here; not starting a match server of our own.");
            startMatch = false;
        }

        // Started off the engine's main-thread context, which nobody pumps while this blocks.
        IAsyncDisposable? running = (startBackend, startMatch) switch
        {
            (true, true) => Task.Run(() => LocalServers.StartAsync(backend, match)).GetAwaiter().GetResult(),
            (true, false) => Task.Run(() => LocalBackendServer.StartAsync(backend)).GetAwaiter().GetResult(),
            (false, true) => Task.Run(() => MatchServerHost.StartAsync(match)).GetAwaiter().GetResult(),
            _ => null,
        };
        if (running is not null)
            Console.WriteLine($"Local servers started: back end {(startBackend ? "yes" : "no")}, match server {(startMatch ? "yes" : "no")}.");
        return new EmbeddedServers(running);
    }

    public async ValueTask DisposeAsync()
    {
        if (running is not null)
            await running.DisposeAsync();
    }

    private static bool Answers(IPAddress address, int port)
    {
        using var client = new TcpClient(address.AddressFamily);
        try
        {
            return client.ConnectAsync(address, port).Wait(ProbeTimeout) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
