/*
 * Pins down which exceptions the client treats as a lost connection and which as an answer or a
 * deliberate cancel. One table feeds one theory, and each row pairs an exception with the expected
 * verdict.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Zorvan.Client.Tests.Backend;

public sealed class ConnectionFailureTests
{
    /// <summary>
    /// Rows of the same type with different verdicts show what decides: an HttpRequestException
    /// with status 400 proves that the server answered, one without a status does not. A cancel
    /// counts only when a timeout is behind it, and causes are also looked for inside wrapping and
    /// aggregate exceptions.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "refused", new HttpRequestException("Connection refused (127.0.0.1:7350)", new SocketException((int)SocketError.ConnectionRefused)), true },
        { "no answer", new HttpRequestException("The back end cannot be reached"), true },
        { "an HTTP answer", new HttpRequestException("Bad Request", null, HttpStatusCode.BadRequest), false },
        { "a timed-out request", new TaskCanceledException("timed out", new TimeoutException()), true },
        { "a socket dropped", new WebSocketException(WebSocketError.ConnectionClosedPrematurely), true },
        { "a handshake answered with a refusal", new WebSocketException(WebSocketError.NotAWebSocket), false },
        { "a call the server refused over its socket", new WebSocketException(WebSocketError.InvalidState, "Not enough currency."), false },
        { "a handshake that found no server", new WebSocketException("Unable to connect", new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused))), true },
        { "a reset deep inside", new InvalidOperationException("wrapped", new IOException("reset", new SocketException((int)SocketError.ConnectionReset))), true },
        { "one of many", new AggregateException(new ArgumentException("other"), new IOException("broken pipe")), true },
        { "a server's refusal", new InvalidOperationException("Detail=\"Not enough coins\""), false },
        { "a cancel by the player", new OperationCanceledException(), false },
    };

    /// <summary>
    /// The row's name doubles as the assertion message, so a failure tells which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_failures_to_reach_the_server_count_as_a_lost_connection(string what, Exception failure, bool lost) =>
        Assert.True(ConnectionFailure.IsConnectionLost(failure) == lost, what);
}
