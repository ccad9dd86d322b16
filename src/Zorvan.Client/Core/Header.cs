/*
 * Shows the player's wallet and mail state and passes button clicks on to callbacks. Awake ties
 * the buttons to click methods that read the callback fields at click time, so Initialized can set
 * or replace the callbacks afterwards. Initialized also pairs each currency key with a panel, and
 * the later amount updates work through that pairing.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>
/// The top bar of a menu screen: three currency counters, mail with its unread dot, announcement and settings; the
/// main menu's bar also has the leaderboard button, which opens the leaderboard popup over the menu.
/// </summary>
public class Header : Behaviour
{
    /// <summary>
    /// The order matters: key i belongs to panel i of CurrencyPanelUis.
    /// </summary>
    private static readonly string[] CurrencyKeys = [CurrencyConstant.Currency01, CurrencyConstant.Currency02, CurrencyConstant.Currency03];

    private readonly Dictionary<string, CurrencyPanelUi> currencyPanelData = [];
    private Action? onMailClick;
    private Action? onAnnounceClick;
    private Action? onSettingClick;
    private Action? onLeaderboardClick;
    private Action<string>? onCurrencyClick;

    public CurrencyPanelUi[] CurrencyPanelUis { get; set; } = [];

    public Button? MailButton { get; set; }

    public Button? AnnounceButton { get; set; }

    public Button? SettingButton { get; set; }

    /// <summary>The main menu's bar only; a bar given no leaderboard callback hides it.</summary>
    public Button? LeaderboardButton { get; set; }

    /// <summary>The unread-mail dot.</summary>
    public Image? NotifyMail { get; set; }

    public IReadOnlyDictionary<string, CurrencyPanelUi> CurrencyPanelData => currencyPanelData;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    [Service(Required = false)]
    public SceneNavigator? SceneNavigator { get; set; }

    /// <summary>
    /// A null mail or settings callback falls back to the popups of Game; a null announcement or
    /// currency callback makes the click do nothing.
    /// </summary>
    public virtual void Initialized(Action? mailClick, Action? announceClick, Action? settingClick, Action? leaderboardClick, Action<string>? currencyClick)
    {
        onLeaderboardClick = leaderboardClick;
        LeaderboardButton?.GameObject.SetActive(leaderboardClick is not null);
        onMailClick = mailClick ?? (() => Game?.ShowMail());
        onAnnounceClick = announceClick;
        onSettingClick = settingClick ?? (() => Game?.ShowSetting());
        onCurrencyClick = currencyClick;
        // Cleared first because Add throws on a key already present, which a second call would
        // otherwise meet.
        currencyPanelData.Clear();
        // Needs at least as many panels as keys, here three.
        for (var i = 0; i < CurrencyKeys.Length; i++)
        {
            currencyPanelData.Add(CurrencyKeys[i], CurrencyPanelUis[i]);
        }

        var wallet = Wallet();
        foreach (var key in CurrencyKeys)
        {
            // The wallet must hold this key, since the indexer throws on a missing one.
            currencyPanelData[key].Initialized(key, wallet[key], OnClickCurrency);
        }

        UpdateNotifyMailIcon();
    }

    /// <summary>
    /// Throws for a key that Initialized has not paired with a panel.
    /// </summary>
    public virtual void SetCurrencies(string key, long value) => currencyPanelData[key].SetCurrency(value);

    public void UpdateCurrency()
    {
        var wallet = Wallet();
        foreach (var (key, panel) in currencyPanelData)
        {
            panel.SetCurrency(wallet[key]);
        }
    }

    public void UpdateNotifyMailIcon()
    {
        // Without a back end the list is null and the dot is hidden, as it is with no mail; one
        // unread mail among several is enough to show it.
        var mails = NakamaService?.UserData.MailInfos;
        NotifyMail?.GameObject.SetActive(mails is not null && mails.Values.Any(mail => !mail.Readed));
    }

    public async Task ReturnToLobbyAsync()
    {
        var navigator = Navigator();
        // The fade ends before the scene changes, so the switch happens behind the covered screen.
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    public void MailButtonClick() => onMailClick?.Invoke();

    public void AnnounceButtonClick() => onAnnounceClick?.Invoke();

    public void SettingButtonClick() => onSettingClick?.Invoke();

    public void LeaderboardButtonClick() => onLeaderboardClick?.Invoke();

    public void OnClickCurrency(string currencyId) => onCurrencyClick?.Invoke(currencyId);

    protected override void Awake()
    {
        // The panels must be assigned before the object wakes, which is why HeaderBuilder keeps
        // the bar switched off until then.
        if (CurrencyPanelUis is null || CurrencyPanelUis.Length == 0)
        {
            throw new ArgumentException("CurrencyPanel has no references in Header");
        }

        MailButton?.OnClickAnimation(MailButtonClick);
        AnnounceButton?.OnClickAnimation(AnnounceButtonClick);
        SettingButton?.OnClickAnimation(SettingButtonClick);
        LeaderboardButton?.OnClickAnimation(LeaderboardButtonClick);
    }

    protected SceneNavigator Navigator() =>
        SceneNavigator ?? throw new InvalidOperationException("No navigator: \"Main\" is not loaded.");

    private Dictionary<string, long> Wallet() =>
        (NakamaService ?? throw new InvalidOperationException("The header has no back end.")).UserData.GetWallet();
}
