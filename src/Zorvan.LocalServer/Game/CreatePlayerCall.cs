/*
 * Sets up a new player from a chosen character. Run refuses a second creation, fills the player's
 * record, grants the starting resources and saves once at the end, all inside the transaction
 * GameCall opens.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"player_create": the first character and the starting resources, once per player.</summary>
public sealed class CreatePlayerCall(GameServices services) : GameCall<CreatePlayerRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerCreate;

    protected override void Check(CreatePlayerRequest request) => Required(request.CharacterId, nameof(request.CharacterId));

    protected override object Run(GameCallContext context, CreatePlayerRequest request)
    {
        var player = context.Player;
        if (player.Exists) throw new ApiException(GrpcCode.AlreadyExists, "Player already created.");
        var prototype = context.Services.MasterData.Characters(context.Db).GetValueOrDefault(request.CharacterId!);
        // The pattern refuses an unknown id, a character without availability data and a disabled
        // one alike.
        if (prototype?.Available is not { Enable: true }) throw ApiException.BadInput("Character not available.");
        player.Info.ResetAt = context.Now;
        player.Info.Statuses = new PlayerStatusesInfo { Level = 1 };
        // The reward lists must exist before the loop below, which adds to StartingResources.
        player.Info.Reward = new PlayerRewardInfo { StartingResources = [], Mails = [] };
        player.AddCharacter(request.CharacterId!);
        player.Info.CurrentCharacter = request.CharacterId;
        // Missing master data means no grants, not a refusal.
        foreach (var starting in context.Services.MasterData.StartingResources(context.Db)?.Resources ?? [])
        {
            ResourceGrant.Give(context, starting.Resource);
            // An entry without an id is still granted, but leaves no trace in the list.
            if (starting.Id is not null) player.Info.Reward.StartingResources.Add(starting.Id);
        }
        player.MarkCreated();
        context.SavePlayer();
        return player.ToResponse();
    }
}
