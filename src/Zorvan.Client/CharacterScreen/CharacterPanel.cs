/*
 * Coordinates the parts of the character screen and keeps its action button in step with the
 * selected character and the current state. Initialize must run first: it stores the scene, and
 * list selections and grid requests throw without it. A selection goes through the scene, which
 * loads the model, then to the stat view, tabs and column. The scene sets its state before calling
 * a state-enter method here, so the button methods can branch on CurrentState. Button taps go back
 * to the scene, which decides what the action does.
 */
using Zorvan.Engine;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The character screen's panel: the Status, Costume and Accessory tabs, the character list and stat view of
/// Status, the equipment column and item grid of Costume and Accessory, and the single action button, whose look
/// and label it decides ("select", "unlock", "equip", "unequip"). Each list selection counts a generation, so a
/// selection overtaken by a later one stops before it paints the panel.
/// </summary>
public class CharacterPanel : Behaviour
{
    public const string Address = "Ui/Widgets/CharacterPanel";

    /// <summary>
    /// The service instance subscribed to, kept so that OnDestroy unsubscribes from that same
    /// object; null means not subscribed.
    /// </summary>
    private LocalizationManager? listeningTo;
    private int selectionGeneration;

    public SelectCharacterPanel? SelectCharacterPanel { get; set; }

    public CharacterEquipPanel? EquipPanel { get; set; }

    public TabGroup? MainTabGroup { get; set; }

    public CharacterPanelStatus? StatusRightPanel { get; set; }

    public CharacterInventoryPanel? InventoryPanel { get; set; }

    public Button? ActionButton { get; set; }

    public UiText? ActionButtonText { get; set; }

    /// <summary>The button looks of the theme for "equip", for "select" and "unlock", and for "unequip".</summary>
    public string EquipButtonStyle { get; set; } = "accept";

    public string SelectButtonStyle { get; set; } = "primary";

    public string UnEquipButtonStyle { get; set; } = "cancel";

    /// <summary>
    /// Set as soon as a selection starts, before its model and stats have loaded, so it can be
    /// ahead of what the panel shows.
    /// </summary>
    public string? SelectCharacterId { get; private set; }

    public CharacterScene? CharacterScene { get; private set; }

    /// <summary>
    /// Read through from the scene on each access, so it can change across an await; None until
    /// Initialize has stored the scene.
    /// </summary>
    public CharacterSceneState CurrentState => CharacterScene?.CurrentState ?? CharacterSceneState.None;

    public CharacterInventoryPanel? CharacterInventoryPanel => InventoryPanel;

    /// <summary>The key the action button is labelled with now; null before its first label.</summary>
    public string? ActionLabelKey { get; private set; }

    /// <summary>The theme look the action button wears now.</summary>
    public string? ActionStyle { get; private set; }

    public bool IsActionButtonShown => ActionButton is { } button && button.GameObject.ActiveSelf;

    public Engine.Rendering.Sprite? EquipButtonSprite => Sprite(EquipButtonStyle);

    public Engine.Rendering.Sprite? UnEquipButtonSprite => Sprite(UnEquipButtonStyle);

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    public async Task Initialize(CharacterScene characterScene)
    {
        // Stored before the list receives its callback, because OnCharacterSelect throws without a
        // scene.
        CharacterScene = characterScene ?? throw new ArgumentNullException(nameof(characterScene));
        await Required(SelectCharacterPanel).Initialized(OnCharacterSelect, false);
        await Required(StatusRightPanel).InitializeAsync();
        var column = Required(EquipPanel);
        await column.Initialized();
        // A tap on a column slot moves the grid to that slot's sub-category. The grid is looked up
        // at tap time, and a slot the grid's bar does not hold is ignored.
        column.OnSlotTap = slot => InventoryPanel?.ShowSubCategory(slot);
        Required(ActionButton).OnClickAnimation(0.2f, false, InventoryActionInvoke);
        Required(InventoryPanel).OnUpdateActionButton += OnActionClick;
        // The scene creates its state machine only after this method returns and ignores state
        // requests until then, so a tab selected during this setup changes no state.
        await Required(MainTabGroup).InitializedAsync(
        [
            new TabData(nameof(CharacterSceneState.Status), () => characterScene.ChangeState(CharacterSceneState.Status)),
            new TabData(nameof(CharacterSceneState.Costume), () => characterScene.ChangeState(CharacterSceneState.Costume)),
            new TabData(nameof(CharacterSceneState.Accessory), () => characterScene.ChangeState(CharacterSceneState.Accessory)),
        ]);
        if (listeningTo is null)
        {
            listeningTo = LocalizationManager;
            listeningTo.AddEventOnLanguageChange(UpdateButtons);
        }
    }

