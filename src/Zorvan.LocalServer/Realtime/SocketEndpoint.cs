/*
 * Runs one realtime socket from its HTTP request to its close. HandleAsync authenticates, accepts
 * the socket, registers a session and starts its writer, then stays in ReceiveLoopAsync until the
 * client or the server ends the connection. The loop assembles frames into whole messages and
 * hands valid text to the dispatcher, while unusable messages get an error reply and the loop goes
 * on. However the loop ends, the cleanup takes the session out of the registry, the chat channels
 * and the status service before the socket is closed.
 */
using System.Net.WebSockets;
using System.Text;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Realtime;

/// <summary>
/// The realtime socket at /ws: token in the query (or a Bearer header), JSON text frames, one envelope each. A
/// continuous receive loop keeps control frames (pings) answered.
/// </summary>
public static class SocketEndpoint
{
    public static void Map(IEndpointRouteBuilder routes) => routes.Map("/ws", HandleAsync);

    /// <summary>
    /// Refusals must come before the socket is accepted, since only then can they still be sent as
    /// an HTTP status.
    /// </summary>
    private static async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var services = context.RequestServices;
        SessionClaims claims;
        try
        {
            // The header is read only when the query has no token.
            claims = services.GetRequiredService<SessionService>().Authenticate(context.Query("token") ?? ApiRequest.BearerToken(context));
        }
        catch (ApiException)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsync("Missing or invalid token");
            return;
        }
        var user = services.GetRequiredService<AccountService>().GetUser(claims.UserId);
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { DangerousEnableCompression = false });
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorvan.LocalServer.Socket");
        var session = new SocketSession(socket, user.Id, user.Username, logger);
        var registry = services.GetRequiredService<SocketRegistry>();
        var dispatcher = services.GetRequiredService<SocketDispatcher>();
        var limit = services.GetRequiredService<LocalBackendOptions>().MaxSocketMessageBytes;
        var statuses = services.GetRequiredService<StatusService>();
        registry.Add(session);
        // Not awaited here: the writer runs beside the receive loop, and the cleanup below waits
        // for it.
        var writer = session.RunWriterAsync();
        // Only a status value that parses as true makes the user appear online; a missing value or
        // "1" counts as false.
        statuses.Connected(session, bool.TryParse(context.Query("status"), out var appearOnline) && appearOnline);
        try
        {
            await ReceiveLoopAsync(socket, session, dispatcher, limit, context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away without a close handshake.
        }
        finally
        {
            // The session leaves the shared services first, so they stop sending to it before it
            // closes. The writer must finish before CloseAsync, which sends a frame itself,
            // because a WebSocket allows only one send at a time.
            registry.Remove(session);
            services.GetRequiredService<ChatService>().LeaveAll(session);
            statuses.Disconnected(session);
            session.Close();
            await writer;
            // CloseReceived means that the client began the close and still waits for the answer.
            // In other states, such as Aborted, no handshake is possible.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                    // Closing is best effort.
                }
            }
        }
    }

    /// <summary>
    /// Returns on a close frame. A lost connection or a closing session surfaces as an exception,
    /// which HandleAsync catches.
    /// </summary>
    private static async Task ReceiveLoopAsync(WebSocket socket, SocketSession session, SocketDispatcher dispatcher, int limit, CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, session.Closing);
        var chunk = new byte[16 * 1024];
        var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            // Empties the stream but keeps its buffer for the next message. Old bytes may remain
            // past Length, so readers of GetBuffer must stop at Length.
            message.SetLength(0);
            // Once set, it stays set until the message ends, so a small last piece is not appended
            // after a gap. With a limit of 40000, pieces of 16384 are kept up to 32768 bytes and
            // the third is discarded; exactly 40000 bytes would pass.
            var oversized = false;
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(chunk, linked.Token);
                if (result.MessageType == WebSocketMessageType.Close) return;
                // An oversized message is drained and answered, never silently dropped with the socket.
                if (oversized || message.Length + result.Count > limit) oversized = true;
                else message.Write(chunk, 0, result.Count);
            } while (!result.EndOfMessage);

            // Checked after the last frame, so a binary message is read to its end and the next
            // receive starts on a new message.
            if (result.MessageType != WebSocketMessageType.Text)
            {
                dispatcher.ReplyError(session, null, SocketErrorCode.UnrecognizedPayload, "Binary messages are not supported.");
                continue;
            }
            if (oversized)
            {
                // The start of the message is enough to find a leading cid. This decoder replaces
                // a character cut at byte 256 instead of throwing. If the first piece alone broke
                // the limit, nothing was kept and the reply has no cid.
                var head = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)Math.Min(message.Length, 256));
                dispatcher.ReplyError(session, SocketDispatcher.LeadingCid(head), SocketErrorCode.BadInput,
                    $"Message too large, the limit is {limit} bytes.");
                continue;
            }
            var text = DecodeUtf8(message);
            if (text is null)
            {
                dispatcher.ReplyError(session, null, SocketErrorCode.UnrecognizedPayload, "Received malformed payload.");
                continue;
            }
            // Runs to completion before the next receive, so a session's messages are handled one
            // at a time, in order of arrival.
            dispatcher.Dispatch(session, text);
        }
    }

    /// <summary>
    /// The second constructor argument makes invalid bytes throw, where the default decoder would
    /// quietly replace them; the caller gets null instead.
    /// </summary>
    private static string? DecodeUtf8(MemoryStream message)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(message.GetBuffer(), 0, (int)message.Length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
