/*
 * Lets a caller replace one of their own stored objects with given JSON. Check tests the request's
 * shape and collection; Run tests ownership, passes the value through the collection's type and
 * upserts the result. Both tests of the target must pass before anything is written.
 */
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// Developer call "cheat_set_storage": overwrites one of the caller's own "Player" or "Mails" objects. A player record
/// must read as a <c>PlayerInfo</c>, so a bad value cannot break later server calls.
/// </summary>
public sealed class CheatSetStorageCall(GameServices services) : GameCall<CheatSetStorageRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.CheatSetStorage;

    protected override void Check(CheatSetStorageRequest request)
    {
        Required(request.Collection, nameof(request.Collection));
        Required(request.Key, nameof(request.Key));
        Required(request.UserId, nameof(request.UserId));
        if (!StrictJson.IsObject(request.Value)) throw ApiException.BadInput("Value must be a JSON object.");
        if (request.Collection is not (NakamaConstant.Collection.Player or NakamaConstant.Collection.Mails))
            throw new ApiException(GrpcCode.PermissionDenied, "Developer calls may only change the Player and Mails collections.");
    }

    protected override object Run(GameCallContext context, CheatSetStorageRequest request)
    {
        // This test sits here and not in Check because the caller's id comes with the context.
        if (request.UserId != context.UserId) throw new ApiException(GrpcCode.PermissionDenied, "Developer calls may only change the caller's own records.");
        // The collection picks both the type and the read permission: player records are publicly
        // readable, mails only by their owner. Clients can write neither.
        var (read, value) = request.Collection == NakamaConstant.Collection.Player
            ? (StoragePermissions.PublicRead, Reparse<PlayerInfo>(request.Value!))
            : (StoragePermissions.OwnerRead, Reparse<MailInfo>(request.Value!));
        context.Services.Storage.Upsert(context.Db, request.Collection!, request.Key!, context.UserId, value, read, StoragePermissions.NoWrite);
        return new CommonResponse { Result = new Result() };
    }

    private static string Reparse<T>(string value)
    {
        try
        {
            // The round trip stores the serialiser's own text, not the caller's, and a value that
            // does not fit the type fails here as bad input.
            return NakamaJson.Serialize(NakamaJson.Deserialize<T>(value));
        }
        catch (System.Text.Json.JsonException)
        {
            throw ApiException.BadInput($"Value is not a valid {typeof(T).Name}.");
        }
    }
}