    /// <summary>The list's selection: the model, the stat view, then the tabs, column and button.</summary>
    public void OnCharacterSelect(string characterId) =>
        Required(CharacterScene).Track(() => SelectAsync(characterId), "Character selection of " + characterId);

    public async Task UpdateCharacterPanel()
    {
        if (SelectCharacterId is not { } id)
        {
            return;
        }

        var tabs = Required(MainTabGroup);
        if (!SaveManager.IsCharacterUnlocked(id))
        {
            // The tabs were registered under the CharacterSceneState names. These ItemMainCategory
            // names find them because both enums spell the members alike, so renaming one side
            // alone breaks the match.
            tabs.EnableTab(nameof(ItemMainCategory.Costume), false);
            tabs.EnableTab(nameof(ItemMainCategory.Accessory), false);
            tabs.ForceSelectTabWithNotify("status");
            HandleUnlockCharacterButton();
            return;
        }

        tabs.EnableTab(nameof(ItemMainCategory.Costume), true);
        tabs.EnableTab(nameof(ItemMainCategory.Accessory), true);
        // Fills only buttons the column already holds; with no buttons built it does nothing.
        await Required(EquipPanel).UpdateSlotAsync(id);
        if (CurrentState == CharacterSceneState.Status)
        {
            UpdateActionButtonInStatusState();
            HandleChangeCharacterButton();
        }
    }

    /// <summary>
    /// Fills the stat view before showing it. Hiding the grid also clears its sub-category.
    /// </summary>
    public async Task StatusStateEnterAsync()
    {
        var status = Required(StatusRightPanel);
        await status.GetCharacterData(SelectCharacterId ?? string.Empty);
        status.Show();
        Required(InventoryPanel).Hide();
        Required(EquipPanel).Hide();
        Required(SelectCharacterPanel).Show();
        await UpdateCharacterPanel();
        // Still needed after the call above, which returns at once when no character is selected;
        // in that case this step hides the button.
        UpdateActionButtonAfterChangeMainCategory();
    }

    public Task CostumeStateEnterAsync() => ItemStateEnterAsync();

    public Task AccessoryStateEnterAsync() => ItemStateEnterAsync();

    /// <summary>
    /// Called once ownership or the current character has changed. If the selected character has
    /// just become the current one, the button disappears because there is nothing left to select.
    /// </summary>
    public void UpdateCharacterSelectState()
    {
        Required(SelectCharacterPanel).UpdateCharacterSelectState();
        UpdateActionButtonInStatusState();
    }

    /// <summary>"unlock" on a locked character; hidden where the build offers no unlock, so the character is only looked at.</summary>
    public void HandleUnlockCharacterButton()
    {
        if (CurrentState != CharacterSceneState.Status)
        {
            return;
        }

        // A missing scene counts as no unlock offered, so the button is hidden then too.
        if (CharacterScene?.IsUnlockOffered != true)
        {
            EnableActionButton(false);
            return;
        }

        EnableActionButton(true);
        Label(SelectButtonStyle, "unlock");
    }

    /// <summary>
    /// Does not test ownership itself, so callers must know the character is unlocked. For the
    /// current character the button is hidden but still labelled "select".
    /// </summary>
    public void HandleChangeCharacterButton()
    {
        if (CurrentState != CharacterSceneState.Status)
        {
            return;
        }

        EnableActionButton(IsOtherThanCurrent());
        Label(SelectButtonStyle, "select");
    }

    /// <summary>
    /// Changes only look and label. Whether the button is visible depends on the grid having a
    /// selected item, which UpdateActionButtonAfterInventorySlotInteract decides.
    /// </summary>
    public void HandleEquipButton(bool isEquip)
    {
        if (CurrentState == CharacterSceneState.Status)
        {
            return;
        }

        Label(isEquip ? UnEquipButtonStyle : EquipButtonStyle, isEquip ? "unequip" : "equip");
    }

    public void UpdateActionButtonInStatusState() => EnableActionButton(IsOtherThanCurrent());

    public void UpdateActionButtonAfterChangeMainCategory()
    {
        switch (CurrentState)
        {
            case CharacterSceneState.Status:
                UpdateActionButtonInStatusState();
                // A locked character also differs from the current one, so the line above has just
                // shown the button; this either labels it "unlock" or hides it again.
                if (SelectCharacterId is { } id && !SaveManager.IsCharacterUnlocked(id))
                {
                    HandleUnlockCharacterButton();
                }

                break;
            case CharacterSceneState.Costume:
            case CharacterSceneState.Accessory:
                UpdateActionButtonAfterInventorySlotInteract();
                break;
            default:
                EnableActionButton(false);
                break;
        }
    }

