using System.Net.WebSockets;

namespace Zorvan.Desktop;

/// <summary>
/// Keeps a WebSocket open to the local servers' lease for as long as the window lives, which keeps servers started
/// in the background from stopping under it. A lease lost with its server is taken again once a server answers;
/// while none does, <c>restart</c> is asked now and then to bring them back. The operating system closes the lease
/// when the process ends, however it ends.
/// </summary>
internal sealed class ServerLease : IAsyncDisposable
{
    private static readonly TimeSpan RetryPeriod = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RestartPeriod = TimeSpan.FromSeconds(30);
    private readonly CancellationTokenSource stopping = new();
    private readonly Task holding;
    private volatile bool held;

    private readonly Action? restart;

    public ServerLease(Uri lease, Action? restart = null)
    {
        this.restart = restart;
        holding = Task.Run(() => HoldAsync(lease, stopping.Token));
    }

    /// <summary>Whether the lease is open right now.</summary>
    public bool IsHeld => held;

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        try
        {
            await holding.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            Console.Error.WriteLine("The local servers' lease did not close in time; the process end closes it.");
        }
        stopping.Dispose();
    }

    private async Task HoldAsync(Uri lease, CancellationToken cancellation)
    {
        var reported = false;
        var lastRestart = System.Diagnostics.Stopwatch.StartNew();
        var restartedOnce = false;
        while (!cancellation.IsCancellationRequested)
        {
            using var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(lease, cancellation);
                held = true;
                reported = false;
                var buffer = new byte[64];
                while (socket.State == WebSocketState.Open)
                {
                    var received = await socket.ReceiveAsync(buffer, cancellation);
                    if (received.MessageType == WebSocketMessageType.Close) break;
                }
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                await CloseQuietly(socket);
                return;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                if (!reported) Console.WriteLine($"The local servers do not answer at {lease.Authority}; trying again every {RetryPeriod.TotalSeconds:0} s.");
                reported = true;
                // A start that failed is not repeated at once: the port may be held by another program.
                if (restart is not null && (!restartedOnce || lastRestart.Elapsed >= RestartPeriod))
                {
                    restartedOnce = true;
                    lastRestart.Restart();
                    restart();
                    continue;
                }
            }
            finally
            {
                held = false;
            }
            try
            {
                await Task.Delay(RetryPeriod, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static async Task CloseQuietly(ClientWebSocket socket)
    {
        if (socket.State != WebSocketState.Open) return;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "window closed", limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Dropped instead; the server sees the connection end all the same.
        }
    }
}
