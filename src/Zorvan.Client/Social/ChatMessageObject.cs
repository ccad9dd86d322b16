using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// A speech bubble with the sender's name, level and icon: the player's own lines on the right, everyone else's
/// on the left. Own lines are told by the signed-in account's user name.
/// </summary>
public class ChatMessageObject : BaseChatMessageObject
{
    public const float BubbleIndent = 150f;

    public UiText? SenderText { get; set; }

    public Image? ProfileIcon { get; set; }

    public UiText? LevelText { get; set; }

    /// <summary>The bubble's container.</summary>
    public RectTransform? LeftContainer { get; set; }

    /// <summary>The bubble's vertical layout (name row over the message).</summary>
    public VerticalLayoutGroup? MessageLayoutGroup { get; set; }

    /// <summary>The line's horizontal layout (icon beside the bubble).</summary>
    public HorizontalLayoutGroup? LayoutGroup { get; set; }

    public bool IsOwnLine { get; private set; }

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

        var own = GameManager.Instance?.NakamaService.Account?.User?.Username;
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

        if (LeftContainer is not null)
        {
            LeftContainer.Pivot = own ? new Vector2(1, 0) : new Vector2(0, 1);
        }

        // The icon stands on the side of the speaker: last for the player's own lines, first for everyone else's.
        if (ProfileIcon is not null && LayoutGroup is not null && ProfileIcon.Transform.Parent == LayoutGroup.Transform)
        {
            if (own)
            {
                ProfileIcon.Transform.SetAsLastSibling();
            }
            else
            {
                ProfileIcon.Transform.SetAsFirstSibling();
            }
        }

        if (MessageLayoutGroup is not null)
        {
            var padding = MessageLayoutGroup.Padding;
            MessageLayoutGroup.Padding = padding with { Left = own ? 0 : BubbleIndent, Right = own ? BubbleIndent : 0 };
        }
    }
}
