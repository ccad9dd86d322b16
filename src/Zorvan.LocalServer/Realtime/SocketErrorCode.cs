namespace Zorvan.LocalServer.Realtime;

/// <summary>Error codes of the realtime protocol.</summary>
public enum SocketErrorCode
{
    RuntimeException = 0,
    UnrecognizedPayload = 1,
    MissingPayload = 2,
    BadInput = 3,
    RuntimeFunctionNotFound = 6,
    RuntimeFunctionException = 7,
}
