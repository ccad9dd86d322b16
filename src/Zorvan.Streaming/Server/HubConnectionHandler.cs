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
        var badInputLog = new LogBudget();
        var writer = new ConnectionWriter(responses, logger, () => callContext.GetHttpContext().Abort())
        {
            ConnectionId = connection.ConnectionId, MaxWait = descriptor.AnswerMaxWait,
        };
        hub.Bind(connection, descriptor.Groups, writer, descriptor.SerializerOptions);
        // Queued first, so nothing a hub pushes while connecting can overtake it.
        writer.TryWrite(HubProtocol.StartMarker.ToArray());
        // A hub that refuses the connection while connecting fails the call; it was never connected, so it is not told of an end.
        await hub.RunOnConnecting().ConfigureAwait(false);
        Status? endStatus = null;
        try
        {
            await callContext.WriteResponseHeadersAsync(new Metadata { { HubProtocol.VersionHeaderName, HubProtocol.VersionHeaderValue } })
                .ConfigureAwait(false);
            writer.Start();
            await hub.RunOnConnected().ConfigureAwait(false);

            var line = new RequestLine(message => ProcessAsync(hub, message, writer, badInputLog), RequestQueueCapacity);
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(callContext.CancellationToken, connection.Ending);
            try
            {
                while (await requests.MoveNext(reading.Token).ConfigureAwait(false))
                    await line.AddAsync(requests.Current, reading.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException
                && connection.EndStatus is { } ended && !callContext.CancellationToken.IsCancellationRequested)
            {
                logger.LogInformation("Connection {ConnectionId} of {Hub} ended by the server: {Detail}",
                    connection.ConnectionId, descriptor.ServiceName, ended.Detail);
                endStatus = ended;
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.ResourceExhausted)
            {
                // A message over the size limit: the stream cannot go on, and its end says why.
                logger.LogWarning("Connection {ConnectionId} of {Hub} sent a message over the size limit; ending it.",
                    connection.ConnectionId, descriptor.ServiceName);
                endStatus = new Status(StatusCode.ResourceExhausted, "A message exceeded the size limit.");
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or RpcException)
            {
                logger.LogDebug(e, "Connection {ConnectionId} of {Hub} ended abruptly.", connection.ConnectionId, descriptor.ServiceName);
            }
            finally
            {
                connection.MarkDisconnected();
            }
            // A handler waiting for something that will never come must not keep the disconnection from being noticed.
            await Task.WhenAny(line.WhenDoneAsync(), Task.Delay(descriptor.DrainTimeout)).ConfigureAwait(false);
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
        if (endStatus is { } status)
            throw new RpcException(status);
    }

    /// <summary>One request, answered or logged: it never fails, so the line behind it always moves on.</summary>
    private async Task ProcessAsync(THubImpl hub, byte[] message, ConnectionWriter writer, LogBudget badInputLog)
    {
        HubFrame frame;
        try
        {
            frame = HubFrame.Parse(message);
        }
        catch (MessagePackSerializationException e)
        {
            // Bad input, not a fault of ours: one short line, and only a few of them per connection.
            if (badInputLog.TryTake(out var heldBack))
                logger.LogWarning("{Hub} connection {ConnectionId} sent a malformed message of {Length} bytes ({Reason}).{HeldBack}",
                    descriptor.ServiceName, writer.ConnectionId, message.Length, e.Message, HeldBack(heldBack));
            return;
        }
        try
        {
            switch (frame.Kind)
            {
                case HubFrameKind.Call:
                    if (await AnswerAsync(hub, frame, writer.ConnectionId, badInputLog).ConfigureAwait(false) is { } answer)
                    {
                        if (answer.MayWait)
                            writer.TryWriteWhenConvenient(answer.Frame);
                        else
                            writer.TryWrite(answer.Frame);
                    }
                    break;
                case HubFrameKind.Notification:
                    await RunWithoutAnswerAsync(hub, frame, writer.ConnectionId, badInputLog).ConfigureAwait(false);
                    break;
            }
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Hub} failed on a request of connection {ConnectionId}.", descriptor.ServiceName, writer.ConnectionId);
        }
    }

    private static string HeldBack(int count) => count > 0 ? $" {count} similar lines were held back." : "";

    /// <summary>
    /// The answer frame and whether it may wait for company, or nothing for a call given up because its client has gone.
    /// Only a success may wait: a refusal or failure goes out at once.
    /// </summary>
    private async Task<(byte[] Frame, bool MayWait)?> AnswerAsync(THubImpl hub, HubFrame frame, Guid connectionId, LogBudget badInputLog)
    {
        if (!descriptor.Methods.TryGetValue(frame.MethodId, out var method))
        {
            return (HubFrameWriter.Error(frame.MessageId, (int)StatusCode.Unimplemented, HubProtocol.MethodNotFoundDetail(frame.MethodId), null), false);
        }
        try
        {
            var arguments = method.Arguments.Decode(frame.Payload, descriptor.SerializerOptions);
            var answer = await method.InvokeAsync(hub, arguments, descriptor.SerializerOptions).ConfigureAwait(false);
            return (HubFrameWriter.Answer(frame.MessageId, frame.MethodId, answer), method.AnswerMayWait);
        }
        catch (ReturnStatusException e)
        {
            // A refusal is the hub's ordinary answer to a call it will not do.
            if (logger.IsEnabled(LogLevel.Information) && badInputLog.TryTake(out var heldBack))
                logger.LogInformation("{Hub}/{Method} refused a call of connection {ConnectionId}: {Status} {Detail}{HeldBack}",
                    descriptor.ServiceName, method.Name, connectionId, e.StatusCode, e.Detail, HeldBack(heldBack));
            return (HubFrameWriter.Error(frame.MessageId, (int)e.StatusCode, e.Detail, null), false);
        }
        catch (OperationCanceledException) when (hub.IsDisconnected)
        {
            return null;
        }
        catch (MessagePackSerializationException e)
        {
            if (badInputLog.TryTake(out var heldBack))
                logger.LogWarning("{Hub}/{Method} could not decode the arguments sent by connection {ConnectionId} ({Reason}).{HeldBack}",
                    descriptor.ServiceName, method.Name, connectionId, e.Message, HeldBack(heldBack));
            return (HubFrameWriter.Error(frame.MessageId, (int)StatusCode.InvalidArgument,
                $"The arguments of '{descriptor.ServiceName}/{method.Name}' could not be decoded.", null), false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Hub}/{Method} failed.", descriptor.ServiceName, method.Name);
            return (HubFrameWriter.Error(frame.MessageId, (int)StatusCode.Internal, HubProtocol.HandlerErrorDetail(descriptor.ServiceName, method.Name), null), false);
        }
    }

    private async Task RunWithoutAnswerAsync(THubImpl hub, HubFrame frame, Guid connectionId, LogBudget badInputLog)
    {
        if (!descriptor.Methods.TryGetValue(frame.MethodId, out var method))
        {
            if (badInputLog.TryTake(out var heldBack))
                logger.LogWarning("{Hub} has no method {MethodId} (connection {ConnectionId}).{HeldBack}",
                    descriptor.ServiceName, frame.MethodId, connectionId, HeldBack(heldBack));
            return;
        }
        try
        {
            await method.InvokeAsync(hub, method.Arguments.Decode(frame.Payload, descriptor.SerializerOptions), descriptor.SerializerOptions)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is ReturnStatusException or MessagePackSerializationException)
        {
            if (badInputLog.TryTake(out var heldBack))
                logger.LogInformation("{Hub}/{Method} refused a call of connection {ConnectionId} without a caller to tell: {Reason}{HeldBack}",
                    descriptor.ServiceName, method.Name, connectionId, e is ReturnStatusException refusal ? refusal.Detail : e.Message, HeldBack(heldBack));
        }
        catch (OperationCanceledException) when (hub.IsDisconnected)
        {
            // Given up because the client has gone.
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Hub}/{Method} failed without a caller to tell.", descriptor.ServiceName, method.Name);
        }
    }
}
