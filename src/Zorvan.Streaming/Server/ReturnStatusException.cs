using Grpc.Core;

namespace Zorvan.Streaming.Server;

/// <summary>Thrown by a hub or service method to fail the call with a chosen status and detail.</summary>
public sealed class ReturnStatusException(StatusCode statusCode, string detail) : Exception(detail)
{
    public StatusCode StatusCode { get; } = statusCode;

    public string Detail { get; } = detail;
}
