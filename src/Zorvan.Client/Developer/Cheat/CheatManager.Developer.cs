#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Cheat;

// The console itself: a panel that sets the wallet and adds characters through the developer server calls.
public partial class CheatManager
{
    public GameObject? cheatPanel;
    public CheatItem cheatItem = new();
    public CheatCharacter cheatCharacter = new();
    public Button? shopButton;
    public Button? leaderboardButton;

    /// <summary>The console's test outfits, made with its panel.</summary>
    public Developer.TestAvatarUI? TestAvatarUI { get; set; }
    public bool isCheatOpen;
    private bool isInitialize;

    /// <summary>The facade the console calls; none takes the application's.</summary>
    public NakamaService? Backend { get; set; }

    /// <summary>The master data whose characters can be added; none takes the application's.</summary>
    public MasterDataContainer? MasterDataSource { get; set; }

    /// <summary>The player data that takes a written record; none takes the application's.</summary>
    public SaveManager? SaveManagerSource { get; set; }

    /// <summary>Shows a toast; none uses the application's popup service.</summary>
    public Action<string, float>? ShowToast { get; set; }

    /// <summary>Gives the text of a key; none uses the application's texts.</summary>
    public Func<string, string>? Localize { get; set; }

    // The developer console is a tool over the whole game: it reaches every service through the application object.
    public GameManager? GameManager => GameManager.Instance;

    public NakamaService? NakamaService => Backend ?? GameManager?.NakamaService;

    public MasterDataContainer? MasterData => MasterDataSource ?? GameManager?.GameDataManager.MasterDataContainer;

    public NotifyManager? NotifyManager => GameManager?.NotifyManager;

    public SaveManager? SaveManager => SaveManagerSource ?? GameManager?.SaveManager;

    public bool IsInitialized => isInitialize;

    protected override void Start() => cheatPanel?.SetActive(isCheatOpen);

    /// <summary>Wires the panel once: every sign-in calls this, and wiring again would run each click once per sign-in.</summary>
    public void Initialize()
    {
        if (!isCheatEnable || isInitialize)
            return;
        Log.Trace();
        cheatItem.cheatCurrency.UserDataSource = () => NakamaService?.UserData;
        cheatItem.cheatCurrency.Initialize(SetCheatCurrency);
        cheatCharacter.SetupButtons(id => OnUnlockCharacterById(id).Forget("Adding a character failed"), OnUnlockCharacterAll);
        shopButton?.OnClick.AddListener(OpenShop);
        leaderboardButton?.OnClick.AddListener(OpenLeaderboardPopup);
        isInitialize = true;
    }

    public void ToggleCheat()
    {
        if (!isInitialize)
            return;
        isCheatOpen = !isCheatOpen;
        cheatPanel?.SetActive(isCheatOpen);
        if (isCheatOpen)
            cheatItem.cheatCurrency.SetCurrentCurrency();
        else
            CloseCheat();
    }

    public void CloseCheat()
    {
        isCheatOpen = false;
        cheatItem.Reset();
        cheatPanel?.SetActive(false);
    }

    /// <summary>The main menu keeps its shop button switched off; developers reach the shop from here.</summary>
    public void OpenShop()
    {
        if (GameManager?.SceneNavigator is not { } navigator)
            return;
        CloseWithSettings();
        OpenShopAsync(navigator).Forget("Opening the shop");
    }

    /// <summary>The leaderboard popup has no button of its own in the game (the main menu's opens the screen); developers open it here.</summary>
    public void OpenLeaderboardPopup()
    {
        if (GameManager is not { } game)
            return;
        CloseWithSettings();
        game.ShowLeaderboard();
    }

    /// <summary>The console's doors leave through the settings popup it was opened from, which closes the console with it.</summary>
    private void CloseWithSettings()
    {
        if (FindFirstObjectByType<SettingUi>() is { } settings)
            settings.Hide();
        else
            CloseCheat();
    }

