using Grpc.Core;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>Refusals: the caller gets an error answer with the status and detail, and nothing changed.</summary>
internal static class MatchErrors
{
    public static ReturnStatusException Invalid(string detail) => new(StatusCode.InvalidArgument, detail);

    public static ReturnStatusException NotNow(string detail) => new(StatusCode.FailedPrecondition, detail);

    public static ReturnStatusException Denied(string detail) => new(StatusCode.PermissionDenied, detail);
}
