using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// The announcement overlay over the main menu. It shows when the menu opens unless the player closed it earlier in
/// this run or ticked "don't show again" in an earlier one; the toggle is remembered on the device.
/// </summary>
public class Banner : Behaviour
{
    /// <summary>The device preference holding the toggle: 1 ticked (do not show), 0 not ticked.</summary>
    public const string ShowBannerKey = "ShowBanner";

    public const string PanelAddress = "Ui/Widgets/BannerPanel";

    private bool listening;

    /// <summary>Pages to build from data with <see cref="CreatePanelsInBanner"/>; the menu shows the template's own pages.</summary>
    public BannerData[] BannerDatas { get; set; } = [];

    public CanvasGroup? BannerCanvasGroup { get; set; }

    public AssetReferencePool? BannerPool { get; set; }

    public AssetReferenceComponent<BannerPanel> BannerPanelRef { get; set; } = new(PanelAddress);

    public Transform? ContentTransform { get; set; }

    public Button? CloseButton { get; set; }

    public Toggle? DontShowAgainToggle { get; set; }

    public bool IsShown => BannerCanvasGroup is { Alpha: > 0f };

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void Initialize()
    {
        if (DontShowAgainToggle is not null && !listening)
        {
            listening = true;
            DontShowAgainToggle.OnValueChanged.AddListener(OnDontShowToggleChanged);
        }

        if (Game is { IsBannered: true })
        {
            SetShow(false);
        }
        else if (PlayerPreferences.HasKey(ShowBannerKey))
        {
            SetShow(PlayerPreferences.GetInt(ShowBannerKey) <= 0);
        }
        else
        {
            // First run: the toggle starts unticked; its handler stores 0 only when this changes it.
            if (DontShowAgainToggle is not null)
            {
                DontShowAgainToggle.IsOn = false;
            }
            SetShow(true);
        }

        CloseButton?.OnClickAnimation(0.2f, true, () => SetShow(false));
    }

    public void SetShow(bool value)
    {
        if (BannerCanvasGroup is null)
        {
            return;
        }
        if (value)
        {
            BannerCanvasGroup.Show();
            return;
        }
        BannerCanvasGroup.Hide();
        if (Game is { } game)
        {
            game.IsBannered = true;
        }
    }

    /// <summary>Only stores the choice: the overlay on screen stays as it is until the next start.</summary>
    public void OnDontShowToggleChanged(bool value)
    {
        PlayerPreferences.SetInt(ShowBannerKey, value ? 1 : 0);
        PlayerPreferences.Save();
    }

    /// <summary>Builds one page per entry of <see cref="BannerDatas"/> under <see cref="ContentTransform"/>.</summary>
    public async Task CreatePanelsInBanner()
    {
        if (ContentTransform is null)
        {
            return;
        }
        BannerPool ??= GetComponent<AssetReferencePool>() ?? AddComponent<AssetReferencePool>();
        await BannerPool.CreatePool(BannerPanelRef);
        BannerPool.Take(ContentTransform);
        foreach (var data in BannerDatas)
        {
            var page = await AddressableManager.InstantiateComponentAsync<BannerPanel>(BannerPanelRef, ContentTransform);
            page?.Initialize(data.Title, data.Message, data.BannerSprite);
        }
    }

    protected override void OnDestroy()
    {
        if (listening && DontShowAgainToggle.IsAlive())
        {
            DontShowAgainToggle!.OnValueChanged.RemoveListener(OnDontShowToggleChanged);
        }
    }
}
