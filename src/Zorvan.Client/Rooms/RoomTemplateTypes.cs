/*
 * Tells the template system which component class stands behind each type name and how a
 * template's values and links reach that component's properties. Register is the entry point: it
 * declares the room list's components itself and calls RegisterStatusWidgets and
 * RegisterWaitingRoom for the others. Property calls convert a plain value, while Reference and
 * References calls hand over linked components. CharacterRoomParts, StatusParts and RoomPanelParts
 * add the parts a base class holds and return the schema, so the chain can go on. The quoted names
 * are the contract with the templates: a rename has to be made on both sides.
 */
using Zorvan.Engine;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>The room screens' components as their templates name them.</summary>
public static class RoomTemplateTypes
{
    /// <summary>
    /// The lambdas only describe where a value goes. They need a component and a resolved value to
    /// run, so nothing is assigned while this method itself runs.
    /// </summary>
    public static void Register(TemplateComponentTypes types)
    {
        // Checked first, so a null registry fails here before any type is registered.
        ArgumentNullException.ThrowIfNull(types);
        // Has no parts of its own to fill, but it must be a known type because MatchPanel links to
        // one through "pool".
        types.Register<AssetReferencePool>("AssetReferencePool");
        RegisterStatusWidgets(types);
        RegisterWaitingRoom(types);
        // The names on the left belong to the template and those on the right to the class, and
        // they need not match: "searchInputField" fills SeachInputField. The scene keeps these
        // properties nullable and skips a missing part when it sets itself up.
        types.Register<RunningRoomScene>("RunningRoomScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .Reference<Button>("createRoomButton", (c, r) => c.CreateRoomButton = r)
            .Reference<Button>("quickJoinButton", (c, r) => c.QuickJoinButton = r)
            .Reference<RunningRoomButtonGroup>("buttonGroup", (c, r) => c.ButtonGroup = r)
            .Reference<MatchSettingPanel>("matchSettingPanel", (c, r) => c.MatchSettingPanel = r)
            .Reference<MatchPanel>("matchPanel", (c, r) => c.MatchPanel = r)
            .Reference<InputPasswordPanel>("inputPasswordPanel", (c, r) => c.InputPasswordPanel = r)
            .Reference<GameModeDropDown>("filterGameModeDropDown", (c, r) => c.FilterGameModeDropDown = r)
            .Reference<InputField>("searchInputField", (c, r) => c.SeachInputField = r)
            .Reference<Button>("refreshPanelButton", (c, r) => c.RefreshPanelButton = r);
        // The colour arrives as hex text and is parsed while the component is filled. The three
        // buttons are all needed: RunningRoomButtonGroup.Initialized throws when one of them is
        // null.
        types.Register<RunningRoomButtonGroup>("RunningRoomButtonGroup")
            .Property("selectedColor", (c, v) => c.SelectedColor = ColorUtil.TryParseHexColor(v.String()))
            .Reference<Button>("normalMatchButton", (c, r) => c.NormalMatchButton = r)
            .Reference<Button>("rankingMatchButton", (c, r) => c.RankingMatchButton = r)
            .Reference<Button>("guildMatchButton", (c, r) => c.GuildMatchButton = r);
        // A thin wrapper around one Dropdown, registered once and linked from three places: the
        // room list's filter, the match setting panel and the side menu's setting page.
        types.Register<GameModeDropDown>("GameModeDropDown")
            .Reference<Dropdown>("dropdown", (c, r) => c.Dropdown = r);
        // Declares its canvas group directly instead of going through RoomPanelParts, so it has no
        // header, parent group or footer buttons to link.
        types.Register<InputPasswordPanel>("InputPasswordPanel")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<Button>("bgButton", (c, r) => c.BgButton = r)
            .Reference<InputField>("passwordInputField", (c, r) => c.PasswordInputField = r)
            .Reference<Button>("confirmButton", (c, r) => c.ConfirmButton = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r);
        // "row" is kept as plain text, the reference to the row template, and is not resolved
        // here. "emptyText" is optional, so code using EmptyText has to expect null.
        types.Register<MatchPanel>("MatchPanel")
            .Property("row", (c, v) => c.MapSelectionRef = v.String())
            .Reference<AssetReferencePool>("pool", (c, r) => c.MapSelectionPool = r)
            .Reference<Transform>("container", (c, r) => c.MapSelectionContainer = r)
            .Reference<Engine.UI.Text>("emptyText", (c, r) => c.EmptyText = r, required: false);
        // One row of the room list. "fullOverlay" is a whole canvas group, while "startedImage" is
        // a single image that a template may leave out, which leaves IsStartedImage null.
        types.Register<MatchSelectionButton>("MatchSelectionButton")
            .Reference<Button>("button", (c, r) => c.Button = r)
            .Reference<Image>("mapImage", (c, r) => c.MapImage = r)
            .Reference<CanvasGroup>("fullOverlay", (c, r) => c.IsMaxPlayerCanvasGroup = r)
            .Reference<Image>("startedImage", (c, r) => c.IsStartedImage = r, required: false)
            .Reference<UiText>("roomName", (c, r) => c.RoomNameText = r)
            .Reference<UiText>("gameMode", (c, r) => c.GameModeText = r)
            .Reference<UiText>("mapName", (c, r) => c.MapName = r)
            .Reference<UiText>("players", (c, r) => c.PlayerText = r);
        // RoomPanelParts links the dialog frame first and returns a schema still typed to
        // MatchSettingPanel. That is why the panel's own properties can follow in the same chain;
        // a schema typed to RoomPanel would not know them.
        RoomPanelParts(types.Register<MatchSettingPanel>("MatchSettingPanel"))
            .Reference<UiText>("roomTicketLabel", (c, r) => c.RoomTicketLabel = r, required: false)
            .Reference<InputField>("roomNameInput", (c, r) => c.RoomNameInput = r)
            .Reference<GameModeDropDown>("gameModeDropDown", (c, r) => c.GameModeDropDown = r)
            .Reference<Toggle>("inGameItemsToggle", (c, r) => c.InGameItemsToggle = r)
            .Reference<InputField>("roomPasswordInput", (c, r) => c.RoomPasswordInput = r)
            .Reference<Toggle>("passwordToggle", (c, r) => c.PasswordToggle = r)
            .Reference<Button>("mapButton", (c, r) => c.MapButton = r)
            .Reference<Image>("mapImage", (c, r) => c.MapImage = r)
            .Reference<UiText>("mapText", (c, r) => c.MapText = r)
            .Reference<SelectMapPanel>("selectMapPanel", (c, r) => c.SelectMapPanel = r);
        // The template's "closeButton" fills the property called SettingButton. The cards are
        // spread into a new collection, so the panel holds its own list of them, not the one
        // passed to the lambda.
        types.Register<SelectMapPanel>("SelectMapPanel")
            .Reference<Button>("closeButton", (c, r) => c.SettingButton = r)
            .References<MapSelect>("cards", (c, r) => c.MapSelects = [.. r]);
        // "unlock" and "lock" are stored as data names, not as loaded content. Take care with two
        // similar images: "glow" goes to StageBgImage and "background" to StageBackground. Both
        // are of type Image, so swapping them would still compile and only show up on screen.
        types.Register<MapSelect>("MapSelect")
            .Property("unlock", (c, v) => c.UnlockDataName = v.String())
            .Property("lock", (c, v) => c.LockDataName = v.String())
            .Reference<Button>("button", (c, r) => c.MapButton = r)
            .Reference<Image>("stageImage", (c, r) => c.StageImage = r)
            .Reference<Image>("glow", (c, r) => c.StageBgImage = r)
            .Reference<Image>("background", (c, r) => c.StageBackground = r)
            .Reference<Image>("outerPortal", (c, r) => c.OuterPortalImage = r)
            .Reference<Image>("innerPortal1", (c, r) => c.InnerPortalImage1 = r)
            .Reference<Image>("innerPortal2", (c, r) => c.InnerPortalImage2 = r)
            .Reference<UiText>("mapName", (c, r) => c.MapNameText = r)
            .Reference<ParticleSystem>("dust", (c, r) => c.CircleDustParticle = r)
            .Reference<Image>("originStar", (c, r) => c.OriginStar = r)
            .Reference<Transform>("stars", (c, r) => c.DifficultyStarContainer = r);
    }

    /// <summary>
    /// Covers the two walkable rooms, the waiting room and the park, together with the side menu
    /// and the components nested in it.
    /// </summary>
    private static void RegisterWaitingRoom(TemplateComponentTypes types)
    {
        // The shared room parts come first, then those only the waiting room has. The setting
        // button, its text and the voice status are optional, so a template without them still
        // fits this schema and the properties stay null. The profile slots are copied into a
        // collection of the scene's own.
        CharacterRoomParts(types.Register<GameLobbyScene>("GameLobbyScene"))
            .Reference<CanvasGroup>("hostControls", (c, r) => c.CanvasGroupCreateRoomButton = r)
            .Reference<Button>("roomSettingButton", (c, r) => c.RoomSettingButton = r, required: false)
            .Reference<UiText>("roomSettingText", (c, r) => c.RoomSettingText = r, required: false)
            .Reference<SideMenu>("sideMenu", (c, r) => c.SideMenu = r)
            .Reference<UiText>("roomName", (c, r) => c.RoomName = r)
            .Reference<UiText>("stageName", (c, r) => c.StageName = r)
            .Reference<Button>("startButton", (c, r) => c.StartButton = r)
            .Reference<UiText>("startButtonText", (c, r) => c.StartButtonText = r)
            .References<UserProfileSlot>("profileSlots", (c, r) => c.UserProfileSlots = [.. r])
            .Reference<Toggle>("microphoneToggle", (c, r) => c.MicrophoneToggle = r)
            .Reference<Toggle>("speakerToggle", (c, r) => c.SpeakerToggle = r)
            .Reference<UiText>("voiceStatus", (c, r) => c.VoiceStatusText = r, required: false)
            .Reference<Button>("inviteButton", (c, r) => c.InviteFriend = r)
            .Reference<CanvasGroup>("inviteButtonCanvas", (c, r) => c.InviteButtonCanvas = r);
        // The park adds no parts of its own: the header, chat and control area from
        // CharacterRoomParts are all it takes from its template.
        CharacterRoomParts(types.Register<ParkLobbyScene>("ParkLobbyScene"));
        // The slide duration is read with the bounds 0 and 10. The menu has two pages, and each is
        // linked twice: once as the panel component that does the work and once as the canvas
        // group that shows or hides it. "memberPanel" pairs with "memberPage", and "settingPanel"
        // with "settingPage".
        types.Register<SideMenu>("SideMenu")
            .Property("showHideDuration", (c, v) => c.ShowHideDuration = v.Float(0f, 10f))
            .Reference<Transform>("slide", (c, r) => c.SideMenuTransform = r)
            .Reference<RectTransform>("panel", (c, r) => c.SideMenuPanelRectTransform = r)
            .Reference<SideMenuMemberPanel>("memberPanel", (c, r) => c.SidebarMenuMemberPanel = r)
            .Reference<CanvasGroup>("memberPage", (c, r) => c.SideMenuMemberPanelCanvasGroup = r)
            .Reference<SideMenuGameSettingPanel>("settingPanel", (c, r) => c.SidebarGameSettingPanel = r)
            .Reference<CanvasGroup>("settingPage", (c, r) => c.SideMenuRoomPanelCanvasGroup = r)
            .Reference<Toggle>("toggle", (c, r) => c.SideMenuToggle = r)
            .Reference<TabGroup>("tabs", (c, r) => c.SideMenuTabGroup = r)
            .Reference<UiText>("playerAmount", (c, r) => c.PlayerAmountText = r)
            .Reference<UiText>("roomNumber", (c, r) => c.RoomNumberText = r);
        // As in MatchPanel, "row" is only the text reference of the row template; "container" is
        // the transform linked with it for the members.
        types.Register<SideMenuMemberPanel>("SideMenuMemberPanel")
            .Property("row", (c, v) => c.SideMenuMemberItemRef = v.String())
            .Reference<Transform>("container", (c, r) => c.MemberTransform = r);
        // Several of these parts are canvas groups and differ only by name, so the compiler cannot
        // catch a mix-up: "masterView" fills MasterViewCanvasGroup, while "masterBadge" fills
        // MasterCanvasGroup. The ready labels are a list, because one row may carry more than one
        // of them.
        types.Register<SideMenuMembersItem>("SideMenuMembersItem")
            .Reference<CanvasGroup>("self", (c, r) => c.SelfCanvasGroup = r)
            .Reference<UserProfileSlot>("profile", (c, r) => c.UserProfileSlot = r)
            .Reference<UiText>("level", (c, r) => c.LevelText = r)
            .Reference<UiText>("name", (c, r) => c.PlayerDisplayName = r)
            .References<UiText>("readyLabels", (c, r) => c.PlayerReadyStatuses = [.. r])
            .Reference<CanvasGroup>("masterView", (c, r) => c.MasterViewCanvasGroup = r)
            .Reference<CanvasGroup>("masterBadge", (c, r) => c.MasterCanvasGroup = r)
            .Reference<CanvasGroup>("joinedView", (c, r) => c.PlayerJoinedCanvasGroup = r)
            .Reference<Button>("kickButton", (c, r) => c.KickButton = r)
            .Reference<CanvasGroup>("playerView", (c, r) => c.PlayerViewCanvasGroup = r);
        // The game mode exists in two forms. "writeMode" is the canvas group of the editable form
        // and "modeDropDown" its drop-down; "readMode" is the canvas group of the read-only form
        // and "readModeText" its text. "mapName" is the one optional part here, so MapNameText may
        // be null.
        types.Register<SideMenuGameSettingPanel>("SideMenuGameSettingPanel")
            .Reference<CanvasGroup>("notHostOverlay", (c, r) => c.NotRoomMasterCanvas = r)
            .Reference<InputField>("roomName", (c, r) => c.RoomNameInputField = r)
            .Reference<CanvasGroup>("writeMode", (c, r) => c.WriteGameModeDropdown = r)
            .Reference<GameModeDropDown>("modeDropDown", (c, r) => c.GameModeDropDown = r)
            .Reference<Button>("mapButton", (c, r) => c.MapSelectButton = r)
            .Reference<UiText>("mapName", (c, r) => c.MapNameText = r, required: false)
            .Reference<CanvasGroup>("readMode", (c, r) => c.ReadGameModeDropDown = r)
            .Reference<UiText>("readModeText", (c, r) => c.ReadGameModeText = r)
            .Reference<SelectMapPanel>("selectMapPanel", (c, r) => c.SelectMapPanel = r)
            .Reference<InGameItemsToggle>("itemsToggle", (c, r) => c.InGameItemsToggle = r)
            .Reference<SideMenuRoomSettingPasswordInput>("password", (c, r) => c.RoomSettingPasswordInput = r)
            .Reference<CanvasGroup>("buttons", (c, r) => c.ButtonsCanvasGroup = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r)
            .Reference<Button>("confirmButton", (c, r) => c.ConfirmButton = r);
        // Pairs the toggle with a separate canvas group for its check mark. The setting page links
        // this wrapper as "itemsToggle", whereas MatchSettingPanel links a plain Toggle.
        types.Register<InGameItemsToggle>("InGameItemsToggle")
            .Reference<Toggle>("toggle", (c, r) => c.ItemToggle = r)
            .Reference<CanvasGroup>("checkMark", (c, r) => c.CheckMarkCanvasGroup = r);
        // The setting page links this component as "password", so the input field and its clear
        // button are reached through it.
        types.Register<SideMenuRoomSettingPasswordInput>("SideMenuRoomSettingPasswordInput")
            .Reference<InputField>("field", (c, r) => c.PasswordInputField = r)
            .Reference<Button>("clearButton", (c, r) => c.ClearButton = r);
    }

    /// <summary>
    /// Covers the controller and the two widgets, which share a base and therefore go through
    /// StatusParts.
    /// </summary>
    private static void RegisterStatusWidgets(TemplateComponentTypes types)
    {
        // The controller itself needs only the transform that "anchor" points to; the widgets are
        // registered on their own below.
        types.Register<CharacterStatusUiController>("CharacterStatusUiController")
            .Reference<Transform>("anchor", (c, r) => c.PlayerStatusTransform = r);
        // Both marks are required by this schema, although ReadyUpUi itself accepts a null canvas
        // and then shows nothing for that state.
        StatusParts(types.Register<ReadyUpUi>("ReadyUpUi"))
            .Reference<CanvasGroup>("readyCanvas", (c, r) => c.ReadyCanvas = r)
            .Reference<CanvasGroup>("notReadyCanvas", (c, r) => c.NotReadyCanvas = r);
        // Adds just the crown to the shared status parts.
        StatusParts(types.Register<LeaderUi>("LeaderUi"))
            .Reference<Image>("crownImage", (c, r) => c.CrownImage = r);
    }

    /// <summary>The parts the waiting room and the park share: header, chat footer and its panel, the stick's area.</summary>
    private static ComponentSchema<T> CharacterRoomParts<T>(ComponentSchema<T> schema) where T : CharacterRoomScene, new() => schema
        .Reference<RoomHeader>("header", (c, r) => c.Header = r)
        .Reference<ChatFooter>("chatFooter", (c, r) => c.ChatFooter = r)
        .Reference<Transform>("chatPanelParent", (c, r) => c.ChatPanelParent = r)
        .Reference<RectTransform>("controlArea", (c, r) => c.ControlArea = r, required: false);

    /// <summary>
    /// Generic so that the caller gets back a schema of its own widget type and can go on linking
    /// that type's properties. The constraint limits it to CharacterStatusUi, where both properties
    /// set here are declared. "statusRect" is optional, so PlayerStatusRectTransform may stay null.
    /// </summary>
    private static ComponentSchema<T> StatusParts<T>(ComponentSchema<T> schema) where T : CharacterStatusUi, new() => schema
        .Reference<CanvasGroup>("statusCanvasGroup", (c, r) => c.StatusCanvasGroup = r)
        .Reference<RectTransform>("statusRect", (c, r) => c.PlayerStatusRectTransform = r, required: false);

    /// <summary>
    /// The frame of a RoomPanel dialog. Both canvas groups are linked because Show and Hide switch
    /// the two together, and IsShown is false when the parent's alpha is 0 even if the panel's own
    /// group is visible. "content" is optional, so a dialog without that area leaves
    /// ContentTransform null.
    /// </summary>
    private static ComponentSchema<T> RoomPanelParts<T>(ComponentSchema<T> schema) where T : RoomPanel, new() => schema
        .Reference<CanvasGroup>("parentCanvasGroup", (c, r) => c.ParentCanvasGroup = r)
        .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
        .Reference<UiText>("headerText", (c, r) => c.HeaderText = r)
        .Reference<RectTransform>("content", (c, r) => c.ContentTransform = r, required: false)
        .Reference<Button>("leftButton", (c, r) => c.LeftButton = r)
        .Reference<Button>("rightButton", (c, r) => c.RightButton = r)
        .Reference<UiText>("leftButtonText", (c, r) => c.LeftButtonText = r)
        .Reference<UiText>("rightButtonText", (c, r) => c.RightButtonText = r);
}
