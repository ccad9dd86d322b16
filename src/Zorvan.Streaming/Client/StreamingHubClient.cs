/*
 * Turns a hub contract into a connected client: it resolves a factory, builds the client, sets the
 * timeout and then connects. The channel overload only derives a call invoker and delegates. In
 * the async overload, a missing provider or factory surfaces through the returned task, before a
 * call is opened.
 */
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zorvan.Streaming;

/// <summary>Opens hub connections through the registered client factories.</summary>
public static class StreamingHubClient
{
    public static Task<THub> ConnectAsync<THub, TReceiver>(ChannelBase channel, TReceiver receiver, string? host = null,
        CallOptions callOptions = default, MessagePackSerializerOptions? serializerOptions = null, ILogger? logger = null,
        IStreamingHubClientFactoryProvider? factoryProvider = null, CancellationToken cancellationToken = default,
        TimeSpan? requestTimeout = null)
        where TReceiver : class =>
        ConnectAsync<THub, TReceiver>(channel.CreateCallInvoker(), receiver, host, callOptions, serializerOptions, logger,
            factoryProvider, cancellationToken, requestTimeout);

    /// <summary>
    /// Creates the contract's client, binds <paramref name="receiver"/> and connects; a failed connect leaves nothing open.
    /// <paramref name="requestTimeout"/> bounds the connect and each request (by default
    /// <see cref="StreamingHubClientBase{THub, TReceiver}.DefaultRequestTimeout"/>).
    /// </summary>
    public static async Task<THub> ConnectAsync<THub, TReceiver>(CallInvoker callInvoker, TReceiver receiver, string? host = null,
        CallOptions callOptions = default, MessagePackSerializerOptions? serializerOptions = null, ILogger? logger = null,
        IStreamingHubClientFactoryProvider? factoryProvider = null, CancellationToken cancellationToken = default,
        TimeSpan? requestTimeout = null)
        where TReceiver : class
    {
        var provider = factoryProvider ?? StreamingHubClientFactoryProvider.Default
            ?? throw new InvalidOperationException("No hub-client factory provider is registered.");
        if (!provider.TryGetFactory<THub, TReceiver>(out var factory) || factory is null)
            throw new InvalidOperationException($"No client factory is registered for the hub {typeof(THub).Name}.");
        var hub = factory(callInvoker, host, callOptions, serializerOptions ?? MessagePackSerializer.DefaultOptions,
            logger ?? NullLogger.Instance);
        // THub has no constraint tying it to the base class, so the type is checked at run time;
        // RequestTimeout and ConnectAsync are reached through the base.
        if (hub is not StreamingHubClientBase<THub, TReceiver> client)
            throw new InvalidOperationException($"The factory of {typeof(THub).Name} made no streaming hub client.");
        // Must come before ConnectAsync, because the setter throws once the call exists. Null
        // keeps the default of 5 s. A value of 2 s, for example, makes the client look for late
        // requests every 200 ms.
        if (requestTimeout is { } timeout)
            client.RequestTimeout = timeout;
        // This token only bounds the wait for the server's headers; cancelling it after the
        // connect does not end the connection, unlike a token carried in callOptions, which
        // belongs to the duplex call.
        await client.ConnectAsync(receiver, cancellationToken).ConfigureAwait(false);
        return hub;
    }
}
