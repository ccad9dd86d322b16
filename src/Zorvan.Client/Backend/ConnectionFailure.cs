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
                // The back end answered; only a gateway in front of it answers these while the back end itself is down.
                case Nakama.ApiResponseException answered:
                    return answered.StatusCode is 502 or 503 or 504;
                case WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely }:
                    return true;
                // Otherwise the server answered over its socket (a refused call arrives as one) or answered the
                // handshake with something else; only a failure inside it still counts.
                case WebSocketException:
                    break;
                case SocketException or IOException or TimeoutException:
                case HttpRequestException { StatusCode: null }:
                    return true;
                case AggregateException aggregate:
                    return aggregate.InnerExceptions.Any(IsConnectionLost);
            }
            exception = exception.InnerException;
        }
        return false;
    }
}
