using System.Threading.Channels;
using Grpc.Core;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>
/// The one ordered writer of a connection: answers and pushes from any thread queue here, and a single loop hands
/// them to the response stream, which takes one write at a time.
/// </summary>
internal sealed class ConnectionWriter
{
    // A client this far behind is not reading any more; holding more for it would only grow the server.
    private const int Backlog = 4096;

    private readonly Channel<byte[]> queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Backlog) { SingleReader = true });
    private readonly IServerStreamWriter<byte[]> stream;
    private readonly ILogger logger;
    private readonly Action abort;
    private Task? loop;

    public ConnectionWriter(IServerStreamWriter<byte[]> stream, ILogger logger, Action abort)
    {
        this.stream = stream;
        this.logger = logger;
        this.abort = abort;
    }

    public Guid ConnectionId { get; init; }

    public void Start() => loop = Task.Run(WriteLoopAsync);

    /// <summary>Queues a message; false once the connection has ended. A full backlog ends the connection.</summary>
    public bool TryWrite(byte[] message)
    {
        if (queue.Writer.TryWrite(message))
            return true;
        if (queue.Writer.TryComplete())
        {
            logger.LogWarning("Connection {ConnectionId} fell {Backlog} messages behind and is closed.", ConnectionId, Backlog);
            abort();
        }
        return false;
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        if (loop is not null)
            await loop.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var message in queue.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or RpcException)
        {
            // The client went away; the reader side ends the connection.
            queue.Writer.TryComplete();
            logger.LogDebug(e, "Connection {ConnectionId} stopped writing.", ConnectionId);
        }
    }
}
