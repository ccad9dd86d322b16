using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The game-mode picker. Callers speak in game modes, never in list positions: the list order is kept beside the
/// entries and rebuilt with them. Entries are labelled from the text tables and relabelled on a language change.
/// Each dropdown is set up once in its life.
/// </summary>
public class GameModeDropDown : Behaviour
{
    private readonly List<GameMode> dropDownOrder = [];
    private Action<GameMode>? selectGameModeAction;
    private Action<SystemLanguage>? relabel;

    public Dropdown? Dropdown { get; set; }

    /// <summary>The modes of the list, in list order.</summary>
    public IReadOnlyList<GameMode> Modes => dropDownOrder;

    /// <summary>The mode of the entry shown, or none for an empty list.</summary>
    public GameMode? ShownMode => Dropdown is { } dropdown && dropdown.Value < dropDownOrder.Count ? dropDownOrder[dropdown.Value] : null;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    /// <summary>Every mode in value order; the None entry only when a name for it is given.</summary>
    public void Initialized(Action<GameMode>? selectGameMode, string? customNoneGameModeName)
    {
        var modes = Enum.GetValues<GameMode>().Where(m => m != GameMode.GameModeNone || !string.IsNullOrEmpty(customNoneGameModeName));
        Build([.. modes], selectGameMode);
    }

    /// <summary>The given modes, in the given order.</summary>
    public void Initialized(GameMode[] showedGameMode, Action<GameMode>? selectGameMode)
    {
        ArgumentNullException.ThrowIfNull(showedGameMode);
        Build(showedGameMode, selectGameMode);
    }

    /// <summary>Shows the mode's entry, reporting it when the entry changes. A mode the list lacks is ignored with a warning.</summary>
    public void SetDropDown(GameMode mode)
    {
        var position = dropDownOrder.IndexOf(mode);
        if (position < 0)
        {
            Log.Warning($"Game mode {mode} is not in this list; the shown mode stays.");
            return;
        }

        if (Dropdown is not null)
        {
            Dropdown.Value = position;
        }
    }

    public void Interactable(bool isInteractable)
    {
        if (Dropdown is not null)
        {
            Dropdown.Interactable = isInteractable;
        }
    }

    /// <summary>The text key of a mode's label.</summary>
    public static string? LabelKey(GameMode mode) => mode switch
    {
        GameMode.GameModeNone => "all",
        GameMode.GameModeSolo => "solo",
        GameMode.GameModeTeam => "team",
        GameMode.GameModeSurvivor => "survivor",
        _ => null,
    };

    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            LocalizationManager.RemoveEventOnLanguageChange(relabel);
        }
    }

    private void Build(IReadOnlyList<GameMode> modes, Action<GameMode>? selectGameMode)
    {
        var dropdown = Dropdown ?? throw new InvalidOperationException("The game-mode picker has no dropdown.");
        dropdown.ClearOptions();
        dropDownOrder.Clear();
        dropDownOrder.AddRange(modes);
        dropdown.AddOptions(modes.Select(m => m.ToString()));
        UpdateDropdownText(default);
        if (relabel is null && Game is { } game)
        {
            relabel = UpdateDropdownText;
            LocalizationManager.AddEventOnLanguageChange(relabel);
        }

        selectGameModeAction = selectGameMode;
        dropdown.OnValueChanged.AddListener(SentGameMode);
        dropdown.SelectedItemColor = ColorUtil.TryParseHexColor("#5059DC");
        dropdown.ItemCreated += MarkItem;
        if (selectGameModeAction is not null && Game is { } current)
        {
            selectGameModeAction(current.GamingNetworkManager.MatchSettingData.GameMode);
        }
    }

    private void UpdateDropdownText(SystemLanguage language)
    {
        if (Dropdown is not { } dropdown)
        {
            return;
        }

        var texts = LocalizationManager;
        var labels = new List<string>(dropDownOrder.Count);
        for (var i = 0; i < dropDownOrder.Count; i++)
        {
            var key = LabelKey(dropDownOrder[i]);
            if (key is null)
            {
                Log.Warning("Not knowing GameMode type");
                labels.Add(i < dropdown.Options.Count ? dropdown.Options[i].Text : dropDownOrder[i].ToString());
                continue;
            }

            labels.Add(texts?.GetLocalization(key) ?? key);
        }

        var value = dropdown.Value;
        dropdown.ClearOptions();
        dropdown.AddOptions(labels);
        dropdown.SetValueWithoutNotify(value);
        dropdown.RefreshShownValue();
    }

    private void SentGameMode(int position)
    {
        if (position >= 0 && position < dropDownOrder.Count)
        {
            selectGameModeAction?.Invoke(dropDownOrder[position]);
        }
    }

    private void MarkItem(int index, UiText label)
    {
        var item = label.GameObject.AddComponent<GameModeDropDownItem>();
        item.ItemLabel = label;
        item.IsOn(Dropdown is { } dropdown && dropdown.Value == index);
    }
}
