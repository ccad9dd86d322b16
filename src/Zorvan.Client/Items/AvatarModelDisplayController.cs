using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// The 3D preview of a menu screen: one avatar, dressed as the player's current character or as asked. The avatar
/// is set directly or is the one the screen's preview picture stands on its stage.
/// </summary>
public class AvatarModelDisplayController : Behaviour
{
    public const string OutOfDateCharacter = "cha0001";

    private AvatarController? avatarController;

    public AvatarController? AvatarController
    {
        get => avatarController ?? Picture?.Character?.GetComponent<AvatarController>();
        set => avatarController = value;
    }

    /// <summary>The preview picture whose stage holds the avatar; its character is made on its first frame.</summary>
    public CharacterPreviewWidget? Picture { get; set; }

    /// <summary>The player data the current character is read from; the application object's when not handed in.</summary>
    public SaveManager? SaveManager { get; set; }

    public ItemEquipManager? ItemEquipManager { get; set; }

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public async Task LoadCurrentPlayer()
    {
        var game = Game;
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

    public async Task LoadAvatar(string characterId, IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict)
    {
        if (AvatarController is null && Picture.IsAlive())
        {
            var picture = Picture;
            await Frames.WaitUntil(() => !picture.IsAlive() || picture.Loading is not null);
            if (picture.Loading is { } loading)
            {
                await loading;
            }
        }

        var avatar = AvatarController ?? throw new InvalidOperationException("The preview has no avatar.");
        await avatar.LoadAvatar(characterId, equipmentDict);
    }
}
