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
        types.Register<LocalizationHandler>("LocalizedText")
            .Property("key", (c, v) => c.Key = v.String())
            .Property("asFieldLabel", (c, v) => c.TextType = v.Bool() ? LocalizationHandler.Type.InputField : LocalizationHandler.Type.Normal);
        types.Register<BackKeyTarget>("BackKey");
        types.Register<IconView>("Icon")
            .Property("id", (c, v) => c.IconId = v.String());
        types.Register<VersionDisplay>("VersionDisplay")
            .Reference<UiText>("label", (c, r) => c.Label = r, required: false);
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
            .Reference<UiText>("characterName", (c, r) => c.CharacterPreview = r)
            .Reference<AvatarModelDisplayController>("avatarPreview", (c, r) => c.AvatarPreview = r, required: false)
            .Reference<LevelPanel>("levelPanel", (c, r) => c.LevelPanel = r, required: false)
            .Reference<Banner>("banner", (c, r) => c.Banner = r, required: false)
            .Reference<ChatFooter>("chatFooter", (c, r) => c.ChatFooter = r, required: false);
        AvatarTemplateTypes.Register(types);
        InventoryTemplateTypes.Register(types);
        CharacterTemplateTypes.Register(types);
        RoomTemplateTypes.Register(types);
        SocialTemplateTypes.Register(types);
        FriendsTemplateTypes.Register(types);
        RaceTemplateTypes.Register(types);
        HeaderParts(types.Register<LobbyHeader>("LobbyHeader"))
            .Reference<UserProfileSlot>("profileSlot", (c, r) => c.UserProfileSlot = r)
            .Reference<UiText>("displayName", (c, r) => c.DisplayName = r);
        HeaderParts(types.Register<RoomHeader>("RoomHeader"))
            .Reference<Button>("backButton", (c, r) => c.BackButton = r)
            .Reference<UiText>("roomName", (c, r) => c.RoomName = r);
        types.Register<SettingUi>("SettingUi")
            .Reference<Button>("backButton", (c, r) => c.BackButton = r)
            .Reference<Button>("saveButton", (c, r) => c.SaveButton = r)
            .Reference<Button>("controlButton", (c, r) => c.ControlButton = r)
            .Reference<Button>("cheatButton", (c, r) => c.CheatButton = r)
            .Reference<AudioSetting>("audioSetting", (c, r) => c.AudioSetting = r)
            .Reference<AccountSetting>("accountSetting", (c, r) => c.AccountSetting = r)
            .Reference<GameObject>("accountTab", (c, r) => c.AccountSection = r)
            .Reference<GraphicSetting>("graphicSetting", (c, r) => c.GraphicSetting = r)
            .Reference<SupportSetting>("supportSetting", (c, r) => c.SupportSetting = r)
            .Reference<LanguageSetting>("languageSetting", (c, r) => c.LanguageSetting = r);
        types.Register<SettingTabs>("SettingTabs")
            .Property("style", (c, v) => c.TabStyle = v.String())
            .Property("selectedStyle", (c, v) => c.SelectedTabStyle = v.String())
            .References<Button>("tabs", (c, r) => c.TabButtons = r)
            .References<GameObject>("sections", (c, r) => c.Sections = r);
        types.Register<AudioSetting>("AudioSetting")
            .Reference<Slider>("masterSlider", (c, r) => c.MasterSoundSlider = r)
            .Reference<Slider>("musicSlider", (c, r) => c.MusicSoundSlider = r)
            .Reference<Slider>("sfxSlider", (c, r) => c.SfxSoundSlider = r)
            .Reference<Slider>("ambientSlider", (c, r) => c.AmbientSoundSlider = r)
            .Reference<InputField>("masterInput", (c, r) => c.MasterSoundInput = r)
            .Reference<InputField>("musicInput", (c, r) => c.MusicSoundInput = r)
            .Reference<InputField>("sfxInput", (c, r) => c.SfxSoundInput = r)
            .Reference<InputField>("ambientInput", (c, r) => c.AmbientSoundInput = r);
        types.Register<GraphicSetting>("GraphicSetting")
            .Reference<Dropdown>("graphicDropdown", (c, r) => c.GraphicDropdown = r)
            .Reference<Dropdown>("fpsDropdown", (c, r) => c.FpsDropdown = r);
        types.Register<LanguageSetting>("LanguageSetting")
            .Reference<Dropdown>("languageDropdown", (c, r) => c.LanguageDropdown = r);
        types.Register<AccountSetting>("AccountSetting")
            .Reference<Button>("linkGoogle", (c, r) => c.LinkGoogle = r)
            .Reference<UiText>("googleText", (c, r) => c.GoogleButtonText = r)
            .Reference<Button>("linkFacebook", (c, r) => c.LinkFacebook = r)
            .Reference<UiText>("facebookText", (c, r) => c.FacebookButtonText = r)
            .Reference<Button>("linkApple", (c, r) => c.LinkIos = r)
            .Reference<Button>("logoutButton", (c, r) => c.LogoutButton = r)
            .Reference<Button>("terminateButton", (c, r) => c.TerminateButton = r);
        types.Register<SupportSetting>("SupportSetting")
            .Reference<Button>("termsButton", (c, r) => c.TermOfServiceButton = r)
            .Reference<Button>("privacyButton", (c, r) => c.PrivacyButton = r);
        ControlLayoutParts(types);
