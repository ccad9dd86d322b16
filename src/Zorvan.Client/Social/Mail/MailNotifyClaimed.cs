using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Social;

/// <summary>The claimed-rewards notice over the mailbox: the attachments just claimed, at full look, until tapped.</summary>
public class MailNotifyClaimed : Behaviour
{
    private MailRewardTiles? tiles;

    public int itemPoolSize { get; set; } = 10;

    public Button? ButtonPanelNotify { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    public Transform? RewardItemContainer { get; set; }

    /// <summary>The tile pool, kept on this object for the window's life; made on first use.</summary>
    public AssetReferencePool RewardItemPool => GetComponent<AssetReferencePool>() ?? AddComponent<AssetReferencePool>();

    public IReadOnlyList<MailReward> mailRewards => tiles?.Shown ?? [];

    public bool IsShown => CanvasGroup?.Alpha == 1f;

    public async Task Initialize(MailInfo mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        tiles ??= new MailRewardTiles(RewardItemPool,
            RewardItemContainer ?? Transform, MailEnvelope.RewardTileAddress, itemPoolSize);
        await tiles.SetAsync(mail.Attachments, claimed: false);
        CanvasGroup?.Show();
        if (ButtonPanelNotify is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => CanvasGroup?.Hide());
        }
    }

    protected override void Awake() => CanvasGroup?.Hide();
}
