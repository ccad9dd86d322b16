/*
 * Maps the component and field names written in screen templates to C# types and to the code that
 * sets their members. Register fills the given registry, partly here and partly by passing it on
 * to the registration classes of the separate screens. ScreenContent.Install calls it once per
 * host, before it loads the theme and the template catalogue. The strings are a contract with the
 * template files: renaming one here means renaming it in each template that uses it.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Screens;

/// <summary>The game's components as its screen templates name them, with the references each one needs.</summary>
public static class ClientTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The template's boolean is turned into the handler's enum: asFieldLabel true gives
        // Type.InputField, false gives Type.Normal.
        types.Register<LocalizationHandler>("LocalizedText")
            .Property("key", (c, v) => c.Key = v.String())
            .Property("asFieldLabel", (c, v) => c.TextType = v.Bool() ? LocalizationHandler.Type.InputField : LocalizationHandler.Type.Normal);
        types.Register<BackKeyTarget>("BackKey");
        types.Register<IconView>("Icon")
            .Property("id", (c, v) => c.IconId = v.String());
        // With required: false a template may leave the label out, so Label can stay unset on the
        // component.
        types.Register<VersionDisplay>("VersionDisplay")
            .Reference<UiText>("label", (c, r) => c.Label = r, required: false);
        TitleTemplateTypes.Register(types);
        MainMenuTemplateTypes.Register(types);
        AvatarTemplateTypes.Register(types);
        InventoryTemplateTypes.Register(types);
        ShopTemplateTypes.Register(types);
        CharacterTemplateTypes.Register(types);
        RoomTemplateTypes.Register(types);
        SocialTemplateTypes.Register(types);
        FriendsTemplateTypes.Register(types);
        RaceTemplateTypes.Register(types);
        // HeaderParts adds the references common to both headers and returns the schema still
        // typed as LobbyHeader, which lets the chain go on with members that only this header has.
        // UserProfileSlot and CurrencyPanelUi are registered further down, so a reference may name
        // a component type before its own registration.
        HeaderParts(types.Register<LobbyHeader>("LobbyHeader"))
            .Reference<UserProfileSlot>("profileSlot", (c, r) => c.UserProfileSlot = r)
            .Reference<UiText>("displayName", (c, r) => c.DisplayName = r);
        HeaderParts(types.Register<RoomHeader>("RoomHeader"))
            .Reference<Button>("backButton", (c, r) => c.BackButton = r)
            .Reference<UiText>("roomName", (c, r) => c.RoomName = r);
        SettingsTemplateTypes.Register(types);
        DeveloperTemplateTypes.Register(types);
        types.Register<FpsDisplay>("FpsDisplay")
            .Reference<UiText>("fpsText", (c, r) => c.FpsText = r);
        // The spread copies the referenced panels into a new collection, in the order they are
        // given. Each panel is a LoadingPanel component with its own background and illustration,
        // registered next.
        types.Register<LoadingBarUi>("LoadingBarUi")
            .Reference<Slider>("bar", (c, r) => c.LoadingBar = r)
            .Reference<UiText>("info", (c, r) => c.InfoText = r)
            .Reference<UiText>("progress", (c, r) => c.ProgressText = r)
            .References<LoadingPanel>("panels", (c, r) => c.LoadingPanels = [.. r]);
        types.Register<LoadingPanel>("LoadingPanel")
            .Reference<GameObject>("background", (c, r) => c.Bg = r)
            .Reference<GameObject>("illustration", (c, r) => c.LoadingPanelObject = r);
        NotifyTemplateTypes.Register(types);
        types.Register<IdentityPromptDialog>("IdentityPromptDialog")
            .Reference<GameObject>("panel", (c, r) => c.panel = r)
            .Reference<UiText>("title", (c, r) => c.titleText = r)
            .Reference<InputField>("nameInput", (c, r) => c.nameInput = r)
            .Reference<Button>("okButton", (c, r) => c.okButton = r)
            .Reference<Button>("cancelButton", (c, r) => c.cancelButton = r);
        types.Register<LanguagePopupUI>("LanguagePopupUI")
            .Reference<Button>("thaiButton", (c, r) => c.ThaiButton = r)
            .Reference<Button>("englishButton", (c, r) => c.EnglishButton = r);
        types.Register<SmallLoadingUi>("SmallLoadingUi")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<Transform>("icon", (c, r) => c.LoadingIcon = r);
        // The name comes from the widget's own constant instead of a literal, so code that uses
        // TypeName stays in step with the templates.
        types.Register<CharacterPreviewWidget>(CharacterPreviewWidget.TypeName)
            .Property("character", (c, v) => c.CharacterAddress = v.String());
        types.Register<CurrencyPanelUi>("CurrencyPanelUi")
            .Reference<Image>("icon", (c, r) => c.CurrencyImage = r)
            .Reference<UiText>("amount", (c, r) => c.CurrencyText = r)
            .Reference<Button>("plusButton", (c, r) => c.PlusButton = r);
        types.Register<HoldButton>("HoldButton");
        types.Register<UserProfileSlot>("UserProfileSlot")
            .Reference<Image>("profileImage", (c, r) => c.ProfileImage = r)
            .Reference<Toggle>("toggle", (c, r) => c.Toggle = r)
            .Reference<HoldButton>("holdButton", (c, r) => c.HoldButton = r, required: false);
        ChatTemplates.Register(types);
    }

    /// <summary>
    /// Shared by LobbyHeader and RoomHeader, so a part added here is open to both kinds of
    /// template, and a required one must then be present in both. The type parameter keeps the
    /// concrete header type through the chain. Of these parts, only the leaderboard button is
    /// marked as optional.
    /// </summary>
    private static ComponentSchema<T> HeaderParts<T>(ComponentSchema<T> schema) where T : Header, new() => schema
        .References<CurrencyPanelUi>("currencies", (c, r) => c.CurrencyPanelUis = [.. r])
        .Reference<Button>("mailButton", (c, r) => c.MailButton = r)
        .Reference<Button>("announceButton", (c, r) => c.AnnounceButton = r)
        .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
        .Reference<Button>("leaderboardButton", (c, r) => c.LeaderboardButton = r, required: false)
        .Reference<Image>("mailDot", (c, r) => c.NotifyMail = r);
}
