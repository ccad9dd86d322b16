using Grpc.Core;

namespace Zorvan.LocalServer.Match;

/// <summary>A refused request: the caller gets an error answer with this status and detail, and nothing changed.</summary>
public sealed class MatchRequestException(StatusCode status, string detail) : Exception(detail)
{
    public StatusCode Status { get; } = status;

    public static MatchRequestException Invalid(string detail) => new(StatusCode.InvalidArgument, detail);

    public static MatchRequestException NotNow(string detail) => new(StatusCode.FailedPrecondition, detail);

    public static MatchRequestException Denied(string detail) => new(StatusCode.PermissionDenied, detail);
}
