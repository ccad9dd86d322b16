/*
 * Carries one request and its response over gRPC as raw bytes: the MessagePack encoding happens
 * here, around the call, because the gRPC method's marshallers pass arrays through untouched.
 * InvokeUnary starts the call at once and wraps the running task, so the request goes out even if
 * nobody awaits the result.
 */
using Grpc.Core;
using MessagePack;

namespace Zorvan.Streaming;

/// <summary>The descriptor of one unary call: its gRPC path and how its request and response are encoded.</summary>
public sealed class UnaryMethod<TRequest, TResponse>(string serviceName, string methodName, MessagePackSerializerOptions serializerOptions)
{
    private readonly Method<byte[], byte[]> method = HubProtocol.UnaryMethod(serviceName, methodName);

    public string FullName => method.FullName;

    public UnaryResult<TResponse> InvokeUnary(ServiceClientOptions options, TRequest request) =>
        new(InvokeAsync(options, request));

    /// <summary>
    /// Being async, it reports a serialisation failure through the returned task rather than
    /// throwing it out of InvokeUnary.
    /// </summary>
    private async Task<TResponse> InvokeAsync(ServiceClientOptions options, TRequest request)
    {
        var body = MessagePackSerializer.Serialize(request, serializerOptions);
        var response = await options.CallInvoker.AsyncUnaryCall(method, options.Host, options.CallOptions, body).ConfigureAwait(false);
        return PayloadSerializer.Deserialize<TResponse>(response, serializerOptions);
    }
}
