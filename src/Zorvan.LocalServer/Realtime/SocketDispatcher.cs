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
        JsonElement envelope;
        try
        {
            using var document = JsonDocument.Parse(text);
            envelope = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            ReplyError(session, LeadingCid(text), SocketErrorCode.UnrecognizedPayload, "Received malformed payload.");
            return;
        }
        if (envelope.ValueKind != JsonValueKind.Object)
        {
            ReplyError(session, null, SocketErrorCode.UnrecognizedPayload, "Received malformed payload.");
            return;
        }
        var cid = envelope.TryGetProperty("cid", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        try
        {
            var reply = Handle(session, envelope);
            if (reply is null) return;
            if (!string.IsNullOrEmpty(cid)) reply["cid"] = cid;
            session.Send(reply);
        }
        catch (ApiException refusal)
        {
            ReplyError(session, cid, SocketErrorCode.BadInput, refusal.Message);
        }
        catch (SocketRefusal refusal)
        {
            ReplyError(session, cid, refusal.Code, refusal.Message);
        }
        catch (Exception fault)
        {
            logger.LogError(fault, "Socket message failed");
            ReplyError(session, cid, SocketErrorCode.RuntimeException, "Internal server error.");
        }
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

    private sealed class SocketRefusal(SocketErrorCode code, string message) : Exception(message)
    {
        public SocketErrorCode Code { get; } = code;
    }
}
