using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Rpc;

namespace Zorvan.LocalServer.Realtime;

/// <summary>
/// Answers one envelope: every request gets a reply with its cid, either the result or an error; malformed or
/// unknown envelopes get an error reply and the socket stays open.
/// </summary>
public sealed partial class SocketDispatcher(ChatService chat, StatusService statuses, RpcRegistry rpcs, ILogger<SocketDispatcher> logger)
{
    public void Dispatch(SocketSession session, string text)
    {
        string? cid = null;
        try
        {
            // Strict parsing first: once every string is known to decode, reading the cid or any field cannot fail.
            using var document = StrictJson.TryParse(text);
            if (document?.RootElement.ValueKind != JsonValueKind.Object)
                throw new SocketRefusal(SocketErrorCode.UnrecognizedPayload, "Received malformed payload.", LeadingCid(text));
            var envelope = document.RootElement;
            cid = envelope.TryGetProperty("cid", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            var reply = Handle(session, envelope);
            if (reply is null) return;
            if (!string.IsNullOrEmpty(cid)) reply["cid"] = cid;
            session.Send(reply);
        }
        catch (ApiException refusal)
        {
            Refuse(session, cid, SocketErrorCode.BadInput, refusal.Message);
        }
        catch (SocketRefusal refusal)
        {
            Refuse(session, refusal.Cid ?? cid, refusal.Code, refusal.Message);
        }
        catch (Exception fault)
        {
            logger.LogError(fault, "Socket message failed");
            ReplyError(session, cid, SocketErrorCode.RuntimeException, "Internal server error.");
        }
    }

    /// <summary>
    /// Answers a refused message. A server call refused by the game's rules is ordinary play and logged as information;
    /// malformed input is a warning. Either way a session's lines are rate-limited.
    /// </summary>
    private void Refuse(SocketSession session, string? cid, SocketErrorCode code, string message)
    {
        var level = code == SocketErrorCode.RuntimeFunctionException ? LogLevel.Information : LogLevel.Warning;
        if (logger.IsEnabled(level) && session.RefusalLog.TryTake(out var heldBack))
            logger.Log(level, "Socket message of user {UserId} refused ({Code}): {Message}{HeldBack}", session.UserId, code, message,
                heldBack > 0 ? $" ({heldBack} similar lines held back)" : "");
        ReplyError(session, cid, code, message);
    }

    public void ReplyError(SocketSession session, string? cid, SocketErrorCode code, string message)
    {
        var error = new JsonObject().Put("code", (int)code).Put("message", message);
        var envelope = new JsonObject { ["error"] = error };
        if (!string.IsNullOrEmpty(cid)) envelope["cid"] = cid;
        session.Send(envelope);
    }

    /// <summary>The client writes the cid first, so it can be read even from a payload too large or broken to parse.</summary>
    public static string? LeadingCid(string? text) => text is null ? null : CidPattern().Match(text) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex("""^\s*\{\s*"cid"\s*:\s*"(\d{1,19})"\s*""")]
    private static partial Regex CidPattern();

    private JsonObject? Handle(SocketSession session, JsonElement envelope)
    {
        foreach (var field in envelope.EnumerateObject())
        {
            if (field.Name == "cid") continue;
            var body = field.Value;
            switch (field.Name)
            {
                case "rpc":
                    return new JsonObject { ["rpc"] = CallRpc(session, body) };
                case "channel_join":
                    return new JsonObject { ["channel"] = chat.Join(session, body) };
                case "channel_leave":
                    chat.Leave(session, body.String("channel_id"));
                    return new JsonObject();
                case "channel_message_send":
                    return new JsonObject { ["channel_message_ack"] = chat.Send(session, body.String("channel_id"), body.String("content")) };
                case "status_update":
                    // An update without a status makes the session appear offline.
                    statuses.Update(session, body.ValueKind == JsonValueKind.Object && body.TryGetProperty("status", out _) ? body.String("status") ?? "" : null);
                    return new JsonObject();
                case "status_follow":
                    return new JsonObject { ["status"] = statuses.Follow(session, body) };
                case "status_unfollow":
                    statuses.Unfollow(session, body);
                    return new JsonObject();
                case "ping":
                    return new JsonObject { ["pong"] = new JsonObject() };
                case "pong":
                    return null;
                default:
                    throw new SocketRefusal(SocketErrorCode.UnrecognizedPayload, "Unrecognized message.");
            }
        }
        throw new SocketRefusal(SocketErrorCode.MissingPayload, "Missing message.");
    }

    private JsonObject CallRpc(SocketSession session, JsonElement body)
    {
        var id = body.String("id");
        if (string.IsNullOrEmpty(id)) throw new SocketRefusal(SocketErrorCode.BadInput, RpcRegistry.IdRequired);
        var function = rpcs.Find(id) ?? throw new SocketRefusal(SocketErrorCode.RuntimeFunctionNotFound, RpcRegistry.NotFound);
        string result;
        try
        {
            result = function.Invoke(new RpcCaller(session.UserId, session.Username), body.String("payload") ?? "");
        }
        catch (ApiException refusal)
        {
            throw new SocketRefusal(SocketErrorCode.RuntimeFunctionException, refusal.Message);
        }
        return new JsonObject().Put("id", id).Put("payload", result);
    }

    private sealed class SocketRefusal(SocketErrorCode code, string message, string? cid = null) : Exception(message)
    {
        public SocketErrorCode Code { get; } = code;

        /// <summary>The cid read from the raw text of a message that did not parse.</summary>
        public string? Cid { get; } = cid;
    }
}
