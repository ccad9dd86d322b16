namespace Zorvan.LocalServer.Http;

/// <summary>The gRPC status codes Nakama puts in its error bodies, with the HTTP status its gateway maps them to.</summary>
public enum GrpcCode
{
    InvalidArgument = 3,
    NotFound = 5,
    AlreadyExists = 6,
    PermissionDenied = 7,
    ResourceExhausted = 8,
    FailedPrecondition = 9,
    Internal = 13,
    Unauthenticated = 16,
}

public static class GrpcCodeExtensions
{
    public static int HttpStatus(this GrpcCode code) => code switch
    {
        GrpcCode.InvalidArgument or GrpcCode.FailedPrecondition => StatusCodes.Status400BadRequest,
        GrpcCode.Unauthenticated => StatusCodes.Status401Unauthorized,
        GrpcCode.PermissionDenied => StatusCodes.Status403Forbidden,
        GrpcCode.NotFound => StatusCodes.Status404NotFound,
        GrpcCode.AlreadyExists => StatusCodes.Status409Conflict,
        GrpcCode.ResourceExhausted => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status500InternalServerError,
    };
}
