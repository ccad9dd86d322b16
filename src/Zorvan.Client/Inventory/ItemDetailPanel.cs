/*
 * Fills the item popup from one InventorySlotData and keeps it current until it is closed or
 * destroyed. InitializeAsync stores the data, wires the close button and the language listener
 * once, waits for the stat bars, then starts SetDetailAsync and sets up the action button.
 * SetDetailAsync writes the marker and texts at once, then waits for the bars and after them the
 * icons. The asynchronous steps carry the generation they started with and compare it with
 * fillGeneration before they write, and OnHide raises that counter too.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Inventory;

/// <summary>
/// The item-detail popup's content: icon and sub-category icon, name, rarity, optional price, the five stat bars,
/// the worn marker with the wearer's icon, the action button and the close button. Each filling counts a
/// generation; what an earlier filling still loads (icons, bars, the wearer) is dropped once a later one began.
/// </summary>
public class ItemDetailPanel : Behaviour
{
    public const string Address = "Ui/Popups/ItemDetail";

    private InventorySlotData? slotData;
    private Action? onActionClick;
    private bool isShowPrice;
    private bool closeWired;
    /// <summary>
    /// The untranslated key of the button's label, kept so that OnLanguageChange can look it up
    /// again.
    /// </summary>
    private string? buttonKey;
    /// <summary>
    /// Holds the delegate given to the LocalizationManager, so OnDestroy removes the same one. Not
    /// null also means that the panel is subscribed.
    /// </summary>
    private Action<SystemLanguage>? relabel;
    private int fillGeneration;

    public Image? ItemCategoryImage { get; set; }

    public Image? ItemImage { get; set; }

    public UiText? ItemNameText { get; set; }

    public UiText? ItemRarityText { get; set; }

    public UiText? ItemDurationText { get; set; }

    public UiText? ItemAmountText { get; set; }

    public Button? ActionButton { get; set; }

    public Image? ButtonImage { get; set; }

    public StatusGroup? StatusGroup { get; set; }

    public Button? CloseButton { get; set; }

    public UiText? PriceText { get; set; }

    public GameObject? PriceObject { get; set; }

    public GameObject? EquipMarker { get; set; }

    public Image? CharacterEquipIcon { get; set; }

    public UiText? ButtonText { get; set; }

    /// <summary>The popup's owner, which hides it; set when the owner makes it.</summary>
    public ItemDetailManager? Manager { get; set; }

    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    [Service(Required = false)]
    public ItemEquipManager? EquipManager { get; set; }

    public InventorySlotData? SlotData => slotData;

    public bool IsShowPrice => isShowPrice;

    public bool HasAction => onActionClick is not null;

    /// <summary>The wearer the marker shows; empty when none.</summary>
    public string WearerId { get; private set; } = string.Empty;

    /// <summary>The last filling's detail (bars and icons), for whoever waits for the popup to settle.</summary>
    public Task? Filling { get; private set; }

    /// <summary>
    /// Completes once the bars are ready and the detail has been started, not when the icons are
    /// in; await Filling for those. The fields are replaced before the first await, so an
    /// overlapping call already sees the newest data.
    /// </summary>
    public async Task InitializeAsync(InventorySlotData slotData, Action? onActionClick, string? buttonName, bool isShowPrice)
    {
        ArgumentNullException.ThrowIfNull(slotData);
        var generation = ++fillGeneration;
        this.slotData = slotData;
        this.onActionClick = onActionClick;
        this.isShowPrice = isShowPrice;
        // The panel is filled again for other items, and the flag keeps later fillings from
        // passing the close handler a second time.
        if (!closeWired && CloseButton is not null)
        {
            CloseButton.OnClickAnimation(OnHide);
            closeWired = true;
        }

        // The child search runs only while no text is known, and its result is kept for later
        // fillings.
        ButtonText ??= ActionButton?.GameObject.GetComponentInChildren<UiText>();
        // If no LocalizationManager is there yet, relabel stays null and the next filling tries
        // again.
        if (relabel is null && Texts() is { } languages)
        {
            relabel = OnLanguageChange;
            languages.AddEventOnLanguageChange(relabel);
        }

        if (StatusGroup is { } bars)
        {
            await bars.InitializeAsync();
        }

        // Example: filling 1 waits for the bars while a second call raises the counter to 2. When
        // the first resumes, 1 differs from 2 and it leaves the detail and the button to the
        // second. Closing the popup during the wait has the same effect.
        if (generation != fillGeneration)
        {
            return;
        }

        Filling = SetDetailAsync(generation);
        Filling.Forget("Item detail of " + slotData.ItemPrototypeId);
        SetActionButton(buttonName);
    }

    /// <summary>
    /// Repaints from the stored data under the current generation, so it does not cancel a filling
    /// in progress, and Filling keeps its earlier task.
    /// </summary>
    public void SetDetail() => SetDetailAsync(fillGeneration).Forget("Item detail");

    public void HandleEquipMarker() => HandleEquipMarker(fillGeneration);

    public Task LoadImageAsync() => LoadImageAsync(fillGeneration);

    /// <summary>
    /// Reads the stored onActionClick, so that has to be set first. Without an action the whole
    /// button is hidden, and a blank name leaves the label and buttonKey as they were.
    /// </summary>
    public void SetActionButton(string? buttonName)
    {
        if (ActionButton is null)
        {
            return;
        }

        if (onActionClick is not { } action)
        {
            ActionButton.GameObject.SetActive(false);
            return;
        }

        ActionButton.GameObject.SetActive(true);
        ActionButton.OnClickAnimation(0.2f, true, action);
        if (!string.IsNullOrWhiteSpace(buttonName))
        {
            SetButtonText(buttonName);
        }
    }

    /// <summary>
    /// The key is remembered even when there is no text to show it. Without a LocalizationManager
    /// the key itself becomes the label.
    /// </summary>
    public void SetButtonText(string text)
    {
        buttonKey = text;
        if (ButtonText is not null)
        {
            ButtonText.Value = Texts()?.GetLocalization(text) ?? text;
        }
    }

    /// <summary>The name, the rarity line and the button follow the player's language while the popup is open.</summary>
    public void OnLanguageChange(SystemLanguage language)
    {
        SetTexts();
        if (buttonKey is { } key)
        {
            SetButtonText(key);
        }
    }

    public void SetButtonImage(Sprite sprite)
    {
        if (ButtonImage is not null)
        {
            ButtonImage.Sprite = sprite;
        }
    }

    /// <summary>The close button: forgets the action and hides the popup.</summary>
    public void OnHide()
    {
        onActionClick = null;
        // Makes loads still running outdated, so they do not paint the popup after it was closed.
        fillGeneration++;
        Manager?.Hide().Forget("Hiding the item detail");
    }

    /// <summary>
    /// Runs without a pause up to the bars, so marker, texts and price are set before the caller
    /// goes on. Does nothing until an item has been stored.
    /// </summary>
    private async Task SetDetailAsync(int generation)
    {
        if (slotData is not { } data)
        {
            return;
        }

        HandleEquipMarker(generation);
        SetTexts();

        if (ItemDurationText is not null)
        {
            ItemDurationText.Value = string.Empty;
        }

        if (ItemAmountText is not null)
        {
            ItemAmountText.Value = string.Empty;
        }

        if (PriceText is not null)
        {
            // The invariant culture keeps the number's format the same in every language: an
            // amount of 5 gives "$5". The text is emptied when the price is not shown.
            PriceText.Value = isShowPrice
                ? string.Format(CultureInfo.InvariantCulture, "${0}", data.ItemPrototype.PurchasePrice.Amount)
                : string.Empty;
        }

        PriceObject?.SetActive(isShowPrice);
        if (generation == fillGeneration && StatusGroup is { } bars && data.ItemPrototype.Status is { } status)
        {
            await bars.SetBarDataAsync(status);
        }

        if (generation == fillGeneration)
        {
            await LoadImageAsync(generation);
        }
    }

    private void HandleEquipMarker(int generation)
    {
        // Cleared first, so an item nobody wears does not keep the wearer of the one before.
        WearerId = string.Empty;
        var wearer = string.Empty;
        // The tests run left to right and stop at the first failure: an item without a slot or
        // instance id never reaches the EquipManager. Because the out argument may then stay
        // unassigned, wearer starts as an empty string.
        var worn = slotData is { SubCategory: not EquipmentSlotId.EquipmentSlotIdUndefined, InstanceId: { Length: > 0 } instance } data
            && (EquipManager) is { } equip
            && equip.IsPlayerAlreadyEquip(data.SubCategory, instance, out wearer);
        EquipMarker?.SetActive(worn);
        if (!worn)
        {
            return;
        }

        WearerId = wearer;
        // WearerId is already set here, while the icon follows once loaded; the marker does not
        // wait for it.
        ShowWearerAsync(wearer, generation).Forget("Wearer icon of " + wearer);
    }

    private async Task ShowWearerAsync(string characterId, int generation)
    {
        var sprite = await AddressableIconManager.LoadIconAsync(characterId);
        if (generation == fillGeneration && CharacterEquipIcon.IsAlive())
        {
            CharacterEquipIcon.Sprite = sprite;
        }
    }

    /// <summary>
    /// The two icons load one after the other, and the generation is compared after each await,
    /// since a new filling or a close can happen during either.
    /// </summary>
    private async Task LoadImageAsync(int generation)
    {
        if (slotData is not { } data)
        {
            return;
        }

        var icon = await AddressableIconManager.LoadInGameItemIconAsync(data.ItemPrototypeId);
        if (generation != fillGeneration)
        {
            return;
        }

        if (ItemImage.IsAlive())
        {
            ItemImage.Sprite = icon;
        }

        // An item without a slot of its own shows the icon of its inventory button for such items.
        var slotIcon = await AddressableIconManager.LoadInGameItemIconAsync(data.SubCategory == EquipmentSlotId.EquipmentSlotIdUndefined
            ? ItemCategoryData.SlotlessIconId(data.MainCategory) : data.SubCategory.ToString());
        if (generation == fillGeneration && ItemCategoryImage.IsAlive())
        {
            ItemCategoryImage.Sprite = slotIcon;
        }
    }

    /// <summary>
    /// Unsubscribes so that the LocalizationManager does not go on calling a destroyed panel, then
    /// tells the owner that the panel is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            Texts()?.RemoveEventOnLanguageChange(relabel);
        }

        Manager?.OnPanelDestroyed(this);
    }

    /// <summary>
    /// Holds just the texts that depend on the language, so a language change can rewrite them
    /// without reloading bars or icons. Without a LocalizationManager the name shows the prototype
    /// id, and the rarity line is "rarity: " followed by the untranslated value.
    /// </summary>
    private void SetTexts()
    {
        if (slotData is not { } data)
        {
            return;
        }

        var texts = Texts();
        if (ItemNameText is not null)
        {
            ItemNameText.Value = texts?.GetLocalization(data.ItemPrototypeId) ?? data.ItemPrototypeId;
        }

        if (ItemRarityText is not null)
        {
            var rarity = data.ItemPrototype.Rarity.ToString();
            ItemRarityText.Value = (texts?.GetLocalization("rarity") ?? "rarity") + ": " + (texts?.GetLocalization(rarity) ?? rarity);
        }
    }

    private LocalizationManager? Texts() => Localization;
}
