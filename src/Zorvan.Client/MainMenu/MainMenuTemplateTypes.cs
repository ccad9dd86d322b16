/*
 * Registers the main menu screen with the template system, pairing reference names such as
 * "parkButton" with setters that store the resolved component on MainGameScene. A name here and
 * the one a template uses have to agree, so renaming either side alone breaks the link.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.MainMenu;

/// <summary>The main menu's components as templates name them.</summary>
public static class MainMenuTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The four references marked required: false match parts the screen skips when null:
        // preview, level panel, banner and chat footer. "characterName" fills CharacterPreview,
        // the text showing the name, while "avatarPreview" fills the 3D model.
        types.Register<MainGameScene>("MainGameScene")
            .Reference<LobbyHeader>("header", (c, r) => c.Header = r)
            .Reference<Button>("parkButton", (c, r) => c.ParkButton = r)
            .Reference<Button>("startButton", (c, r) => c.StartButton = r)
            .Reference<Button>("heroButton", (c, r) => c.HeroButton = r)
            .Reference<Button>("socialButton", (c, r) => c.SocialButton = r)
            .Reference<Button>("bagButton", (c, r) => c.BagButton = r)
            .Reference<Button>("iapButton", (c, r) => c.IapButton = r)
            .Reference<Button>("leaderboardButton", (c, r) => c.LeaderboardButton = r)
            .Reference<UiText>("characterName", (c, r) => c.CharacterPreview = r)
            .Reference<AvatarModelDisplayController>("avatarPreview", (c, r) => c.AvatarPreview = r, required: false)
            .Reference<LevelPanel>("levelPanel", (c, r) => c.LevelPanel = r, required: false)
            .Reference<Banner>("banner", (c, r) => c.Banner = r, required: false)
            .Reference<ChatFooter>("chatFooter", (c, r) => c.ChatFooter = r, required: false);
    }
}
