using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>One reward tile: the resource's icon, its amount, and a check mark with half alpha once claimed.</summary>
public class MailReward : Behaviour
{
    private int fill;

    public CanvasGroup? CanvasGroup { get; set; }

    public Image? IconReward { get; set; }

    public UiText? TextAmount { get; set; }

    public GameObject? IconCheck { get; set; }

    public bool IsClaimedLook => IconCheck?.ActiveSelf == true;

    /// <summary>Fills the tile; an unknown resource id shows the "missing" icon. A tile refilled meanwhile keeps the newer icon.</summary>
    public async Task Initialize(Resource resource, bool claimed)
    {
        var token = ++fill;
        if (TextAmount is not null)
            TextAmount.Value = resource.Amount.ToString(CultureInfo.InvariantCulture);
        SetupItemStatus(claimed);
        var icon = await AddressableIconManager.LoadInGameItemIconAsync(resource.Id);
        if (token == fill && IconReward is not null && !IconReward.IsDestroyed)
            IconReward.Sprite = icon;
        await SetWidthEqualToHeight();
    }

    public void SetupItemStatus(bool claimed)
    {
        if (CanvasGroup is not null)
            CanvasGroup.Alpha = claimed ? 0.5f : 1f;
        IconCheck?.SetActive(claimed);
    }

    /// <summary>Squares the tile to its height once the layout has placed it.</summary>
    public async Task SetWidthEqualToHeight()
    {
        await Frames.NextFrame();
        if (IsDestroyed || Transform is not RectTransform rect)
            return;
        var height = rect.Rect.Height;
        if (height > 0)
            rect.SizeDelta = new System.Numerics.Vector2(height, height);
    }
}
