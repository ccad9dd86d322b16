using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming;

/// <summary>Creates an unconnected hub client; the layer then binds the receiver and connects it.</summary>
public delegate THub StreamingHubClientFactoryDelegate<THub, TReceiver>(CallInvoker callInvoker, string? host,
    CallOptions callOptions, MessagePackSerializerOptions serializerOptions, ILogger logger)
    where TReceiver : class;
