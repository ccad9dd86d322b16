/*
 * Keeps a working copy of the room settings between the match server and the controls. Each
 * control's listener writes its edit into MatchSettingData, confirming sends that copy and reads
 * the server again, and cancelling only reads again. GetAndSetDataAsync fills the controls and
 * then replaces the copy, so unsent edits last only until the next read. IsInteractable switches
 * the page between host and guest, and runs before each read that follows set-up or an update
 * because the host may have changed.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The room-settings page of the waiting room's side menu: stage, name, mode, password and items as the match
/// server holds them. The host edits and confirms; everyone else reads them locked under the not-host overlay.
/// The password reaches this page only for the host and is never logged.
/// </summary>
public class SideMenuGameSettingPanel : SideMenuPanel
{
    /// <summary>
    /// The modes offered in the dropdown, in the order they are handed to it.
    /// </summary>
    public static readonly GameMode[] Modes = [GameMode.GameModeSolo, GameMode.GameModeTeam, GameMode.GameModeSurvivor];

    public CanvasGroup? NotRoomMasterCanvas { get; set; }

    public InputField? RoomNameInputField { get; set; }

    public CanvasGroup? WriteGameModeDropdown { get; set; }

    public GameModeDropDown? GameModeDropDown { get; set; }

    public Button? MapSelectButton { get; set; }

    public UiText? MapNameText { get; set; }

    public CanvasGroup? ReadGameModeDropDown { get; set; }

    public UiText? ReadGameModeText { get; set; }

    public SelectMapPanel? SelectMapPanel { get; set; }

    public InGameItemsToggle? InGameItemsToggle { get; set; }

    public SideMenuRoomSettingPasswordInput? RoomSettingPasswordInput { get; set; }

    public CanvasGroup? ButtonsCanvasGroup { get; set; }

    public Button? CancelButton { get; set; }

    public Button? ConfirmButton { get; set; }

    /// <summary>What the page shows and the host edits; replaced by every read.</summary>
    public MatchSettingData MatchSettingData { get; private set; } = new();

    public bool IsEditable { get; private set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    public async Task InitializeAsync()
    {
        // The listeners look up the MatchSettingData property at each call. Capturing the object
        // instead would send edits to an outdated copy after the first read replaces it.
        RoomNameInputField?.OnEndEdit.AddListener(text => MatchSettingData.RoomName = text);
        GameModeDropDown?.Initialized(Modes, mode => MatchSettingData.GameMode = mode);
        if (SelectMapPanel is { } picker)
        {
            // The looks must be in place before CreateMapSelect, which hands them to the cards. A
            // table that was already set is kept and nothing is loaded.
            picker.Looks ??= MapSelectData.ParseTable((await AddressableManager.LoadTextAssetAsync(RoomAddresses.MapSelectData)).Text);
            picker.Initialized(OnGetStage);
            // This calls OnGetStage at once with the preselected stage, before the server has been
            // read. The read at the end of this method then replaces that first choice. It throws
            // when the master data has no stages.
            picker.CreateMapSelect(GameDataManager.MasterDataContainer.StagePrototypes);
        }

        MapSelectButton?.OnClickAnimation(() => SelectMapPanel?.ShowMaps());
        if (InGameItemsToggle is { } items)
        {
            items.Initialize();
            items.IsOn += on => MatchSettingData.InGameItems = on;
        }

        if (RoomSettingPasswordInput is { } password)
        {
            password.Initialize();
            password.OnSentPassword += text => MatchSettingData.RoomPassword = text;
        }

        // Cancel needs no undo record: a new read overwrites the controls and drops the edited
        // copy.
        CancelButton?.OnClickAnimation(() => GetAndSetDataAsync().Forget("Reading the room settings again"));
        ConfirmButton?.OnClickAnimation(() => SendAsync().Forget("Sending the room settings"));
        // The lock is set before the read is awaited, so a guest cannot edit while the answer is
        // on its way.
        IsInteractable(IsRoomHeader);
        await GetAndSetDataAsync();
    }

    public override async Task ReceiveUpdateDataAsync()
    {
        IsInteractable(IsRoomHeader);
        await GetAndSetDataAsync();
    }

    public async Task GetAndSetDataAsync()
    {
        var read = await GamingNetworkManager.GetMatchSettingAsync();
        // The page can be destroyed while the request runs; its controls must not be touched after
        // that.
        if (!this.IsAlive())
        {
            return;
        }

        var host = IsRoomHeader;
        if (RoomNameInputField is not null)
        {
            RoomNameInputField.Value = read.RoomName ?? string.Empty;
        }

        GameModeDropDown?.SetDropDown(read.GameMode);
        if (ReadGameModeText is not null)
        {
            // A mode without a label key gives an empty text, not a failed look-up.
            ReadGameModeText.Value = GameModeDropDown.LabelKey(read.GameMode) is { } key ? LocalizationManager.GetLocalization(key) : string.Empty;
        }

        if (MapNameText is not null)
        {
            MapNameText.Value = LocalizationManager.GetLocalization(read.StageId ?? string.Empty);
        }

        var rule = HardedCodeStageData.GetStageDataByStageId(read.StageId ?? string.Empty);
        // The stage's rule can overrule the room's setting. With items on in the room but not
        // allowed on the stage, the toggle shows off and is locked for the host too.
        InGameItemsToggle?.SetOn(read.InGameItems && rule.InGameItems);
        InGameItemsToggle?.Interactable(host && rule.InGameItems);
        RoomSettingPasswordInput?.GetAndSetData(read.RoomPassword);
        // The copy is replaced last: should filling a control above raise its listener, the write
        // lands in the old copy and is dropped here.
        MatchSettingData = read;
    }

    /// <summary>Sends the working copy; a refusal is shown with the server's or the client's reason, then the page reads again.</summary>
    public async Task UpdateRoomSettingAsync(MatchSettingData matchSettingData)
    {
        var navigator = SceneNavigator;
        var token = await navigator.ShowSmallLoadingAsync();
        try
        {
            await GamingNetworkManager.ChangeMatchSettingAsync(matchSettingData);
        }
        catch (Exception exception)
        {
            // The exception ends here after being shown, so SendAsync goes on to its read and a
            // refused change is replaced by the server's values.
            NotifyManager.NotifyError(exception);
        }
        finally
        {
            // Runs on success and on failure alike; the token names the loading display opened
            // above, which would otherwise stay up.
            navigator.CloseSmallLoading(token);
        }
    }

    public void IsInteractable(bool isInteractable)
    {
        IsEditable = isInteractable;
        // The groups work in opposite pairs: a guest gets the overlay and the read-only mode text,
        // the host gets the mode dropdown and the buttons.
        SetShown(NotRoomMasterCanvas, !isInteractable);
        SetShown(WriteGameModeDropdown, isInteractable);
        SetShown(ReadGameModeDropDown, !isInteractable);
        SetShown(ButtonsCanvasGroup, isInteractable);
        if (RoomNameInputField is not null)
        {
            RoomNameInputField.Interactable = isInteractable;
        }

        GameModeDropDown?.Interactable(isInteractable);
        if (MapSelectButton is not null)
        {
            MapSelectButton.Interactable = isInteractable;
        }

        // Only the host check counts here. GetAndSetDataAsync narrows it by the stage's rule
        // afterwards, so it has to run after this method.
        InGameItemsToggle?.Interactable(isInteractable);
        RoomSettingPasswordInput?.Interactable(isInteractable);
        if (CancelButton is not null)
        {
            CancelButton.Interactable = isInteractable;
        }

        if (ConfirmButton is not null)
        {
            ConfirmButton.Interactable = isInteractable;
        }
    }

    /// <summary>
    /// Takes the picker's preselection and a real pick in the same way, whatever isDefaultMap says.
    /// The stage goes only into the working copy; the server learns of it on confirm.
    /// </summary>
    public void OnGetStage(StagePrototype stagePrototype, bool isDefaultMap)
    {
        ArgumentNullException.ThrowIfNull(stagePrototype);
        MatchSettingData.StageId = stagePrototype.StageId;
        if (MapNameText is not null)
        {
            MapNameText.Value = LocalizationManager.GetLocalization(stagePrototype.StageId ?? string.Empty);
        }

        InGameItemsToggle?.OnGetStageData(HardedCodeStageData.GetStageDataByStageId(stagePrototype.StageId ?? string.Empty));
        SelectMapPanel?.Hide();
    }

    private async Task SendAsync()
    {
        // A name typed but not yet ended is what the host sees in the field: it is the name sent.
        if (RoomNameInputField is not null)
        {
            MatchSettingData.RoomName = RoomNameInputField.Value;
        }

        await UpdateRoomSettingAsync(MatchSettingData);
        // The read waits for the send to finish, so the page ends up showing what the server holds
        // after the change.
        await GetAndSetDataAsync();
    }

    private static void SetShown(CanvasGroup? group, bool shown)
    {
        if (group is null)
        {
            return;
        }

        if (shown)
        {
            group.Show();
        }
        else
        {
            group.Hide();
        }
    }
}
