using System.Threading.Channels;
using Grpc.Core;
using Microsoft.AspNetCore.Http;
using MessagePack;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>Serves one hub connection from its headers to its end.</summary>
internal sealed class HubConnectionHandler<THubImpl, THub, TReceiver>(HubDescriptor<THubImpl, THub, TReceiver> descriptor, ILogger logger)
    where THubImpl : StreamingHubBase<THub, TReceiver>, THub
    where TReceiver : class
{
    // Requests wait here while an earlier one of the same connection runs; reading pauses when it is full.
    private const int RequestQueueCapacity = 10;

    public async Task RunAsync(THubImpl hub, IAsyncStreamReader<byte[]> requests, IServerStreamWriter<byte[]> responses,
        ServerCallContext callContext)
    {
        var connection = new HubConnectionContext(Guid.NewGuid(), callContext);
        var writer = new ConnectionWriter(responses, logger, () => callContext.GetHttpContext().Abort()) { ConnectionId = connection.ConnectionId };
        hub.Bind(connection, descriptor.Groups, writer, descriptor.SerializerOptions);
        // Queued first, so nothing a hub pushes while connecting can overtake it.
        writer.TryWrite(HubProtocol.StartMarker.ToArray());
        // A hub that refuses the connection while connecting fails the call; it was never connected, so it is not told of an end.
        await hub.RunOnConnecting().ConfigureAwait(false);
        try
        {
            await callContext.WriteResponseHeadersAsync(new Metadata { { HubProtocol.VersionHeaderName, HubProtocol.VersionHeaderValue } })
                .ConfigureAwait(false);
            writer.Start();
            await hub.RunOnConnected().ConfigureAwait(false);

            var queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(RequestQueueCapacity) { SingleReader = true, SingleWriter = true });
            var processing = Task.Run(() => ProcessAsync(hub, queue.Reader, writer));
            try
            {
                while (await requests.MoveNext(callContext.CancellationToken).ConfigureAwait(false))
                    await queue.Writer.WriteAsync(requests.Current, callContext.CancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or RpcException)
            {
                logger.LogDebug(e, "Connection {ConnectionId} of {Hub} ended abruptly.", connection.ConnectionId, descriptor.ServiceName);
            }
            finally
            {
                queue.Writer.TryComplete();
                connection.MarkDisconnected();
            }
            // A handler waiting for something that will never come must not keep the disconnection from being noticed.
            await Task.WhenAny(processing, Task.Delay(descriptor.DrainTimeout)).ConfigureAwait(false);
        }
        finally
        {
            try
            {
                await hub.RunOnDisconnected().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                logger.LogError(e, "{Hub} failed while a connection ended.", descriptor.ServiceName);
            }
            // A client that keeps the stream open but stops reading cannot hold the handler either.
            await Task.WhenAny(writer.CompleteAsync(), Task.Delay(descriptor.DrainTimeout)).ConfigureAwait(false);
        }
    }

    private async Task ProcessAsync(THubImpl hub, ChannelReader<byte[]> queue, ConnectionWriter writer)
    {
        await foreach (var message in queue.ReadAllAsync().ConfigureAwait(false))
        {
            HubFrame frame;
            try
            {
                frame = HubFrame.Parse(message);
            }
            catch (MessagePackSerializationException e)
            {
                logger.LogWarning(e, "{Hub} skipped a malformed message of {Length} bytes.", descriptor.ServiceName, message.Length);
                continue;
            }
            switch (frame.Kind)
            {
                case HubFrameKind.Call:
                    if (await AnswerAsync(hub, frame).ConfigureAwait(false) is { } answer)
                        writer.TryWrite(answer);
                    break;
                case HubFrameKind.Notification:
                    await RunWithoutAnswerAsync(hub, frame).ConfigureAwait(false);
                    break;
            }
        }
    }

    /// <summary>The answer frame, or nothing for a call given up because its client has gone.</summary>
    private async Task<byte[]?> AnswerAsync(THubImpl hub, HubFrame frame)
    {
        if (!descriptor.Methods.TryGetValue(frame.MethodId, out var method))
        {
            return HubFrameWriter.Error(frame.MessageId, (int)StatusCode.Unimplemented, HubProtocol.MethodNotFoundDetail(frame.MethodId), null);
        }
        try
        {
            var arguments = method.Arguments.Decode(frame.Payload, descriptor.SerializerOptions);
            var answer = await method.InvokeAsync(hub, arguments, descriptor.SerializerOptions).ConfigureAwait(false);
            return HubFrameWriter.Answer(frame.MessageId, frame.MethodId, answer);
        }
        catch (ReturnStatusException e)
        {
            return HubFrameWriter.Error(frame.MessageId, (int)e.StatusCode, e.Detail, null);
        }
        catch (OperationCanceledException) when (hub.IsDisconnected)
        {
            return null;
        }
        catch (MessagePackSerializationException e)
        {
            logger.LogWarning(e, "{Hub}/{Method} could not decode its arguments.", descriptor.ServiceName, method.Name);
            return HubFrameWriter.Error(frame.MessageId, (int)StatusCode.InvalidArgument,
                $"The arguments of '{descriptor.ServiceName}/{method.Name}' could not be decoded.", null);
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Hub}/{Method} failed.", descriptor.ServiceName, method.Name);
            return HubFrameWriter.Error(frame.MessageId, (int)StatusCode.Internal, HubProtocol.HandlerErrorDetail(descriptor.ServiceName, method.Name), null);
        }
    }

    private async Task RunWithoutAnswerAsync(THubImpl hub, HubFrame frame)
    {
        if (!descriptor.Methods.TryGetValue(frame.MethodId, out var method))
        {
            logger.LogWarning("{Hub} has no method {MethodId}.", descriptor.ServiceName, frame.MethodId);
            return;
        }
        try
        {
            await method.InvokeAsync(hub, method.Arguments.Decode(frame.Payload, descriptor.SerializerOptions), descriptor.SerializerOptions)
                .ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Hub}/{Method} failed without a caller to tell.", descriptor.ServiceName, method.Name);
        }
    }
}
