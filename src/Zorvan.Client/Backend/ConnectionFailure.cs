using System.Net.Sockets;
using System.Net.WebSockets;

namespace Zorvan.Client.Backend;

/// <summary>
/// Tells a failure to reach the server (refused, reset, timed out, no answer at all) from an answer the server gave.
/// The player is shown the first in their own language, never its exception text.
/// </summary>
public static class ConnectionFailure
{
    /// <summary>True when <paramref name="exception"/>, or one it wraps, says the server could not be reached.</summary>
    public static bool IsConnectionLost(Exception? exception)
    {
        for (var depth = 0; exception is not null && depth < 16; depth++)
        {
            switch (exception)
            {
                // The server answered the socket's handshake, only not with a socket: it is there.
                case WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket or WebSocketError.UnsupportedProtocol
                    or WebSocketError.UnsupportedVersion or WebSocketError.HeaderError }:
                    return false;
                case SocketException or WebSocketException or IOException or TimeoutException:
                case HttpRequestException { StatusCode: null }:
                // A gateway in front of the back end answers these while the back end itself is down.
                case Nakama.ApiResponseException { StatusCode: 502 or 503 or 504 }:
                    return true;
                case AggregateException aggregate:
                    return aggregate.InnerExceptions.Any(IsConnectionLost);
            }
            exception = exception.InnerException;
        }
        return false;
    }
}
