using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.MainMenu;

/// <summary>
/// The main menu: tells the back end a game session begins, takes in the answer and the mailbox, sets up the
/// header and the hub buttons behind the loading bar, then uncovers the screen.
/// </summary>
public class MainGameScene : GameScreen
{
    public LobbyHeader? Header { get; set; }

    public Button? ParkButton { get; set; }

    public Button? StartButton { get; set; }

    public Button? HeroButton { get; set; }

    public Button? SocialButton { get; set; }

    public Button? BagButton { get; set; }

    public Button? IapButton { get; set; }

    public Button? LeaderboardButton { get; set; }

    /// <summary>The own current character's name under the preview.</summary>
    public UiText? CharacterPreview { get; set; }

    /// <summary>The chat bar along the bottom.</summary>
    public ChatFooter? ChatFooter { get; set; }

    /// <summary>The own current character, dressed, in 3D.</summary>
    public AvatarModelDisplayController? AvatarPreview { get; set; }

    /// <summary>The player's level and experience bar.</summary>
    public LevelPanel? LevelPanel { get; set; }

    /// <summary>The announcement overlay shown when the menu opens.</summary>
    public Banner? Banner { get; set; }

    /// <summary>The back end the menu signals and reads the mailbox from; handed in as the menu wakes.</summary>
    [Service]
    public IMainMenuBackend? Backend { get; set; }

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    [Service]
    public VoiceChatManager VoiceChatManager { get; set; } = null!;

    protected override string ScreenName => "main menu";

    [Service]
    public MailServices Mail { get; set; } = null!;

    public async Task ToNextScene(SceneNavigator.SceneState sceneState)
    {
        var navigator = Navigator;
        await navigator.FadeOutAsync();
        await navigator.ShowLoadingBarAsync(string.Format(CultureInfo.InvariantCulture, "{0} {1}...", Localize("loading"), sceneState), 1);
        await navigator.FadeInAsync();
        navigator.Next(sceneState);
    }

    /// <summary>Covers the screen and checks the match server before the room list opens.</summary>
    public async Task OnStartClick()
    {
        if (await CoverAndCheckMatchServerAsync())
        {
            await ToNextScene(SceneNavigator.SceneState.RunningRoom);
        }
    }

    /// <summary>Covers the screen, checks the match server and enters the shared park before the park screen opens.</summary>
    public async Task OnParkClick()
    {
        if (!await CoverAndCheckMatchServerAsync())
        {
            return;
        }

        try
        {
            await GamingNetworkManager.EnterParkAsync();
        }
        catch (Exception exception)
        {
            // The server answered the check but refused or dropped the entry: the menu stays usable.
            Log.Exception(exception, "Entering the park failed");
            await RefuseAsync();
            return;
        }

        Navigator.UnloadMainGameBackgroundScene();
        await ToNextScene(SceneNavigator.SceneState.ParkLobby);
    }

    public void OnMailClick()
    {
        Log.Debug("Open Mail");
        Game.ShowMail();
    }

    public void OnAnnounceClick() => Log.Debug("Open Announce");

    public void OnSettingClick()
    {
        Log.Debug("Open Setting");
        Game.ShowSetting();
    }

    public void OnLeaderboardClick()
    {
        Log.Debug("Open Leaderboard");
        Game.ShowLeaderboard();
    }

    public void OnCurrencyClick(string currencyId) => Log.Debug("Open Add currency " + currencyId);

    /// <summary>Closing the failure message signs out: the player goes back to Title rather than a dead menu.</summary>
    protected override void OnFailureClosed() => Navigator.ReturnToTitle().Forget("Sign-out after a failed main menu");

    /// <summary>The failure shows behind the closed curtain, which then opens on it.</summary>
    protected override async Task OnSetUpFailedAsync(Exception exception)
    {
        await Navigator.FadeOutAsync();
        Notify.SetNotifyMessage(Localize("fail_head"), Localize("fail"), OnFailureClosed);
        Log.Exception(exception, "The main menu could not start");
    }

