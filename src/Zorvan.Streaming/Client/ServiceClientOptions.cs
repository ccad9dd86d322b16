using Grpc.Core;

namespace Zorvan.Streaming;

/// <summary>Where a unary service client sends its calls, and with which options.</summary>
public sealed record ServiceClientOptions(CallInvoker CallInvoker, string? Host, CallOptions CallOptions);