#if DEVELOPER_TOOLS
        Developer.BackendTestTemplateTypes.Register(types);
        Cheat.CheatTemplateTypes.Register(types);
#endif
        types.Register<FpsDisplay>("FpsDisplay")
            .Reference<UiText>("fpsText", (c, r) => c.FpsText = r);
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

    /// <summary>The control layout editor, its editable controls with their move and size handles, and the developer scenes.</summary>
    private static void ControlLayoutParts(TemplateComponentTypes types)
    {
        types.Register<ControlGroupSetting>("ControlGroupSetting")
            .Reference<UiControlSetting>("joystickArea", (c, r) => c.JoystickAreaRect = r)
            .Reference<RectTransform>("joystick", (c, r) => c.Joystick = r)
            .Reference<JoystickController>("joystickController", (c, r) => c.JoystickController = r, required: false)
            .Reference<RectTransform>("travel", (c, r) => c.OffsetVisualizeRect = r)
            .Reference<UiControlSetting>("jumpButton", (c, r) => c.JumpButtonRect = r)
            .Reference<UiControlSetting>("itemButton", (c, r) => c.ItemButtonRect = r)
            .Reference<UiControlSetting>("dashButton", (c, r) => c.DashButtonRect = r)
            .Reference<UiControlSetting>("angryButton", (c, r) => c.AngryButtonRect = r)
            .Reference<Button>("saveButton", (c, r) => c.SaveButton = r)
            .Reference<Button>("modeButton", (c, r) => c.ModeButton = r, required: false)
            .Reference<Button>("resetButton", (c, r) => c.ResetButton = r)
            .Reference<Button>("leaveButton", (c, r) => c.LeaveButton = r)
            .Reference<InputField>("joySizeInput", (c, r) => c.JoySizeInput = r)
            .Reference<InputField>("joyOffsetInput", (c, r) => c.JoyOffsetInput = r);
        types.Register<UiControlSetting>("UiControlSetting")
            .Reference<RectTransform>("parent", (c, r) => c.Parent = r)
            .Reference<RectTransform>("control", (c, r) => c.Control = r)
            .Reference<UiControlPositionSettingBox>("positionSettingBox", (c, r) => c.PositionSettingBox = r)
            .Reference<UiControlSizeSettingButton>("sizeSettingButton", (c, r) => c.SizeSettingButton = r);
        types.Register<ControlGroupTestScene>("ControlGroupTestScene")
            .Reference<Canvas>("canvas", (c, r) => c.Canvas = r)
            .Reference<Transform>("controlSettingContainer", (c, r) => c.ControlSettingContainer = r);
        types.Register<TestScene>("TestScene")
            .Reference<Button>("b1", (c, r) => c.B1 = r)
            .Reference<Button>("b2", (c, r) => c.B2 = r)
            .Reference<Button>("b3", (c, r) => c.B3 = r)
            .Reference<Button>("b4", (c, r) => c.B4 = r);
        types.Register<PinchSceneTest>("PinchSceneTest")
            .Reference<UiText>("distanceText", (c, r) => c.DistanceText = r)
            .Reference<UiText>("vectorText", (c, r) => c.VectorText = r)
            .Reference<RectTransform>("testTransform", (c, r) => c.TestTransform = r);
        types.Register<UiControlPositionSettingBox>("UiControlPositionSettingBox");
        types.Register<UiControlSizeSettingButton>("UiControlSizeSettingButton");
    }

    private static ComponentSchema<T> HeaderParts<T>(ComponentSchema<T> schema) where T : Header, new() => schema
        .References<CurrencyPanelUi>("currencies", (c, r) => c.CurrencyPanelUis = [.. r])
        .Reference<Button>("mailButton", (c, r) => c.MailButton = r)
        .Reference<Button>("announceButton", (c, r) => c.AnnounceButton = r)
        .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
        .Reference<Button>("leaderboardButton", (c, r) => c.LeaderboardButton = r, required: false)
        .Reference<Image>("mailDot", (c, r) => c.NotifyMail = r);
}
