using System.Text.Json;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Rpc;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// A game server call: the payload is read into its request record and checked before anything is touched, and all
/// writes happen in one transaction, so a refused call changes nothing.
/// </summary>
public abstract class GameCall<TRequest>(GameServices services) : IRpcFunction where TRequest : class, new()
{
    public abstract string Id { get; }

    /// <summary>Calls that take no request ("player_trigger_game_start", "cheat_delete_player") accept any payload.</summary>
    protected virtual bool TakesPayload => true;

    public string Invoke(RpcCaller caller, string payload)
    {
        if (caller.UserId is null) throw ApiException.BadInput("This call needs a signed-in user.");
        var request = TakesPayload ? Parse(payload) : new TRequest();
        Check(request);
        var (answer, pushes) = services.Database.Write(db =>
        {
            var context = new GameCallContext(db, services, caller.UserId, caller.Username ?? "");
            // Written out while the call still holds the store: the answer shares the player's kept record, which the
            // player's next call works on.
            var result = Run(context, request);
            return (result is string text ? text : NakamaJson.Serialize(result), context.AfterCommit);
        });
        foreach (var push in pushes) push();
        return answer;
    }

    /// <summary>Checks of the request alone, before the transaction.</summary>
    protected virtual void Check(TRequest request) { }

    /// <summary>Does the call's work; the answer is serialised with the shared JSON rules.</summary>
    protected abstract object Run(GameCallContext context, TRequest request);

    protected static string Required(string? value, string name) =>
        string.IsNullOrWhiteSpace(value) ? throw ApiException.BadInput($"{name} is required.") : value;

    private TRequest Parse(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload)) throw ApiException.BadInput("Payload is required.");
        try
        {
            // The usual payload, a clean object, is read once; anything else is taken apart below for its exact refusal.
            if (StrictJson.IsObject(payload))
                return NakamaJson.Deserialize<TRequest>(payload) ?? throw ApiException.BadInput("Payload must be a JSON object.");
            using var document = JsonDocument.Parse(payload);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadInput("Payload must be a JSON object.");
            if (!StrictJson.IsObject(payload)) throw ApiException.BadInput("Invalid payload: a string holds an unpaired surrogate.");
            return NakamaJson.Deserialize<TRequest>(payload) ?? throw ApiException.BadInput("Payload must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw ApiException.BadInput($"Invalid payload: {FirstSentence(e.Message)}");
        }
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }
}
