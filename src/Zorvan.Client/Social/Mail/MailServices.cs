using System.Net.WebSockets;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Social;

/// <summary>
/// The mailbox's link to the back end: loads the player's "Mails" collection and sends the four mail calls, handing
/// every answer to the player data. It keeps nothing itself: the mailbox lives in <see cref="NakamaUserData.MailInfos"/>.
/// A failing call ends with its error for the caller to show; a redeem code is never written to a log.
/// </summary>
public sealed class MailServices(Func<GameServices?> services)
{
    public const int PageSize = 100;
    public const float ToastSeconds = 2f;

    private GameServices Game => services() ?? throw new InvalidOperationException("The mailbox was made without its services.");

    /// <summary>Replaces the mailbox with every mail of the collection, read page by page.</summary>
    public Task FetchMailAsync() => FetchMailAsync(Game.NakamaService);

    /// <summary>The same through the back end a screen was handed.</summary>
    public async Task FetchMailAsync(IMainMenuBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var game = Game;
        var mails = await backend.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, PageSize);
        if (mails is null)
            return;
        var readable = mails.OfType<MailInfo>().ToList();
        if (readable.Count < mails.Count)
            Log.Error($"Skipped {mails.Count - readable.Count} mail records that could not be read");
        game.SaveManager.ReceiveMailsResponse(readable);
    }

    public Task RequestMailReadAsync(string[] mailIds) => Game.NakamaService.RpcMailRead(new MailAction { MailIds = [.. mailIds] });

    public async Task RequestMailClaimAsync(string[] mailIds)
    {
        var game = Game;
        var answer = await game.NakamaService.RpcMailClaim(new MailAction { MailIds = [.. mailIds] });
        if (answer is not null)
            game.SaveManager.ReceiveCommonResponse(answer);
    }

    public async Task RequestMailDeleteAsync(string[] mailIds)
    {
        var game = Game;
        var deleted = await game.NakamaService.RpcMailDelete(new MailAction { MailIds = [.. mailIds] });
        if (deleted is null)
            return;
        game.SaveManager.ReceiveDeleteMailsResponse([.. deleted.OfType<MailInfo>()]);
        game.NotifyManager.SetNotifySmallMessage(GetLocalization("mail_deleted"), ToastSeconds);
    }

    /// <summary>
    /// Sends the code as typed. A code the server refuses (unknown, used up, already redeemed) is told as
    /// "invalid_code", like an empty answer; a back end that cannot be reached is the caller's error.
    /// </summary>
    public async Task RequestMailRedeemAsync(string code)
    {
        var game = Game;
        CommonResponse? answer;
        try
        {
            answer = await game.NakamaService.RpcMailRedeem(new RedeemRequest { Code = code });
        }
        catch (Exception refusal) when (IsRefusal(refusal))
        {
            Log.Info("The redeem code was refused");
            answer = null;
        }

        if (answer is null)
        {
            game.NotifyManager.SetNotifySmallMessage(GetLocalization("invalid_code"), ToastSeconds);
            return;
        }

        game.SaveManager.ReceiveCommonResponse(answer);
        game.NotifyManager.SetNotifyMessage(GetLocalization("notify_redeemed"), GetLocalization("notify_redeemedMessage"));
    }

    public string GetLocalization(string key) => Game.LocalizationManager.GetLocalization(key);

    /// <summary>The server answered with a refusal, over its socket or as a 4xx; not a lost connection.</summary>
    private static bool IsRefusal(Exception exception) =>
        !ConnectionFailure.IsConnectionLost(exception)
        && exception is WebSocketException or Nakama.ApiResponseException { StatusCode: >= 400 and < 500 };
}
