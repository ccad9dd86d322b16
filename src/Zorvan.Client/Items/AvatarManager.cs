using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// The avatars of the players shown in a race, a room or the park, by user id: dressed from the local save for
/// the signed-in player and from the stored record for anyone else. When one user is registered twice at once, the
/// later registration wins and the earlier avatar is cleared.
/// </summary>
public class AvatarManager : Behaviour
{
    /// <summary>The table used where no registry is at hand (an avatar outside the application object).</summary>
    public static readonly ShoesData SharedShoesData = new();

    private readonly Dictionary<string, AvatarController> avatarControllerDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Request, AvatarController Avatar)> pending = new(StringComparer.Ordinal);
    private int requests;

    public ShoesData ShoesData { get; } = SharedShoesData;

    public IReadOnlyDictionary<string, AvatarController> AvatarControllers => avatarControllerDict;

    /// <summary>The signed-in user's id, and the services below, are the application object's unless handed in.</summary>
    public Func<string?>? SignedInUserId { get; set; }

    public SaveManager? SaveManager { get; set; }

    public ItemEquipManager? ItemEquipManager { get; set; }

    public async Task SetNewPlayerAvatar(string userId, AvatarController avatarController)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(avatarController);
        if (avatarControllerDict.Remove(userId, out var old))
        {
            PlatformLog.Warning("avatarControllerDict already contains userId '" + userId + "'");
            old.Clear();
            PlatformLog.Info("clear old avatarController id: '" + userId + "'");
            PlatformLog.Info("remove old avatarController id: '" + userId + "'");
        }

        var request = ++requests;
        pending[userId] = (request, avatarController);
        try
        {
            var (characterId, table) = await CharacterAndEquipment(userId);
            await avatarController.Initialize(characterId, table, userId);
        }
        catch
        {
            if (pending.TryGetValue(userId, out var mine) && mine.Request == request)
            {
                pending.Remove(userId);
            }

            throw;
        }

        if (!pending.TryGetValue(userId, out var latest) || latest.Request != request)
        {
            // A later registration of this user (or a removal) came in while this one dressed: it has the say.
            if (!ReferenceEquals(latest.Avatar, avatarController))
            {
                avatarController.Clear();
            }

            PlatformLog.Warning("avatar of userId '" + userId + "' was replaced while it dressed; it is not registered");
            return;
        }

        pending.Remove(userId);
        if (avatarControllerDict.Remove(userId, out var earlier) && !ReferenceEquals(earlier, avatarController))
        {
            earlier.Clear();
        }

        avatarControllerDict[userId] = avatarController;
    }

    public void RemoveAvatar(string userId)
    {
        pending.Remove(userId);
        if (!avatarControllerDict.Remove(userId, out var avatar))
        {
            PlatformLog.Error("Can't find avatarController for userId: " + userId);
            return;
        }

        avatar.Clear();
    }

    public void ClearAvatar()
    {
        pending.Clear();
        foreach (var avatar in avatarControllerDict.Values)
        {
            avatar.Clear();
        }

        avatarControllerDict.Clear();
    }

    private async Task<(string CharacterId, IReadOnlyDictionary<EquipmentSlotId, string?> Table)> CharacterAndEquipment(string userId)
    {
        var me = SignedInUserId?.Invoke();
        var equip = ItemEquipManager ?? throw new InvalidOperationException("No equipment manager.");
        if (me is not null && string.Equals(me, userId, StringComparison.Ordinal))
        {
            var save = SaveManager ?? throw new InvalidOperationException("No player data.");
            return (save.CurrentCharacterId, equip.GetCurrentCharacterEquipmentPrototypeId() ?? new Dictionary<EquipmentSlotId, string?>());
        }

        var (characterId, equipment) = await equip.GetOtherPlayerCharacterIdAndEquipmentPrototypeIdFromUserId(userId);
        return (characterId ?? throw new InvalidOperationException($"The player record of user '{userId}' names no current character."), equipment);
    }
}
