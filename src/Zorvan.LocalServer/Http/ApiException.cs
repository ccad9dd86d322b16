namespace Zorvan.LocalServer.Http;

/// <summary>A refusal with the code and message the real server gives; never a server fault.</summary>
public sealed class ApiException(GrpcCode code, string message) : Exception(message)
{
    public GrpcCode Code { get; } = code;

    public static ApiException BadInput(string message) => new(GrpcCode.InvalidArgument, message);
    public static ApiException Unauthenticated(string message) => new(GrpcCode.Unauthenticated, message);
}
