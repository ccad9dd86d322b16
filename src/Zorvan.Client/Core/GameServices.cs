/*
 * Carries one finished set of managers and plain objects to the code that uses them, and holds no
 * logic of its own. The compiler makes whoever builds a set name each required property in the
 * object initializer, and init closes the properties afterwards, so a reference cannot be swapped
 * later, though the object behind it can still change.
 */
using Zorvan.Client.Cheat;

namespace Zorvan.Client.Core;

/// <summary>
/// Everything the application object hands out, made and gathered once by the composition root
/// (<see cref="GameBootstrap"/>): the manager components of "Main" and the plain objects beside them.
/// </summary>
public sealed record GameServices
{
    /// <summary>
    /// A copy made with a "with" expression shares the same manager instances; only the references
    /// are copied.
    /// </summary>
    public required GameSettings Settings { get; init; }

    public required NakamaService NakamaService { get; init; }
    public required SceneNavigator SceneNavigator { get; init; }
    public required NotifyManager NotifyManager { get; init; }
    public required NotifyMarkerManager NotifyMarkerManager { get; init; }
    public required ItemDetailManager ItemDetailManager { get; init; }
    public required AvatarManager AvatarManager { get; init; }
    public required GamingNetworkManager GamingNetworkManager { get; init; }
    public required AddressableAssetsManager AddressableAssetsManager { get; init; }
    public required SoundManager SoundManager { get; init; }
    public required VfxManager VfxManager { get; init; }
    public required GraphicQualityManager GraphicQualityManager { get; init; }
    public required BuildConfig BuildConfig { get; init; }
    public required LocalizationManager LocalizationManager { get; init; }
    public required ProfanityChecker ProfanityChecker { get; init; }
    public required ModelConditionManager ModelConditionManager { get; init; }
    public required VoiceChatManager VoiceChatManager { get; init; }
    /// <summary>
    /// This and the invite controller are not required: left out of the initializer they stay null,
    /// so readers must check before use.
    /// </summary>
    public CheatManager? CheatManager { get; init; }
    public InviteController? InviteController { get; init; }

    public required NakamaNotification NakamaNotification { get; init; }
    public required NakamaChatManager NakamaChatManager { get; init; }
    public required ShopManager ShopManager { get; init; }
    public required GameDataManager GameDataManager { get; init; }
    public required SaveManager SaveManager { get; init; }
    public required ItemEquipManager ItemEquipManager { get; init; }
    public required MailServices MailServices { get; init; }
}