    protected override async Task UncoverAsync()
    {
        if (IsReady)
        {
            await Navigator.FadeOutAsync();
        }

        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

    protected override async Task SetUpAsync()
    {
        await Navigator.ShowLoadingBarAsync(Localize("loading") + " main game...", 1);
        var backend = Backend ?? throw new InvalidOperationException("The main menu has no back end.");
        var answer = await backend.RpcTriggerGameStartAsync();
        SaveManager.ReceiveCommonResponse(answer);
        await Mail.FetchMailAsync(backend);
        Navigator.UpdateLoadingBar(Localize("loading") + " main game [1]...", 0.25f);
        await LoadCurrentPlayerAsync();
        Header?.Initialized(OnMailClick, OnAnnounceClick, OnSettingClick, OnLeaderboardClick, OnCurrencyClick);
        BindButtons();
        Navigator.UpdateLoadingBar(Localize("loading") + " main game [2]...", 0.5f);
        await LoadChatBarAsync();
        await LeaveVoiceChannelsAsync();
        LevelPanel?.Initialize();
        Banner?.Initialize();
        Navigator.UpdateLoadingBar(Localize("loading") + " main game [3]...", 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
    }

    /// <summary>The preview and the name; a preview that cannot dress is logged and the menu opens without it.</summary>
    private async Task LoadCurrentPlayerAsync()
    {
        var id = SaveManager.CurrentCharacterId;
        if (CharacterPreview is not null && !string.IsNullOrEmpty(id))
        {
            // The character's name is its id's text, and follows the language like every label.
            var name = CharacterPreview.GetComponent<LocalizationHandler>() ?? CharacterPreview.AddComponent<LocalizationHandler>();
            name.Key = id;
            name.TextMesh = CharacterPreview;
            name.SetlocalizationText(Localization.CurrentLanguage);
        }

        if (AvatarPreview is null)
        {
            return;
        }

        try
        {
            await AvatarPreview.LoadCurrentPlayer();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The character preview could not be dressed");
        }
    }

    /// <summary>
    /// No voice channel outlives the way back to the menu, whichever screen came before (a lost match connection
    /// leaves none itself). A failure is logged and the menu opens all the same.
    /// </summary>
    private async Task LeaveVoiceChannelsAsync()
    {
        try
        {
            await VoiceChatManager.LeaveAllChannelsAsync();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The voice channels could not be left");
        }
    }

    /// <summary>A chat bar that cannot start is logged; the menu opens without its lines.</summary>
    private async Task LoadChatBarAsync()
    {
        if (ChatFooter is null)
        {
            return;
        }

        try
        {
            await ChatFooter.Initialize(Transform);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The chat bar could not start");
        }
    }

    private void BindButtons()
    {
        if (IapButton is not null)
        {
            IapButton.Interactable = false;
        }

        Bind(StartButton, OnStartClick);
        Bind(ParkButton, OnParkClick);
        Bind(HeroButton, () => ToNextScene(SceneNavigator.SceneState.Character));
        Bind(SocialButton, () => ToNextScene(SceneNavigator.SceneState.Social));
        Bind(BagButton, () => ToNextScene(SceneNavigator.SceneState.Inventory));
        Bind(IapButton, () => ToNextScene(SceneNavigator.SceneState.IapShop));
        Bind(LeaderboardButton, () => ToNextScene(SceneNavigator.SceneState.Leaderboard));
    }

    /// <summary>True when the match server answers; otherwise the player is told and the menu is uncovered again.</summary>
    private async Task<bool> CoverAndCheckMatchServerAsync()
    {
        await Navigator.FadeOutAsync();
        if (await GamingNetworkManager.IsConnectedAsync())
        {
            return true;
        }

        await RefuseAsync();
        return false;
    }

    private async Task RefuseAsync()
    {
        Notify.NotifyError(Localize("sorry_connection"));
        await Navigator.FadeInAsync();
    }

    private static void Bind(Button? button, Func<Task> action) => button?.OnClickAnimation(0.2f, true, action);
}
