using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// "player_trigger_game_start", sent when the main menu opens: delivers the system mails now running that the player
/// has not had yet, and answers the wallet and statuses.
/// </summary>
public sealed class TriggerGameStartCall(GameServices services) : GameCall<NoRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerTriggerGameStart;

    protected override bool TakesPayload => false;

    protected override object Run(GameCallContext context, NoRequest request)
    {
        var player = context.Player.RequireCreated();
        var delivered = player.Info.Reward ??= new PlayerRewardInfo();
        delivered.Mails ??= [];
        foreach (var system in context.Services.Mail.SystemMails(context))
        {
            if (system.MailId is null || delivered.Mails.Contains(system.MailId) || !Availability.Open(system.AvailableInfo, context.Now)) continue;
            if (context.Services.Mail.Template(context, system.MailId) is not { } template) continue;
            Mailbox.Deliver(context, template, system.ExpireAt);
            delivered.Mails.Add(system.MailId);
        }
        player.ReportWallet();
        context.SavePlayer();
        return player.ToResponse();
    }
}
