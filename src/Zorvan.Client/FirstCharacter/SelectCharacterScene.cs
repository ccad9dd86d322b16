using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.FirstCharacter;

/// <summary>
/// The first-character screen of a new account: the available characters as a list, the chosen one previewed with
/// its name, description and stat bars, and the create button that makes it the account's first character and
/// goes on to the main menu. A failed step says so in a popup and leaves the screen usable.
/// </summary>
public class SelectCharacterScene : GameScreen
{
    public const string PlayerInfoMissing = "PlayerInfo is still null";

    private string selectedCharacterId = string.Empty;

    public Button? CreateCharacterButton { get; set; }

    public NewAccountSelectCharacterPanel? SelectCharacterPanel { get; set; }

    public CharacterInfoPanel? CharacterInfoPanel { get; set; }

    public Button? SettingButton { get; set; }

    public AvatarModelDisplayController? AvatarModelDisplayController { get; set; }

    public string SelectedCharacterId => selectedCharacterId;

    /// <summary>The last selection's work (info and preview), for whoever waits for it.</summary>
    public Task? Selection { get; private set; }

    /// <summary>The last create's work, for whoever waits for it.</summary>
    public Task? Creation { get; private set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    protected override string ScreenName => "first-character screen";

    /// <summary>A first-character screen that could not be built goes back to the title.</summary>
    protected override void OnFailureClosed() => Navigator.ReturnToTitle().Forget("Back to the title");

    public void OnCharacterSelect(string characterId)
    {
        Selection = SelectAsync(characterId);
        Selection.Forget("Character selection");
    }

    public void OnCreateButtonClick()
    {
        Creation = CreateAsync();
        Creation.Forget("Create character");
    }

    protected override async Task SetUpAsync()
    {
        ShowLoadingStep("load", 1, 0.25f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        ShowLoadingStep("load", 2, 0.55f);
        await Required(SelectCharacterPanel).Initialized(OnCharacterSelect, true);
        ShowLoadingStep("load", 3, 0.75f);
        await Required(CharacterInfoPanel).InitializeAsync();
        CreateCharacterButton?.OnClickAnimation(0.2f, false, OnCreateButtonClick);
        SettingButton?.OnClickAnimation(0.2f, false, Game.ShowSetting);
        Navigator.UpdateLoadingBar(Localize("load_complete"), 1);
    }

    private async Task SelectAsync(string characterId)
    {
        if (characterId == selectedCharacterId)
        {
            return;
        }

        var navigator = Navigator;
        await navigator.ShowSmallLoadingAsync();
        selectedCharacterId = characterId;
        try
        {
            var prototype = GameDataManager.MasterDataContainer.CharacterProtoTypes?.GetValueOrDefault(characterId)
                ?? throw new KeyNotFoundException($"Character '{characterId}' is not in the master data.");
            var info = Required(CharacterInfoPanel).SetData(prototype);
            info.Forget("Character info of " + characterId);
            await Required(AvatarModelDisplayController).LoadAvatar(characterId, null);
            await info;
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The preview of " + characterId + " could not load");
        }
        finally
        {
            navigator.CloseSmallLoading();
        }
    }

    private async Task CreateAsync()
    {
        var navigator = Navigator;
        try
        {
            await navigator.ShowSmallLoadingAsync();
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The spinner could not show");
            return;
        }

        Exception? serverFailure = null;
        try
        {
            var request = new CreatePlayerRequest { CharacterId = selectedCharacterId };
            await NakamaService.UpdateAndFetchUserAccount(null, null, selectedCharacterId);
            await NakamaService.RpcCreateCharacter(request);
        }
        catch (Exception exception)
        {
            // The record is read anyway: the server may have made the character before the failure reached us.
            serverFailure = exception;
            PlatformLog.Exception(exception, "Creating the first character failed");
        }

        try
        {
            var record = await NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo);
            SaveManager.ReceivePlayerInfoData(record);
            if (record is null)
            {
                throw new InvalidOperationException(PlayerInfoMissing);
            }

            await navigator.FadeOutAsync();
            // The spinner is this screen's: left open, it would stay over the main menu once another holder closed.
            navigator.CloseSmallLoading();
            navigator.Next(SceneNavigator.SceneState.MainGame);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The first character's record could not be read");
            navigator.CloseSmallLoading();
            // The cause the player can act on is the server's refusal when there was one.
            Notify.NotifyError(serverFailure ?? exception);
        }
    }

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The first-character screen has no " + typeof(T).Name + ".");
}
