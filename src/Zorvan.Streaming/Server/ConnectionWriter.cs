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
    private readonly Channel<byte[]> queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IServerStreamWriter<byte[]> stream;
    private readonly ILogger logger;
    private Task? loop;

    public ConnectionWriter(IServerStreamWriter<byte[]> stream, ILogger logger)
    {
        this.stream = stream;
        this.logger = logger;
    }

    public Guid ConnectionId { get; init; }

    public void Start() => loop = Task.Run(WriteLoopAsync);

    /// <summary>Queues a message; false once the connection has ended.</summary>
    public bool TryWrite(byte[] message) => queue.Writer.TryWrite(message);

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
