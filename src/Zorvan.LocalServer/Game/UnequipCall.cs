/*
 * Clears one equipment slot of a character the player owns, reports that character as changed and
 * saves before answering with the player.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>"player_unequip": frees one slot of an owned character; freeing an empty slot changes nothing.</summary>
public sealed class UnequipCall(GameServices services) : GameCall<UnequipRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerUnequip;

    protected override void Check(UnequipRequest request)
    {
        Required(request.CharacterId, nameof(request.CharacterId));
        if (!EquipmentSlots.All.Contains(request.SlotId)) throw ApiException.BadInput("SlotId is not an equipment slot.");
    }

    protected override object Run(GameCallContext context, UnequipRequest request)
    {
        var player = context.Player.RequireCreated();
        var character = player.RequireCharacter(request.CharacterId);
        // Null is the empty slot, so no item has to be looked up, and a repeated request writes
        // the same value again.
        EquipmentSlots.Set(character, request.SlotId, null);
        player.CharacterChanged(request.CharacterId!);
        context.SavePlayer();
        return player.ToResponse();
    }
}
