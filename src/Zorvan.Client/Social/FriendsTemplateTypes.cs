/*
 * Maps the type and field names used in the UI templates to the component classes of the friends,
 * profile, banner and level bar screens. Register adds each class to the registry under a string
 * name, then chains one binding per template field, whose lambda stores the value in a property of
 * the component. The strings are a contract with the templates, so renaming one means changing
 * both sides, while a C# property can be renamed without touching the templates. Several of these
 * components also refer to one another, as the profile scene does to its panels.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>The friends, profile, banner and level bar components as their templates name them.</summary>
public static class FriendsTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // In each binding c is the component and r the referenced part: the template field
        // "levelText" ends up in LevelPanel.LevelText.
        types.Register<LevelPanel>("LevelPanel")
            .Reference<UiText>("levelText", (c, r) => c.LevelText = r)
            .Reference<Slider>("levelSlider", (c, r) => c.LevelSlider = r);
        // Banner.SetShow returns at once without the canvas group, so that binding decides whether
        // the overlay can be shown, hidden or marked as seen. The page pool and page address are
        // not bound here, because Banner finds or adds the pool itself and has a default address.
        types.Register<Banner>("Banner")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.BannerCanvasGroup = r)
            .Reference<Transform>("content", (c, r) => c.ContentTransform = r)
            .Reference<Button>("closeButton", (c, r) => c.CloseButton = r)
            .Reference<Toggle>("dontShowAgainToggle", (c, r) => c.DontShowAgainToggle = r);
        types.Register<BannerPanel>("BannerPanel")
            .Reference<UiText>("titleText", (c, r) => c.TitleText = r)
            .Reference<UiText>("messageText", (c, r) => c.MessageText = r)
            .Reference<Image>("image", (c, r) => c.Image = r);
        // The tabs are a list, so References collects them and the spread turns them into the
        // property's own collection type.
        types.Register<SocialScene>("SocialScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .References<SocialButtonGroup>("tabs", (c, r) => c.SocialButtonGroups = [.. r])
            .Reference<SocialPanel>("panel", (c, r) => c.SocialPanel = r);
        // The state is a plain value, not a reference: its template text is read as a
        // SocialSceneState member, so which tab stands for which state is decided in the template.
        types.Register<SocialButtonGroup>("SocialButtonGroup")
            .Property("state", (c, v) => c.State = v.Enum<SocialSceneState>())
            .Reference<Toggle>("toggle", (c, r) => c.SocialToggle = r)
            .Reference<ToggleGroup>("toggleGroup", (c, r) => c.SocialToggleGroup = r)
            .Reference<CanvasGroup>("selectGroup", (c, r) => c.SelectCanvasGroup = r)
            .Reference<CanvasGroup>("notSelectGroup", (c, r) => c.NotSelectCanvasGroup = r);
        // Only the empty text may be left out of this template.
        types.Register<SocialPanel>("SocialPanel")
            .Reference<Transform>("container", (c, r) => c.SocialUserProfileContainer = r)
            .Reference<CanvasGroup>("findGroup", (c, r) => c.FindFriendsCanvasGroup = r)
            .Reference<InputField>("findInput", (c, r) => c.FindFriendInputField = r)
            .Reference<Button>("findButton", (c, r) => c.FindFriendSearchButton = r)
            .Reference<UiText>("emptyText", (c, r) => c.EmptyText = r, required: false);
        // The accept caption must point at a LocalizationHandler, not at a plain text like the
        // name and level.
        types.Register<SocialUserProfile>("SocialUserProfile")
            .Reference<UiText>("friendNameText", (c, r) => c.FriendNameText = r)
            .Reference<UiText>("friendLevelText", (c, r) => c.FriendLevelText = r)
            .Reference<Button>("acceptButton", (c, r) => c.AcceptButton = r)
            .Reference<LocalizationHandler>("acceptCaption", (c, r) => c.AcceptCaption = r)
            .Reference<Button>("declineButton", (c, r) => c.DeclineButton = r)
            .Reference<CanvasGroup>("acceptGroup", (c, r) => c.AcceptCanvasGroup = r)
            .Reference<CanvasGroup>("declineGroup", (c, r) => c.DeclineCanvasGroup = r)
            .Reference<HoldButton>("holdButton", (c, r) => c.HoldButton = r)
            .Reference<Toggle>("toggle", (c, r) => c.SocialUserProfileToggle = r)
            .Reference<Image>("profileImage", (c, r) => c.ProfileImage = r);
        // Each of the four pages needs a canvas group and a panel here, a button in
        // UserProfileButtonGroup and its panel type registered below, so a new page touches all of
        // these.
        types.Register<UserProfileScene>("UserProfileScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .Reference<UserProfileButtonGroup>("buttonGroup", (c, r) => c.ButtonGroup = r)
            .Reference<CanvasGroup>("informationGroup", (c, r) => c.InformationCanvasGroup = r)
            .Reference<CanvasGroup>("statisticsGroup", (c, r) => c.StatisticsCanvasGroup = r)
            .Reference<CanvasGroup>("performanceGroup", (c, r) => c.PerformanceCanvasGroup = r)
            .Reference<CanvasGroup>("trophiesGroup", (c, r) => c.TrophiesCanvasGroup = r)
            .Reference<InformationPanel>("informationPanel", (c, r) => c.InformationPanel = r)
            .Reference<StatisticsPanel>("statisticsPanel", (c, r) => c.StatisticsPanel = r)
            .Reference<PerformancePanel>("performancePanel", (c, r) => c.PerformancePanel = r)
            .Reference<TrophiesPanel>("trophiesPanel", (c, r) => c.TrophiesPanel = r);
        types.Register<UserProfileButtonGroup>("UserProfileButtonGroup")
            .Reference<Button>("informationButton", (c, r) => c.InformationButton = r)
            .Reference<Button>("statisticsButton", (c, r) => c.StatisticsButton = r)
            .Reference<Button>("performanceButton", (c, r) => c.PerformanceButton = r)
            .Reference<Button>("trophiesButton", (c, r) => c.TrophiesButton = r);
        // The profile button is a UserProfileSlot, which InformationPanel initializes with its own
        // click handler. The picture list is optional: without it InformationPanel.Initialized
        // builds no list and ProfileListBuild stays null.
        types.Register<InformationPanel>("InformationPanel")
            .Reference<UserProfileSlot>("userProfileButton", (c, r) => c.UserProfileButton = r)
            .Reference<CanvasGroup>("selectProfileGroup", (c, r) => c.SelectProfileCanvasGroup = r)
            .Reference<SelectCharacterPanel>("selectProfilePanel", (c, r) => c.SelectProfilePanel = r, required: false)
            .Reference<UiText>("usernameText", (c, r) => c.UsernameText = r)
            .Reference<UiText>("userIdText", (c, r) => c.UserIdText = r)
            .Reference<Button>("copyUserIdButton", (c, r) => c.CopyUserIdButton = r)
            .Reference<LevelPanel>("levelPanel", (c, r) => c.LevelPanel = r);
        // These three panels have no fields to bind, but their names are registered so that
        // templates can carry the components UserProfileScene refers to.
        types.Register<StatisticsPanel>("StatisticsPanel");
        types.Register<PerformancePanel>("PerformancePanel");
        types.Register<TrophiesPanel>("TrophiesPanel");
    }
}