    public void UpdateActionButtonAfterInventorySlotInteract() => EnableActionButton(CharacterScene?.IsInventoryHasSelectedSlot == true);

    public void EnableActionButton(bool value) => ActionButton?.GameObject.SetActive(value);

    /// <summary>The grid's request after a tap, a hold, a sub-category change or an action: the column, then the button.</summary>
    public void OnActionClick() => Required(CharacterScene).Track(RefreshAfterGridChangeAsync, "Equipment column refresh");

    public void InventoryActionInvoke() => CharacterScene?.InventoryActionInvoke();

    public void ChangeState(CharacterSceneState state) => CharacterScene?.ChangeState(state);

    /// <summary>The language changed: in Status the button is labelled again by ownership; the grid relabels it elsewhere.</summary>
    public void UpdateButtons(SystemLanguage language)
    {
        _ = language;
        if (CurrentState != CharacterSceneState.Status || SelectCharacterId is not { } id)
        {
            return;
        }

        if (SaveManager.IsCharacterUnlocked(id))
        {
            HandleChangeCharacterButton();
        }
        else
        {
            HandleUnlockCharacterButton();
        }
    }

    protected override void OnDestroy()
    {
        listeningTo?.RemoveEventOnLanguageChange(UpdateButtons);
        if (InventoryPanel is { } inventory)
        {
            inventory.OnUpdateActionButton -= OnActionClick;
        }
    }

    private async Task SelectAsync(string characterId)
    {
        // If A takes ticket 1 and B then takes 2, A finds 1 != 2 after its next await and stops.
        // The check is needed because the scene's call completes normally even when its model load
        // was overtaken.
        var ticket = ++selectionGeneration;
        SelectCharacterId = characterId;
        await Required(CharacterScene).OnCharacterSelect(characterId);
        if (ticket != selectionGeneration)
        {
            return;
        }

        await Required(StatusRightPanel).GetCharacterData(characterId);
        if (ticket != selectionGeneration)
        {
            return;
        }

        await UpdateCharacterPanel();
    }

    private async Task ItemStateEnterAsync()
    {
        var state = CurrentState;
        Required(StatusRightPanel).Hide();
        Required(InventoryPanel).Show();
        var column = Required(EquipPanel);
        column.Show();
        Required(SelectCharacterPanel).Hide();
        // Buttons must exist before UpdateSlotAsync can put worn items on them. SetSlotFromState
        // throws for any state but Costume and Accessory. The scene switches the grid's main
        // category only after this whole method completes.
        await column.SetSlotFromState(state);
        await column.UpdateSlotAsync(SelectCharacterId ?? string.Empty);
        UpdateActionButtonAfterChangeMainCategory();
    }

    private async Task RefreshAfterGridChangeAsync()
    {
        await Required(EquipPanel).UpdateSlotAsync(SelectCharacterId ?? string.Empty);
        UpdateActionButtonAfterInventorySlotInteract();
    }

    /// <summary>
    /// False when nothing is selected, so the button stays hidden without a character.
    /// </summary>
    private bool IsOtherThanCurrent() => SelectCharacterId is { } id && id != SaveManager.CurrentCharacterId;

    /// <summary>
    /// Key and style are recorded even when the text or themed button is absent, so ActionLabelKey
    /// and ActionStyle reflect the last request rather than what was drawn.
    /// </summary>
    private void Label(string style, string key)
    {
        ActionLabelKey = key;
        ActionStyle = style;
        if (ActionButtonText is not null)
        {
            LocalizationHandler.Show(ActionButtonText, key);
        }

        if (ActionButton?.GetComponent<ThemedButton>() is { } themed && UiTheme.TryOf(Host, out var theme))
        {
            themed.Style = theme.Button(style);
        }
    }

    /// <summary>
    /// Looked up in the theme on each read; null when the host has no theme. The grid passes these
    /// sprites to the item-detail popup's button.
    /// </summary>
    private Engine.Rendering.Sprite? Sprite(string style) => UiTheme.TryOf(Host, out var theme) ? theme.Button(style).Panel.Sprite : null;

    /// <summary>
    /// Turns an unassigned part into an exception naming its type, for example "The character panel
    /// has no TabGroup."
    /// </summary>
    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The character panel has no " + typeof(T).Name + ".");
}
