using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.MainMenu;

/// <summary>
/// The main menu: tells the back end a game session begins, takes in the answer and the mailbox, sets up the
/// header and the hub buttons behind the loading bar, then uncovers the screen.
/// </summary>
public class MainGameScene : Behaviour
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

    /// <summary>The start-up routine, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; private set; }

    /// <summary>True once every control is set up; false after a failed start.</summary>
    public bool IsReady { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    public async Task ToNextScene(SceneNavigator.SceneState sceneState)
    {
        var navigator = Game.SceneNavigator;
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
            await Game.GamingNetworkManager.EnterParkAsync();
        }
        catch (Exception exception)
        {
            // The server answered the check but refused or dropped the entry: the menu stays usable.
            Log.Exception(exception, "Entering the park failed");
            await RefuseAsync();
            return;
        }

        Game.SceneNavigator.UnloadMainGameBackgroundScene();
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

    protected override void Awake()
    {
        if (GameManager.Instance is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = StartAsync();
        }
    }

    private async Task StartAsync()
    {
        var game = Game;
        var navigator = game.SceneNavigator;
        await navigator.ShowLoadingBarAsync(Localize("loading") + " main game...", 1);
        try
        {
            var backend = Backend ?? throw new InvalidOperationException("The main menu has no back end.");
            var answer = await backend.RpcTriggerGameStartAsync();
            game.SaveManager.ReceiveCommonResponse(answer);
            await MailServices.FetchMailAsync(backend);
        }
        catch (Exception exception)
        {
            await navigator.FadeOutAsync();
            // Closing the popup signs out; the player is taken back to Title rather than left on a dead menu.
            game.NotifyManager.SetNotifyMessage(Localize("fail_head"), Localize("fail"), () => navigator.ReturnToTitle().Forget("Sign-out after a failed main menu"));
            Log.Exception(exception, "The main menu could not start");
            navigator.CloseLoadingBar();
            await navigator.FadeInAsync();
            return;
        }

        navigator.UpdateLoadingBar(Localize("loading") + " main game [1]...", 0.25f);
        await LoadCurrentPlayerAsync(game);
        Header?.Initialized(OnMailClick, OnAnnounceClick, OnSettingClick, OnLeaderboardClick, OnCurrencyClick);
        BindButtons();
        navigator.UpdateLoadingBar(Localize("loading") + " main game [2]...", 0.5f);
        await LoadChatBarAsync();
        await LeaveVoiceChannelsAsync(game);
        LevelPanel?.Initialize();
        Banner?.Initialize();
        navigator.UpdateLoadingBar(Localize("loading") + " main game [3]...", 0.75f);
        await navigator.LoadMainGameBackgroundSceneAsync();
        navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1);
        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
        IsReady = true;
        await navigator.FadeInAsync();
    }

    /// <summary>The preview and the name; a preview that cannot dress is logged and the menu opens without it.</summary>
    private async Task LoadCurrentPlayerAsync(GameManager game)
    {
        var id = game.SaveManager.CurrentCharacterId;
        if (CharacterPreview is not null && !string.IsNullOrEmpty(id))
        {
            // The character's name is its id's text, and follows the language like every label.
            var name = CharacterPreview.GetComponent<LocalizationHandler>() ?? CharacterPreview.AddComponent<LocalizationHandler>();
            name.Key = id;
            name.TextMesh = CharacterPreview;
            name.SetlocalizationText(game.LocalizationManager.CurrentLanguage);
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
    private static async Task LeaveVoiceChannelsAsync(GameManager game)
    {
        try
        {
            await game.VoiceChatManager.LeaveAllChannelsAsync();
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
    private static async Task<bool> CoverAndCheckMatchServerAsync()
    {
        await Game.SceneNavigator.FadeOutAsync();
        if (await Game.GamingNetworkManager.IsConnectedAsync())
        {
            return true;
        }

        await RefuseAsync();
        return false;
    }

    private static async Task RefuseAsync()
    {
        Game.NotifyManager.NotifyError(Localize("sorry_connection"));
        await Game.SceneNavigator.FadeInAsync();
    }

    private static void Bind(Button? button, Func<Task> action) => button?.OnClickAnimation(0.2f, true, action);

    private static string Localize(string key) => Game.LocalizationManager.GetLocalization(key);
}
