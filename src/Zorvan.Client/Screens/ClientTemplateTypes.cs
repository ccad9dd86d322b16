using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client;

/// <summary>The game's components as its screen templates name them, with the references each one needs.</summary>
public static class ClientTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<LocalizationHandler>("LocalizedText")
            .Property("key", (c, v) => c.Key = v.String())
            .Property("asFieldLabel", (c, v) => c.TextType = v.Bool() ? LocalizationHandler.Type.InputField : LocalizationHandler.Type.Normal);
        types.Register<TitleScene>("TitleScene")
            .Reference<CanvasGroup>("loginLayer", (c, r) => c.LoginCanvasGroup = r)
            .Reference<CanvasGroup>("tapLayer", (c, r) => c.TabTheScreenCanvasGroup = r)
            .Reference<Button>("tapButton", (c, r) => c.TabScreenButton = r)
            .Reference<Button>("announceButton", (c, r) => c.AnnounceButton = r)
            .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
            .Reference<LoginGroup>("loginGroup", (c, r) => c.LoginGroup = r)
            .Reference<InputUsernameAndDisplayName>("namePopup", (c, r) => c.InputUserNamePanel = r);
        types.Register<LoginGroup>("LoginGroup")
            .Reference<Button>("googleButton", (c, r) => c.GoogleButton = r)
            .Reference<Button>("guestButton", (c, r) => c.GuestButton = r)
            .Reference<Button>("appleButton", (c, r) => c.AppleButton = r)
            .Reference<Button>("facebookButton", (c, r) => c.FacebookButton = r)
            .Reference<InputUsernameAndDisplayName>("namePopup", (c, r) => c.InputUserNamePanel = r, required: false);
        types.Register<InputUsernameAndDisplayName>("InputUsernameAndDisplayName")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<RectTransform>("panel", (c, r) => c.PanelTransform = r)
            .Reference<CanvasGroup>("panelContent", (c, r) => c.PanelCanvasGroup = r)
            .Reference<InputField>("usernameInput", (c, r) => c.UsernameInput = r)
            .Reference<UiText>("notification", (c, r) => { c.UsernameNotification = r; c.UsernameNotificationTransform = r.RectTransform; })
            .Reference<Button>("confirmButton", (c, r) => c.ConfirmButton = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r)
            .Reference<UiText>("ruleText", (c, r) => c.UsernameRuleText = r)
            .Reference<UiText>("noteText", (c, r) => c.NoteText = r);
        types.Register<MainGameScene>("MainGameScene")
            .Reference<LobbyHeader>("header", (c, r) => c.Header = r)
            .Reference<Button>("parkButton", (c, r) => c.ParkButton = r)
            .Reference<Button>("startButton", (c, r) => c.StartButton = r)
            .Reference<Button>("heroButton", (c, r) => c.HeroButton = r)
            .Reference<Button>("socialButton", (c, r) => c.SocialButton = r)
            .Reference<Button>("bagButton", (c, r) => c.BagButton = r)
            .Reference<Button>("iapButton", (c, r) => c.IapButton = r)
            .Reference<Button>("leaderboardButton", (c, r) => c.LeaderboardButton = r)
            .Reference<UiText>("characterName", (c, r) => c.CharacterPreview = r);
        AvatarTemplateTypes.Register(types);
        HeaderParts(types.Register<LobbyHeader>("LobbyHeader"))
            .Reference<Button>("profileButton", (c, r) => c.UserProfileButton = r)
            .Reference<UiText>("displayName", (c, r) => c.DisplayName = r);
        HeaderParts(types.Register<RoomHeader>("RoomHeader"))
            .Reference<Button>("backButton", (c, r) => c.BackButton = r)
            .Reference<UiText>("roomName", (c, r) => c.RoomName = r);
        types.Register<CurrencyPanelUi>("CurrencyPanelUi")
            .Reference<Image>("icon", (c, r) => c.CurrencyImage = r)
            .Reference<UiText>("amount", (c, r) => c.CurrencyText = r)
            .Reference<Button>("plusButton", (c, r) => c.PlusButton = r);
    }

    private static ComponentSchema<T> HeaderParts<T>(ComponentSchema<T> schema) where T : Header, new() => schema
        .References<CurrencyPanelUi>("currencies", (c, r) => c.CurrencyPanelUis = [.. r])
        .Reference<Button>("mailButton", (c, r) => c.MailButton = r)
        .Reference<Button>("announceButton", (c, r) => c.AnnounceButton = r)
        .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
        .Reference<Image>("mailDot", (c, r) => c.NotifyMail = r);
}
