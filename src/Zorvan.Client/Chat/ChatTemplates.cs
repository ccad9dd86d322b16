/*
 * Binds the names written in the chat's UI templates to component types and the setters that fill
 * them. Register adds the entries to the given registry: a Property entry converts a written
 * value, and a Reference entry assigns another component or object. The strings are the contract
 * with the templates, so a C# member can be renamed freely, while a changed string breaks each
 * template that uses it. ReadPools handles the structured "pools" value, whose entries
 * ChatView.Initialize later turns into widget pools.
 */
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Chat;

/// <summary>The chat's components as the templates name them, and the addresses of the chat's own templates.</summary>
public static class ChatTemplates
{
    public const string ChatPanelAddress = "Ui/Popups/ChatPanel";
    public const string BubbleLineAddress = "Ui/Widgets/ChatLineBubble";
    public const string SmallLineAddress = "Ui/Widgets/ChatLineSmall";
    public const string SystemLineAddress = "Ui/Widgets/ChatLineSystem";

    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // Without maxChatAmount the view keeps its default of 20 lines; at the limit it returns
        // the oldest to its pool before adding the next. With displayAll on, lines pass whatever
        // channel the view follows, even while FollowsNothing is set.
        types.Register<ChatView>("ChatView")
            .Property("maxChatAmount", (c, v) => c.MaxChatAmount = v.Int(1, 200))
            .Property("displayAll", (c, v) => c.IsDisplayAllReceiveMessage = v.Bool())
            .Property("pools", ReadPools)
            .Reference<ScrollRect>("scrollRect", (c, r) => c.ScrollRect = r);
        // ChatView asks each pooled widget for a BaseChatMessageObject and throws when it finds
        // none, so a template listed under "pools" must carry a component of that type.
        types.Register<BaseChatMessageObject>("ChatLine")
            .Reference<UiText>("message", (c, r) => c.MessageText = r);
        types.Register<ChatMessageSmall>("ChatLineSmall")
            .Reference<UiText>("message", (c, r) => c.MessageText = r);
        types.Register<ChatMessageSystem>("ChatLineSystem")
            .Reference<UiText>("message", (c, r) => c.MessageText = r);
        types.Register<ChatMessageObject>("ChatLineBubble")
            .Reference<UiText>("message", (c, r) => c.MessageText = r)
            .Reference<UiText>("sender", (c, r) => c.SenderText = r)
            .Reference<UiText>("level", (c, r) => c.LevelText = r)
            .Reference<Image>("icon", (c, r) => c.ProfileIcon = r)
            .Reference<RectTransform>("bubble", (c, r) => c.LeftContainer = r)
            .Reference<VerticalLayoutGroup>("bubbleLayout", (c, r) => c.MessageLayoutGroup = r);
        types.Register<ChatLinkClickHandler>("ChatLinkClickHandler");
        types.Register<ChatSender>("ChatSender")
            .Reference<InputField>("input", (c, r) => c.InputField = r)
            .Reference<Button>("sendButton", (c, r) => c.SendButton = r);
        types.Register<ChatFooter>("ChatFooter")
            .Reference<ChatView>("view", (c, r) => c.ChatView = r)
            .Reference<Button>("chatButton", (c, r) => c.ChatButton = r);
        // The toggle group is marked as not required, so code using TabToggleGroup must allow for
        // null.
        types.Register<TabGroup>("TabGroup")
            .Reference<Transform>("container", (c, r) => c.TabsContainer = r)
            .Reference<ToggleGroup>("toggleGroup", (c, r) => c.TabToggleGroup = r, required: false);
        types.Register<ChatPanel>("ChatPanel")
            .Reference<ChatView>("view", (c, r) => c.ChatView = r)
            .Reference<ChatSender>("sender", (c, r) => c.ChatSender = r)
            .Reference<Button>("closeButton", (c, r) => c.CloseButton = r)
            .Reference<TabGroup>("tabs", (c, r) => c.TabGroup = r)
            .Reference<ChatPrivatePanel>("privatePanel", (c, r) => c.ChatPrivatePanel = r);
        types.Register<ChatPrivatePanel>("ChatPrivatePanel")
            .Reference<Button>("inviteButton", (c, r) => c.InvitePrivateChatButton = r)
            .Reference<GameObject>("list", (c, r) => c.PrivateSubCategory = r)
            .Reference<Transform>("slotParent", (c, r) => c.PrivateSlotParent = r)
            .Reference<ToggleGroup>("toggleGroup", (c, r) => c.PrivateSlotToggleGroup = r)
            .Reference<UiText>("title", (c, r) => c.ConversationTitle = r)
            .Reference<UiText>("failure", (c, r) => c.FailureText = r);
        types.Register<InvitePanel>("InvitePanel")
            .Reference<UiText>("header", (c, r) => c.HeaderText = r)
            .Reference<ScrollRect>("scrollRect", (c, r) => c.ScrollRect = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r)
            .Reference<Button>("acceptButton", (c, r) => c.AcceptButton = r)
            .Reference<Transform>("slotContainer", (c, r) => c.SlotContainer = r);
        types.Register<InviteUserSlot>("InviteUserSlot")
            .Reference<UiText>("name", (c, r) => c.FriendNameText = r)
            .Reference<UiText>("level", (c, r) => c.FriendLevelText = r)
            .Reference<Image>("picture", (c, r) => c.ProfileImage = r)
            .Reference<Toggle>("tick", (c, r) => c.ToggleSelectInvite = r)
            .Reference<HoldButton>("holdButton", (c, r) => c.HoldButton = r, required: false)
            .Reference<Toggle>("profileToggle", (c, r) => c.SocialUserProfileToggle = r, required: false);
    }

    /// <summary>"pools": { "None": address, "System": address }: one pool per line kind, in the order written.</summary>
    private static void ReadPools(ChatView view, TemplateValue value)
    {
        // Checked first because EnumerateObject throws on a JSON value of any other kind.
        if (value.Element.ValueKind != JsonValueKind.Object)
        {
            throw value.Fail("pools must be an object of kind names to template addresses");
        }

        foreach (var entry in value.Element.EnumerateObject())
        {
            // TryParse also accepts numerals: "999" parses even if no member has that value, and
            // IsDefined then refuses it. Case counts, so "system" does not match System.
            if (!Enum.TryParse<ChatChannelEnum>(entry.Name, ignoreCase: false, out var tag) || !Enum.IsDefined(tag))
            {
                throw value.Fail("unknown line kind '" + entry.Name + "'");
            }

            // Order matters: ChatView looks up only the System and None pools and falls back to
            // the first entry when the wanted one is missing. With None and System listed, a World
            // line takes its widget from None. If a kind is written twice, the lookup finds the
            // earlier entry.
            view.ChatPoolList.Add(new ChatPoolList(tag, value.Field(entry.Name, entry.Value).String()));
        }
    }
}
