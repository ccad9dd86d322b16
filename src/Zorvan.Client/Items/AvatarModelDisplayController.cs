using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>The 3D preview of a menu screen: one avatar, dressed as the player's current character or as asked.</summary>
public class AvatarModelDisplayController : Behaviour
{
    public const string OutOfDateCharacter = "cha0001";

    public AvatarController? AvatarController { get; set; }

    /// <summary>The player data the current character is read from; the application object's when not handed in.</summary>
    public SaveManager? SaveManager { get; set; }

    public ItemEquipManager? ItemEquipManager { get; set; }

    public async Task LoadCurrentPlayer()
    {
        var game = GameManager.Instance;
        var save = SaveManager ?? game?.SaveManager ?? throw new InvalidOperationException("No player data.");
        if (string.IsNullOrEmpty(save.CurrentCharacterId))
        {
            PlatformLog.Error("Your Account is Out of date, Please Re-Create your account");
            await LoadAvatar(OutOfDateCharacter, new Dictionary<EquipmentSlotId, string?>());
            return;
        }

        var equip = ItemEquipManager ?? game?.ItemEquipManager ?? throw new InvalidOperationException("No equipment manager.");
        await LoadAvatar(save.CurrentCharacterId, equip.GetCurrentCharacterEquipmentPrototypeId());
    }

    public Task LoadAvatar(string characterId, IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict) =>
        (AvatarController ?? throw new InvalidOperationException("The preview has no avatar.")).LoadAvatar(characterId, equipmentDict);
}
