namespace Zorvan.Streaming;

/// <summary>The connection operations every hub contract carries besides its own calls.</summary>
/// <typeparam name="TSelf">The hub contract itself.</typeparam>
/// <typeparam name="TReceiver">The contract of the server's pushes.</typeparam>
public interface IStreamingHub<TSelf, TReceiver>
{
    /// <summary>A view over the same connection whose calls are sent without waiting for an answer.</summary>
    TSelf FireAndForget();

    /// <summary>Closes the connection; pending calls fail.</summary>
    Task DisposeAsync();

    /// <summary>Completes when the connection has ended, whatever ended it. Never faults.</summary>
    Task WaitForDisconnect();
}
