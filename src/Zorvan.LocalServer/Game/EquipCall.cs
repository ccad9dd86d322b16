/*
 * Puts an item on a character after a chain of checks: the slot is real, the player owns both item
 * and character, the item's type belongs in the slot, and master data lets the character wear it.
 * Only then does Run take the item off wherever it is worn, set it in the new slot and save.
 * EquipmentSlots does the slot reads and writes.
 */
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// "player_equip": an owned item onto an owned character, into the item's own slot. An item worn elsewhere moves:
/// one owned item is on one character at a time.
/// </summary>
public sealed class EquipCall(GameServices services) : GameCall<EquipRequest>(services)
{
    public override string Id => NakamaConstant.Rpc.PlayerEquip;

    protected override void Check(EquipRequest request)
    {
        Required(request.InstanceId, nameof(request.InstanceId));
        Required(request.CharacterId, nameof(request.CharacterId));
        if (!EquipmentSlots.All.Contains(request.SlotId)) throw ApiException.BadInput("SlotId is not an equipment slot.");
    }

    protected override object Run(GameCallContext context, EquipRequest request)
    {
        var player = context.Player.RequireCreated();
        var item = player.RequireItem(request.InstanceId, request.ItemId);
        var character = player.RequireCharacter(request.CharacterId);
        // A null item id becomes "", whose slot is undefined and so never equals a requested slot
        // that passed Check. That is why ItemId can be used as non-null below.
        if (EquipmentSlots.SlotOf(item.ItemId ?? "") != request.SlotId) throw new ApiException(GrpcCode.FailedPrecondition, "Item does not fit this slot.");
        RequireFit(context, item.ItemId!, request.CharacterId!);
        // Clearing comes before setting, or the item just put on would be taken off again. If A
        // wears it and B is to get it, A's slot is emptied and both are marked as changed.
        foreach (var (id, other) in player.Info.Characters!)
            foreach (var slot in EquipmentSlots.All)
                if (EquipmentSlots.Get(other, slot) == item.InstanceId)
                {
                    EquipmentSlots.Set(other, slot, null);
                    player.CharacterChanged(id);
                }
        // Whatever the slot held is overwritten, so that item ends up unworn on this character.
        EquipmentSlots.Set(character, request.SlotId, item.InstanceId);
        player.CharacterChanged(request.CharacterId!);
        context.SavePlayer();
        return player.ToResponse();
    }

    /// <summary>The item's master data must let this character wear it; the client's equip rules come from the same test.</summary>
    private static void RequireFit(GameCallContext context, string itemId, string characterId)
    {
        var master = context.Services.MasterData;
        var prototype = master.Items(context.Db).GetValueOrDefault(itemId)
            ?? throw new ApiException(GrpcCode.FailedPrecondition, $"Item {itemId} has no master data.");
        var character = master.Characters(context.Db).GetValueOrDefault(characterId)
            ?? throw new ApiException(GrpcCode.FailedPrecondition, $"Character {characterId} has no master data.");
        bool fits;
        try
        {
            fits = EquipFit.Fits(prototype, character);
        }
        catch (InvalidDataException e)
        {
            // Master data that EquipFit cannot read is turned into a refusal of the call.
            throw new ApiException(GrpcCode.FailedPrecondition, e.Message);
        }
        if (!fits) throw new ApiException(GrpcCode.FailedPrecondition, $"Character {characterId} cannot wear {itemId}.");
    }
}
