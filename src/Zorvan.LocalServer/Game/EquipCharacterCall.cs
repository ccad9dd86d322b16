/*
 * Switches the player's current character in four steps: require a created player, require the
 * character, set it and save.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"player_equip_character": makes an owned character the current one.</summary>
public sealed class EquipCharacterCall(GameServices services) : GameCall<EquipCharacterRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerEquipCharacter;

    protected override void Check(EquipCharacterRequest request) => Required(request.CharacterId, nameof(request.CharacterId));

    protected override object Run(GameCallContext context, EquipCharacterRequest request)
    {
        var player = context.Player.RequireCreated();
        // Called for its check alone, before CurrentCharacter changes; the returned character is
        // not needed.
        player.RequireCharacter(request.CharacterId);
        player.Info.CurrentCharacter = request.CharacterId;
        player.CharacterChanged(request.CharacterId!);
        context.SavePlayer();
        return player.ToResponse();
    }
}
