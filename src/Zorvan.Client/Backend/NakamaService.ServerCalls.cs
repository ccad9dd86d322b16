/*
 * Gives each game action its own method, which serializes the request to JSON and passes it with
 * its call id to one of two gateways. SocketRpcAsync sends over the realtime socket and
 * ClientRpcAsync through the server client. Both first await ValidateAndReconnectSocket, so a call
 * made while the socket is down waits for the reconnect or fails with its exception. Answers are
 * read as CommonResponse unless the method names another type.
 */
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

// The game's server calls and the two gateways they go through.
public partial class NakamaService
{
    public Task<CommonResponse?> RpcCreateCharacter(CreatePlayerRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerCreate, NakamaJson.Serialize(request));

    /// <summary>A developer call that takes no payload at all.</summary>
    public Task<CommonResponse?> RpcDeleteCharacter() =>
        SocketRpcAsync(NakamaConstant.Rpc.CheatDeletePlayer, null);

    public Task<CommonResponse?> RpcBuyItem(BuyItemRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerBuy, NakamaJson.Serialize(request));

    public Task<CommonResponse?> RpcSellItem(SellItemRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerSell, NakamaJson.Serialize(request));

    public Task<CommonResponse?> RpcEquipEquipment(EquipRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerEquip, NakamaJson.Serialize(request));

    public Task<CommonResponse?> RpcUnequipEquipment(UnequipRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerUnequip, NakamaJson.Serialize(request));

    public Task<CommonResponse?> RpcEquipCharacter(EquipCharacterRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerEquipCharacter, NakamaJson.Serialize(request));

    /// <summary>The main menu's signal; its payload is the empty text.</summary>
    public Task<CommonResponse?> RpcTriggerGameStartAsync() =>
        SocketRpcAsync(NakamaConstant.Rpc.PlayerTriggerGameStart, string.Empty);

    /// <summary>
    /// The answer is dropped, but the await still hands a failed call's exception to the caller.
    /// </summary>
    public async Task RpcMailRead(MailAction mailAction) =>
        await SocketRpcAsync(NakamaConstant.Rpc.MailRead, NakamaJson.Serialize(mailAction));

    public Task<CommonResponse?> RpcMailClaim(MailAction mailAction) =>
        SocketRpcAsync(NakamaConstant.Rpc.MailClaim, NakamaJson.Serialize(mailAction));

    /// <summary>
    /// Unlike the other mail calls, the answer is read as an array of mails instead of a
    /// CommonResponse.
    /// </summary>
    public Task<MailInfo[]?> RpcMailDelete(MailAction mailAction) =>
        SocketRpcAsync<MailInfo[]>(NakamaConstant.Rpc.MailDelete, NakamaJson.Serialize(mailAction));

    public Task<CommonResponse?> RpcMailRedeem(RedeemRequest request) =>
        SocketRpcAsync(NakamaConstant.Rpc.MailRedeem, NakamaJson.Serialize(request));

    public async Task RpcCheatSetWallet(CheatSetWalletRequest request) =>
        await SocketRpcAsync(NakamaConstant.Rpc.CheatSetWallet, NakamaJson.Serialize(request));

    /// <summary>The one server call that goes over HTTP.</summary>
    public async Task RpcCheatSetStorage(CheatSetStorageRequest request) =>
        await ClientRpcAsync(NakamaConstant.Rpc.CheatSetStorage, NakamaJson.Serialize(request));

    public Task<CommonResponse?> SocketRpcAsync(string rpcId, string? payload) => SocketRpcAsync<CommonResponse>(rpcId, payload);

    public Task<CommonResponse?> ClientRpcAsync(string rpcId, string? payload) => ClientRpcAsync<CommonResponse>(rpcId, payload);

    public async Task<T?> SocketRpcAsync<T>(string rpcId, string? payload)
    {
        // Returns at once on a connected socket. Otherwise callers share one reconnect, so five
        // calls made during a drop open one socket, not five.
        await ValidateAndReconnectSocket();
        return await RequireSocket().SocketRpcAsync<T>(rpcId, payload);
    }

    public async Task<T?> ClientRpcAsync<T>(string rpcId, string? payload)
    {
        Log.Info("Client Rpc Request: " + rpcId);
        // Needed although the call itself does not use the socket: on a dropped socket this is the
        // step that restores a missing or expired session, which RequireSession then reads.
        await ValidateAndReconnectSocket();
        // Logged only after the reconnect, so a request line in the log without this one means the
        // call never got as far as sending.
        Log.Info("Sent: " + BackendLogText.Payload(rpcId, payload));
        // Null picks the overload without a payload; an empty string counts as a payload and is
        // sent as one.
        var answer = payload is null
            ? await RequireClient().RpcAsync(RequireSession(), rpcId)
            : await RequireClient().RpcAsync(RequireSession(), rpcId, payload);
        // Logged before parsing, so an answer that cannot be read as T still leaves its trace.
        Log.Info(string.Format("Raw receive: {0}", BackendLogText.Answer(answer)));
        var result = BackendAnswer.Parse<T>(answer.Payload);
        Log.Info(string.Format("Receive: {0}", BackendLogText.Record(result)));
        return result;
    }
}
