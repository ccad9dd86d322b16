using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>One racer on the live ranking: name, character icon and place; the own bar stands out.</summary>
public class InGamePlayerRankBar : Behaviour
{
    public const string Address = "Ui/Widgets/RaceRankBar";
    public const float SelfHeight = 56;
    public const float OtherHeight = 46;

    private int iconRequest;

    public UiText? DisplayNameText { get; set; }

    public Image? PlayerIcon { get; set; }

    public Image? Background { get; set; }

    public UiText? TextRank { get; set; }

    public Color Self { get; set; } = new(1f, 0.8f, 0.25f);

    public Color UnSelf { get; set; } = new(1f, 1f, 1f, 0.9f);

    public int Id { get; private set; }

    public bool IsSelf { get; private set; }

    /// <summary>Fills the bar; the icon follows when it has loaded (a later fill's icon is never overwritten by an earlier one).</summary>
    public async Task SetData(PlayerInstanceData data, string? characterId, string? ownUserId)
    {
        ArgumentNullException.ThrowIfNull(data);
        Id = data.Id;
        if (DisplayNameText is not null)
        {
            DisplayNameText.Value = data.DisplayName ?? string.Empty;
        }
        IsSelf = ownUserId is not null && data.NakamaId == ownUserId;
        if (Background is not null)
        {
            Background.Color = IsSelf ? Self : UnSelf;
        }
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = IsSelf ? SelfHeight : OtherHeight };
        }
        var request = ++iconRequest;
        // A player without a record of his character shows the "missing" icon.
        var icon = await AddressableIconManager.LoadIconAsync(string.IsNullOrEmpty(characterId) ? AddressableConstant.MissingIcon : characterId);
        if (request == iconRequest && this.IsAlive() && PlayerIcon is not null)
        {
            PlayerIcon.Sprite = icon;
        }
    }

    public void UpdateRankIndex(string rank)
    {
        if (TextRank is not null)
        {
            TextRank.Value = rank;
        }
    }
}
