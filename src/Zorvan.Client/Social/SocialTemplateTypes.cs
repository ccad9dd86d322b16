/*
 * Teaches a template registry which component type each template name stands for and how its named
 * entries reach the component. Each chain pairs a key with a setter: Reference hands over another
 * object or component, Property a plain value that the setter parses. Keys are strings matched
 * against template text, so renaming a C# property leaves them valid, while renaming a key
 * requires the templates to change with it. Entries passing required: false are the ones a
 * template may leave out.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>The mailbox's and the leaderboards' components as templates name them.</summary>
public static class SocialTemplateTypes
{
    /// <summary>
    /// Only records the types and setters; the lambdas run later, with the component as c and the
    /// resolved reference or value as r or v.
    /// </summary>
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // MailUi.Start hooks Hide to backButton before anything loads. The scroller is where
        // PrepareListAsync puts the recycling list; without it no list is made and no rows appear.
        types.Register<MailUi>("MailUi")
            .Reference<Button>("backButton", (c, r) => c.backButton = r)
            .Reference<MailEnvelope>("mailEnvelope", (c, r) => c.mailEnvelope = r)
            .Reference<MailButtonHandler>("mailButtonHandler", (c, r) => c.mailButtonHandler = r)
            .Reference<ScrollRect>("scroller", (c, r) => c.scroller = r)
            .Reference<MailNotifyClaimed>("mailNotifyClaimed", (c, r) => c.mailNotifyClaimed = r);
        // The single-mail claim and delete buttons are optional, their "All" counterparts are not.
        // The handler's mailUi link is not a template entry: MailUi sets it after the first load,
        // just before calling SetupButton.
        types.Register<MailButtonHandler>("MailButtonHandler")
            .Reference<Button>("buttonClaim", (c, r) => c.buttonClaim = r, required: false)
            .Reference<Button>("buttonClaimAll", (c, r) => c.buttonClaimAll = r)
            .Reference<Button>("buttonReadAll", (c, r) => c.buttonReadAll = r)
            .Reference<Button>("buttonDelete", (c, r) => c.buttonDelete = r, required: false)
            .Reference<Button>("buttonDeleteAll", (c, r) => c.buttonDeleteAll = r)
            .Reference<Button>("buttonRedeem", (c, r) => c.buttonRedeem = r)
            .Reference<InputField>("inputRedeemCode", (c, r) => c.inputRedeemCode = r)
            .Reference<Button>("buttonRefresh", (c, r) => c.buttonRefresh = r);
        // itemPoolSize is a number, so it goes through Property, read as an integer with the
        // bounds 0 and 100. Several keys differ from their properties in the first letter's case,
        // such as "subject" for Subject.
        types.Register<MailEnvelope>("MailEnvelope")
            .Property("itemPoolSize", (c, v) => c.itemPoolSize = v.Int(0, 100))
            .Reference<GameObject>("scrollViewDetail", (c, r) => c.ScrollViewDetail = r)
            .Reference<UiText>("subject", (c, r) => c.Subject = r)
            .Reference<UiText>("senderName", (c, r) => c.SenderName = r)
            .Reference<UiText>("deadlineDate", (c, r) => c.DeadlineDate = r)
            .Reference<UiText>("mailDetail", (c, r) => c.MailDetail = r)
            .Reference<UiText>("textNoMail", (c, r) => c.TextNoMail = r)
            .Reference<Transform>("rewardItemContainer", (c, r) => c.RewardItemContainer = r)
            .Reference<Toggle>("toggleClaim", (c, r) => c.ToggleClaim = r)
            .Reference<UiText>("textClaim", (c, r) => c.TextClaim = r);
        // This itemPoolSize is separate from the envelope's, with the same bounds. MailUi calls
        // Initialize on this component when a mail is claimed.
        types.Register<MailNotifyClaimed>("MailNotifyClaimed")
            .Property("itemPoolSize", (c, v) => c.itemPoolSize = v.Int(0, 100))
            .Reference<Button>("buttonPanelNotify", (c, r) => c.ButtonPanelNotify = r)
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<Transform>("rewardItemContainer", (c, r) => c.RewardItemContainer = r);
        // Belongs on the row template that MailUi copies for its list; a row without this
        // component is named but never filled. Only the countdown text may be missing.
        types.Register<MailItem>("MailItem")
            .Reference<Button>("button", (c, r) => c.Button = r)
            .Reference<UiText>("mailName", (c, r) => c.MailName = r)
            .Reference<UiText>("deadlineDate", (c, r) => c.DeadlineDate = r)
            .Reference<UiText>("countdownDeadlineDate", (c, r) => c.CountdownDeadlineDate = r, required: false)
            .Reference<Image>("iconEnvelope", (c, r) => c.IconEnvelope = r)
            .Reference<Image>("iconStatus", (c, r) => c.IconStatus = r)
            .Reference<Image>("frameItem", (c, r) => c.FrameItem = r)
            .Reference<Image>("background", (c, r) => c.Background = r)
            .Reference<Image>("iconNotify", (c, r) => c.IconNotify = r)
            .Reference<Button>("buttonClaimAndDelete", (c, r) => c.ButtonClaimAndDelete = r)
            .Reference<Image>("imageClaimAndDelete", (c, r) => c.ImageClaimAndDelete = r);
        // iconCheck is bound as a GameObject, unlike iconReward, so the component receives the
        // whole object rather than its Image.
        types.Register<MailReward>("MailReward")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<Image>("iconReward", (c, r) => c.IconReward = r)
            .Reference<UiText>("textAmount", (c, r) => c.TextAmount = r)
            .Reference<GameObject>("iconCheck", (c, r) => c.IconCheck = r);
        // LeaderboardScene's selfItem has this type too, so making an entry required or optional
        // here affects that item as well as any other.
        types.Register<LeaderboardItem>("LeaderboardItem")
            .Reference<UiText>("rankNumber", (c, r) => c.rankNumber = r)
            .Reference<UiText>("ordinalNumber", (c, r) => c.ordinalNumber = r)
            .Reference<UiText>("playerName", (c, r) => c.playerName = r)
            .Reference<UiText>("score", (c, r) => c.score = r)
            .Reference<UiText>("userLevel", (c, r) => c.userLevel = r)
            .Reference<Image>("headRank", (c, r) => c.headRank = r)
            .Reference<Image>("bgItem", (c, r) => c.bgItem = r)
            .Reference<UserProfileSlot>("userProfileSlot", (c, r) => c.userProfileSlot = r, required: false);
        // The key "previouseButton" is spelled like its property, and templates must use exactly
        // that spelling. Here rankText and descriptionText are required, whereas LeaderboardScene
        // accepts a template without them.
        types.Register<LeaderboardUi>("LeaderboardUi")
            .Reference<UiText>("rankText", (c, r) => c.rankText = r)
            .Reference<UiText>("descriptionText", (c, r) => c.descriptionText = r)
            .Reference<Button>("backButton", (c, r) => c.backButton = r)
            .Reference<Button>("previouseButton", (c, r) => c.previouseButton = r)
            .Reference<Button>("nextButton", (c, r) => c.nextButton = r)
            .Reference<ScrollRect>("scroller", (c, r) => c.scroller = r)
            .Reference<UiText>("emptyText", (c, r) => c.emptyText = r, required: false);
        // rankGroupScroller is bound as a Transform although scroller is a ScrollRect, so a
        // template can point it at an object that has no ScrollRect. The three texts are optional,
        // so code using them has to allow for null.
        types.Register<LeaderboardScene>("LeaderboardScene")
            .Reference<ScrollRect>("scroller", (c, r) => c.scroller = r)
            .Reference<Transform>("rankGroupScroller", (c, r) => c.rankGroupScroller = r)
            .Reference<ToggleGroup>("rankGroupToggleGroup", (c, r) => c.rankGroupToggleGroup = r)
            .Reference<LeaderboardItem>("selfItem", (c, r) => c.selfItem = r)
            .Reference<Button>("backButton", (c, r) => c.backButton = r)
            .Reference<UiText>("rankText", (c, r) => c.rankText = r, required: false)
            .Reference<UiText>("descriptionText", (c, r) => c.descriptionText = r, required: false)
            .Reference<UiText>("emptyText", (c, r) => c.emptyText = r, required: false);
    }
}
