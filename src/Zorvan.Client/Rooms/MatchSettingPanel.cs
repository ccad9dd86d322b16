/*
 * Runs the create-room dialog around one editable record, SettingData. Initialize wires the
 * controls and the stage picker and leaves the dialog hidden; SetDefaultData then starts a new
 * record, resets the controls to match and opens it. Control listeners write each edit into the
 * current record, and OnGetStage does the same for a stage picked on the map panel. Create passes
 * the record to the callback given to Initialize and closes the dialog.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The create-room dialog: room name, optional password, the item switch and the stage; the mode is shown locked to
/// Solo. Each opening starts from the defaults, the default stage's picture and item-switch lock included; a record
/// handed to the create action is never touched again.
/// </summary>
public class MatchSettingPanel : RoomPanel
{
    private Func<MatchSettingData, Task>? sentSettingResult;
    private Action? onHide;
    /// <summary>
    /// Non-null only once the dialog has subscribed to language changes; guards against a second
    /// subscription and an unneeded removal.
    /// </summary>
    private Action<SystemLanguage>? relabel;
    /// <summary>
    /// Number of the newest picture load; ShowPictureAsync compares it after its wait.
    /// </summary>
    private int pictureGeneration;

    public UiText? RoomTicketLabel { get; set; }

    public InputField? RoomNameInput { get; set; }

    public GameModeDropDown? GameModeDropDown { get; set; }

    public Toggle? InGameItemsToggle { get; set; }

    public InputField? RoomPasswordInput { get; set; }

    public Toggle? PasswordToggle { get; set; }

    public Button? MapButton { get; set; }

    public Image? MapImage { get; set; }

    public UiText? MapText { get; set; }

    public SelectMapPanel? SelectMapPanel { get; set; }

    /// <summary>
    /// Replaced as a whole at each opening. The listeners read this property when they fire, so
    /// they write to the record then in use.
    /// </summary>
    public MatchSettingData SettingData { get; private set; } = new();

    /// <summary>The last stage picture load, for whoever waits for the dialog to settle.</summary>
    public Task PictureLoad { get; private set; } = Task.CompletedTask;

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    /// <summary>
    /// Meant to run once before the first opening, since WireControls adds listeners to the input
    /// fields and toggles without removing earlier ones.
    /// </summary>
    public void Initialize(Func<MatchSettingData, Task>? onResult, Action? onHidden)
    {
        WireControls();
        GameModeDropDown?.Initialized(mode => SettingData.GameMode = mode, "Solo");
        if (SelectMapPanel is { } picker)
        {
            // The dialog steps aside for the picker: closed without a pick, it comes back with its edits.
            picker.Initialized(OnGetStage, Show);
            picker.CreateMapSelect(GameDataManager.MasterDataContainer.StagePrototypes);
        }

        sentSettingResult = onResult;
        onHide = onHidden;
        GameModeDropDown?.Interactable(false);
        Hide();
    }

    /// <summary>
    /// The stage is whichever key the table lists first, or empty without a game or stages. A
    /// missing user name leaves just "'s Room" as the room name.
    /// </summary>
    public MatchSettingData GetDefaultMatchSettingData()
    {
        var game = Game;
        return new MatchSettingData
        {
            StageId = game?.GameDataManager.MasterDataContainer.StagePrototypes?.StagePrototypes?.Keys.FirstOrDefault() ?? string.Empty,
            RoomName = (game?.NakamaService.UserData.Username ?? string.Empty) + "'s Room",
            GameMode = GameMode.GameModeSolo,
            RoomPassword = string.Empty,
            InGameItems = false,
            MaxPlayer = MatchSettingData.DefaultMaxPlayer,
        };
    }

    public void SetDefaultData()
    {
        SettingData = GetDefaultMatchSettingData();
        RoomNameInput?.SetTextWithoutNotify(SettingData.RoomName ?? string.Empty);
        GameModeDropDown?.SetDropDown(GameMode.GameModeSolo);
        RoomPasswordInput?.SetTextWithoutNotify(string.Empty);
        PasswordToggle?.SetIsOnWithoutNotify(false);
        // The silent setter above does not reach the listener, so the handler is called directly
        // to clear the password and lock its field.
        OnPasswordToggle(false);
        OnItemsToggle(false);
        InGameItemsToggle?.SetIsOnWithoutNotify(false);
        var stageId = SettingData.StageId ?? string.Empty;
        MapText?.Value = StageName(stageId);
        // The picture and the switch's lock follow the default stage too, not the last pick of an earlier opening.
        if (InGameItemsToggle is not null)
        {
            // Only the lock follows the stage here; the switch itself stays off even where items
            // are allowed, unlike after a pick in OnGetStage.
            InGameItemsToggle.Interactable = HardedCodeStageData.GetStageDataByStageId(stageId).InGameItems;
        }

        PictureLoad = ShowPictureAsync(stageId);
        GameModeDropDown?.Interactable(false);
        Show();
    }

    /// <summary>
    /// Takes a stage from the picker. Items go on and the switch unlocks where the stage allows
    /// them; elsewhere both go off, replacing the player's earlier choice. The dialog reopens only
    /// for a pick that is not the default, because the map button had hidden it.
    /// </summary>
    public void OnGetStage(StagePrototype stagePrototype, bool isDefaultMap)
    {
        ArgumentNullException.ThrowIfNull(stagePrototype);
        var stageId = stagePrototype.StageId ?? string.Empty;
        SettingData.StageId = stageId;
        var allowsItems = HardedCodeStageData.GetStageDataByStageId(stageId).InGameItems;
        if (InGameItemsToggle is not null)
        {
            InGameItemsToggle.SetIsOnWithoutNotify(allowsItems);
            // Called by hand because the silent setter leaves SettingData unchanged.
            OnItemsToggle(allowsItems);
            InGameItemsToggle.Interactable = allowsItems;
        }
        else
        {
            // Without a switch the record still has to follow the stage's rule.
            OnItemsToggle(allowsItems);
        }

        MapText?.Value = StageName(stageId);
        PictureLoad = ShowPictureAsync(stageId);
        if (!isDefaultMap)
        {
            Show();
        }
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            LocalizationManager.RemoveEventOnLanguageChange(relabel);
        }
    }

    private void WireControls()
    {
        RoomNameInput?.OnEndEdit.AddListener(text => SettingData.RoomName = text);
        RoomPasswordInput?.OnEndEdit.AddListener(text => SettingData.RoomPassword = text);
        InGameItemsToggle?.OnValueChanged.AddListener(OnItemsToggle);
        PasswordToggle?.OnValueChanged.AddListener(OnPasswordToggle);
        LeftButton?.OnClickAnimation(() =>
        {
            Hide();
            onHide?.Invoke();
        });
        RightButton?.OnClickAnimation(0.2f, true, Create);
        MapButton?.OnClickAnimation(() =>
        {
            Hide();
            SelectMapPanel?.ShowMaps();
        });
        Relabel(default);
        // GameManager only decides whether to subscribe; the texts themselves come from
        // LocalizationManager.
        if (relabel is null && Game is { } game)
        {
            relabel = Relabel;
            LocalizationManager.AddEventOnLanguageChange(relabel);
        }
    }

    private void Create()
    {
        // A field still being typed in has not ended its editing; its text is what the player sees and means.
        if (RoomNameInput is { IsFocused: true } name)
        {
            SettingData.RoomName = name.Value;
        }

        // The pattern also holds when there is no toggle, so a dialog without one still takes the
        // password; only a toggle that is off keeps the focused text out.
        if (RoomPasswordInput is { IsFocused: true } password && PasswordToggle is not { IsOn: false })
        {
            SettingData.RoomPassword = password.Value;
        }

        var settings = SettingData;
        // The call is not awaited, so the dialog closes at once, before the outcome is known.
        // Without a callback nothing is sent, but it still closes.
        sentSettingResult?.Invoke(settings).Forget("Creating a room");
        Hide();
        onHide?.Invoke();
    }

    private void OnItemsToggle(bool isOn) => SettingData.InGameItems = isOn;

    /// <summary>
    /// Switching off clears both the field and the record, because the silent setter raises no edit
    /// event; a password typed before does not come back when the switch goes on again.
    /// </summary>
    private void OnPasswordToggle(bool isOn)
    {
        if (!isOn)
        {
            RoomPasswordInput?.SetTextWithoutNotify(string.Empty);
            SettingData.RoomPassword = string.Empty;
        }

        if (RoomPasswordInput is not null)
        {
            RoomPasswordInput.Interactable = isOn;
        }
    }

    private async Task ShowPictureAsync(string stageId)
    {
        // Only the newest pick's picture lands, whatever order the loads end in.
        var generation = ++pictureGeneration;
        var sprite = await AddressableIconManager.LoadStageIconAsync(stageId);
        // If pick A starts load 1 and pick B load 2, A finishing last finds 1 against 2 and is
        // dropped.
        if (generation == pictureGeneration && MapImage is not null)
        {
            MapImage.Sprite = sprite;
        }
    }

    /// <summary>
    /// Runs once during wiring and again on each language change; the argument is unused. A missing
    /// text shows its key.
    /// </summary>
    private void Relabel(SystemLanguage language)
    {
        var texts = LocalizationManager;
        var create = texts?.GetLocalization("roomcreate_createroom") ?? "roomcreate_createroom";
        HeaderText?.Value = create;
        RightButtonText?.Value = create;
        LeftButtonText?.Value = texts?.GetLocalization("roomcreate_cancel") ?? "roomcreate_cancel";
        // Before a stage is chosen there is no name to translate, so the map label is left alone.
        if (SettingData.StageId is { Length: > 0 } stageId)
        {
            MapText?.Value = StageName(stageId);
        }
    }

    /// <summary>
    /// An empty id gives an empty label without a lookup; a stage without a text shows its id.
    /// </summary>
    private string StageName(string stageId) =>
        stageId.Length == 0 ? string.Empty : LocalizationManager.GetLocalization(stageId) ?? stageId;
}
