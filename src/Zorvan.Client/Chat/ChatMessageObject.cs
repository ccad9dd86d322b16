using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Chat;

/// <summary>
/// A speech bubble with the sender's name, level and icon: the player's own lines on the right, everyone else's
/// on the left. Own lines are told by the signed-in account's user name.
/// </summary>
public class ChatMessageObject : BaseChatMessageObject
{
    public const float BubbleIndent = 150f;
    public const float IconMargin = 8f;

    public UiText? SenderText { get; set; }

    public Image? ProfileIcon { get; set; }

    public UiText? LevelText { get; set; }

    /// <summary>The bubble's container.</summary>
    public RectTransform? LeftContainer { get; set; }

    /// <summary>The bubble's vertical layout (name row over the message).</summary>
    public VerticalLayoutGroup? MessageLayoutGroup { get; set; }

    public bool IsOwnLine { get; private set; }

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    public override void Initialize(ChatMessageData line)
    {
        base.Initialize(line);
        if (LevelText is not null)
        {
            LevelText.Value = "Lv." + ChatLineText.Level(line);
        }

        if (SenderText is not null)
        {
            SenderText.Value = ChatLineText.Name(line);
        }

        if (MessageText is not null)
        {
            MessageText.Value = ChatLineText.Message(line, Localize);
        }

        var own = NakamaService?.Account?.User?.Username;
        IsOwnLine = !string.IsNullOrEmpty(own) && string.Equals(own, line.Username, StringComparison.Ordinal);
        Arrange(IsOwnLine);
        if (ProfileIcon is not null)
        {
            IconImage.Show(ProfileIcon, line.ProfileImage);
        }
    }

    private void Arrange(bool own)
    {
        var alignment = own ? Engine.Text.TextAnchor.MiddleRight : Engine.Text.TextAnchor.MiddleLeft;
        if (SenderText is not null)
        {
            SenderText.Alignment = alignment;
        }

        if (MessageText is not null)
        {
            MessageText.Alignment = alignment;
        }

        if (LevelText is not null)
        {
            LevelText.Alignment = alignment;
        }

        if (LeftContainer is not null)
        {
            LeftContainer.Pivot = own ? new Vector2(1, 0) : new Vector2(0, 1);
        }

        // The icon stands on the speaker's side: right for the player's own lines, left for everyone else's; the
        // bubble fills the rest of the row.
        if (ProfileIcon is not null)
        {
            var icon = ProfileIcon.RectTransform;
            var side = own ? 1f : 0f;
            icon.AnchorMin = new Vector2(side, 0.5f);
            icon.AnchorMax = new Vector2(side, 0.5f);
            icon.Pivot = new Vector2(side, 0.5f);
            icon.AnchoredPosition = new Vector2(own ? -IconMargin : IconMargin, 0);
        }

        if (LeftContainer is not null)
        {
            var beside = IconMargin * 2 + (ProfileIcon?.RectTransform.SizeDelta.X ?? 0);
            LeftContainer.OffsetMin = new Vector2(own ? IconMargin : beside, LeftContainer.OffsetMin.Y);
            LeftContainer.OffsetMax = new Vector2(own ? -beside : -IconMargin, LeftContainer.OffsetMax.Y);
        }

        if (MessageLayoutGroup is not null)
        {
            var padding = MessageLayoutGroup.Padding;
            MessageLayoutGroup.Padding = padding with { Left = own ? 0 : BubbleIndent, Right = own ? BubbleIndent : 0 };
        }
    }
}