    private static async Task OpenShopAsync(SceneNavigator navigator)
    {
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.IapShop);
    }

    public void SetCheatCurrency(CheatSetWalletRequest request) => SetCheatCurrencyAsync(request).Forget();

    public async Task OnUnlockCharacterById(string characterIdInput)
    {
        var playerInfo = await ReadUserStorage() ?? throw new InvalidOperationException("No player record");
        var characters = playerInfo.Characters ?? throw new InvalidOperationException("The player record has no characters");
        if (MasterData?.CharacterProtoTypes?.ContainsKey(characterIdInput) != true)
        {
            LogWarningNotify("character_not_found", characterIdInput);
            return;
        }
        if (characters.ContainsKey(characterIdInput))
        {
            LogErrorAndNotify("character_already_exists", characterIdInput);
            return;
        }
        characters[characterIdInput] = CreateNewCharacterInfo(characterIdInput);
        // A refused write passes on to the caller: announcing the character would tell of an unlock that did not happen.
        await WritePlayerRecordAsync(playerInfo);
        LogAndNotify("add_character", characterIdInput);
    }

    public void OnUnlockCharacterAll() => UnlockAllCharacters().Forget("Unlocking every character failed");

    public async Task<PlayerInfo?> ReadUserStorage() =>
        await RequireBackend().ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo);

    public PlayerCharacterInfo CreateNewCharacterInfo(string characterIdInput) =>
        new() { CharacterId = characterIdInput, Equipments = new PlayerEquipmentsInfo() };

    /// <summary>Overwrites the player record; a failure is logged and swallowed, so the caller carries on.</summary>
    public async Task SetCheatCharacter(PlayerInfo playerInfo)
    {
        Log.Trace();
        try
        {
            await WritePlayerRecordAsync(playerInfo);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The player record could not be written");
        }
    }

    /// <summary>Overwrites the player record through the developer call and takes it into the save once written.</summary>
    public async Task WritePlayerRecordAsync(PlayerInfo playerInfo)
    {
        var backend = RequireBackend();
        await backend.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player,
            Key = NakamaConstant.Key.PlayerInfo,
            UserId = backend.Account?.User?.Id ?? backend.Session?.UserId,
            Value = NakamaJson.Serialize(playerInfo),
        });
        SaveManager?.ReceivePlayerInfoData(playerInfo);
    }

    public void LogErrorAndNotify(string message, string characterIdInput)
    {
        Log.Error(message + ": " + characterIdInput);
        Notify(message, characterIdInput);
    }

    public void LogAndNotify(string message, string characterIdInput)
    {
        Log.Debug(message + ": " + characterIdInput);
        Notify(message, characterIdInput);
    }

    public void LogWarningNotify(string message, string characterIdInput)
    {
        Log.Warning(message + ": " + characterIdInput);
        Notify(message, characterIdInput);
    }

    private async Task SetCheatCurrencyAsync(CheatSetWalletRequest request)
    {
        Log.Trace();
        try
        {
            var backend = RequireBackend();
            await backend.RpcCheatSetWallet(request);
            await backend.FetchUserAccountAsync();
            var header = FindFirstObjectByType<Header>();
            if (header is { IsActiveAndEnabled: true })
                header.UpdateCurrency();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The wallet could not be set");
        }
    }

    private async Task UnlockAllCharacters()
    {
        var playerInfo = await ReadUserStorage() ?? throw new InvalidOperationException("No player record");
        var characters = playerInfo.Characters ?? throw new InvalidOperationException("The player record has no characters");
        var prototypes = MasterData?.CharacterProtoTypes ?? new Dictionary<string, CharacterPrototype>();
        if (characters.Count == prototypes.Count)
        {
            LogErrorAndNotify("all_characters_already_exists", "");
            return;
        }
        foreach (var id in prototypes.Keys)
            characters.TryAdd(id, CreateNewCharacterInfo(id));
        // As with one character: a refused write ends here, so no toast tells of characters that were not added.
        await WritePlayerRecordAsync(playerInfo);
        LogAndNotify("unlock_all_characters", "");
    }

    private void Notify(string message, string characterIdInput)
    {
        var text = Text(message).ToLowerInvariant() + ": " + (characterIdInput.Length == 0 ? "" : Text(characterIdInput));
        if (ShowToast is { } show)
            show(text, 2f);
        else
            NotifyManager?.SetNotifySmallMessage(text, 2f);
    }

    private string Text(string key) => Localize?.Invoke(key) ?? GameManager?.LocalizationManager.GetLocalization(key) ?? key;

    private NakamaService RequireBackend() =>
        NakamaService ?? throw new InvalidOperationException("The cheat console has no back end");
}
#endif
