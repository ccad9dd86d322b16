using System.Net;
using System.Net.Sockets;
using Zorvan.Client;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.Desktop;

/// <summary>
/// The Local environment's back end inside the game's process: started when nothing answers on the configured
/// loopback endpoint yet, so a fresh checkout plays on its own while a separately started server is shared.
/// </summary>
internal sealed class LocalServers : IAsyncDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);

    private LocalServers(LocalBackendServer? backend) => Backend = backend;

    /// <summary>The back end this process started; none when another process already serves the endpoint.</summary>
    public LocalBackendServer? Backend { get; }

    public static LocalServers Start(NakamaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var endpoint = settings.Local;
        if (!IPAddress.TryParse(endpoint.Host, out var address) || !IPAddress.IsLoopback(address))
        {
            Console.WriteLine($"Local back end at {endpoint.Host} is not on this machine; not starting one.");
            return new LocalServers(null);
        }

        if (Answers(address, endpoint.Port))
        {
            Console.WriteLine($"A back end already answers on {address}:{endpoint.Port}; using it.");
            return new LocalServers(null);
        }

        var options = new LocalBackendOptions { Host = address.ToString(), Port = endpoint.Port, ServerKey = endpoint.ServerKey };
        var backend = Task.Run(() => LocalBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        Console.WriteLine($"Local back end started on {address}:{backend.Port}.");
        return new LocalServers(backend);
    }

    public async ValueTask DisposeAsync()
    {
        if (Backend is not null)
        {
            await Backend.DisposeAsync();
        }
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
