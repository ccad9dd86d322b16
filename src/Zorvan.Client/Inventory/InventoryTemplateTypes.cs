/*
 * Tells the template system which component a name in a template stands for, and how the
 * references and properties written there reach that component's members. Register walks through
 * the component types one after another. Cell and Grid add the entries shared by types derived
 * from BaseInventorySlot and BaseInventoryPanel, then hand the schema back so that entries of the
 * concrete type can be chained after them. Colour values pass through the theme on their way in.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Inventory;

/// <summary>The item grids', the inventory screen's and the item-detail popup's components as templates name them.</summary>
public static class InventoryTemplateTypes
{
    /// <summary>
    /// The quoted names are the contract with the templates. Renaming a C# property only means
    /// changing its lambda, while a changed string no longer matches templates that use the old
    /// one.
    /// </summary>
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<AssetReferencePool>("AssetReferencePool");
        types.Register<SubCategoryButton>("SubCategoryButton")
            .Reference<Toggle>("toggle", (c, r) => c.Toggle = r)
            .Reference<Image>("icon", (c, r) => c.Icon = r);
        // Cell keeps the schema typed as InventorySlot, which lets the entries below reach members
        // that BaseInventorySlot lacks. Colour names without "selected" set the unselected state:
        // outerColor goes to UnSelectedOuterColor, selectedOuterColor to SelectedOuterColor.
        Cell(types.Register<InventorySlot>("InventorySlot"))
            .Reference<GameObject>("equipMarker", (c, r) => c.EquipMarker = r)
            .Reference<Image>("equipIcon", (c, r) => c.EquipCharacterIcon = r)
            .Reference<Image>("outerImage", (c, r) => c.EquipOuterImage = r)
            .Reference<Image>("innerImage", (c, r) => c.EquipInnerImage = r)
            .Property("outerColor", (c, v) => c.UnSelectedOuterColor = Colour(v))
            .Property("innerColor", (c, v) => c.UnSelectedInnerColor = Colour(v))
            .Property("selectedOuterColor", (c, v) => c.SelectedOuterColor = Colour(v))
            .Property("selectedInnerColor", (c, v) => c.SelectedInnerColor = Colour(v))
            .Property("nameColor", (c, v) => c.ItemNameUnSelectColor = Colour(v))
            .Property("selectedNameColor", (c, v) => c.ItemNameSelectColor = Colour(v))
            .Property("amountColor", (c, v) => c.ItemAmountUnSelectColor = Colour(v))
            .Property("selectedAmountColor", (c, v) => c.ItemAmountSelectColor = Colour(v));
        types.Register<InventoryManager>("InventoryManager");
        // The shared grid entries come first, then those of the tabbed panel. A template may leave
        // out actionText, as it is marked not required.
        Grid(types.Register<InventoryPanel>("InventoryPanel"))
            .Reference<TabGroup>("tabs", (c, r) => c.MainCategoryTabGroup = r)
            .Reference<RectTransform>("subCategoryContainer", (c, r) => c.SubCategoryContainer = r)
            .Reference<AssetReferencePool>("subCategoryPool", (c, r) => c.SubCategoryPool = r)
            .Reference<ToggleGroup>("subCategoryToggleGroup", (c, r) => c.SubCategoryToggleGroup = r)
            .Reference<Button>("actionButton", (c, r) => c.ActionButton = r)
            .Reference<UiText>("actionText", (c, r) => c.ActionButtonText = r, required: false);
        // InventoryScene.SetUpAsync throws InvalidOperationException when one of these four parts
        // is null, so the screen cannot start without them.
        types.Register<InventoryScene>("InventoryScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .Reference<InventoryManager>("manager", (c, r) => c.InventoryManager = r)
            .Reference<RectTransform>("gridParent", (c, r) => c.InventoryParent = r)
            .Reference<AvatarModelDisplayController>("preview", (c, r) => c.AvatarModelDisplayController = r);
        // Here equipIcon fills CharacterEquipIcon, while the same name on InventorySlot fills
        // EquipCharacterIcon. buttonText may be missing because ItemDetailPanel.InitializeAsync
        // then searches the action button's children for a text.
        types.Register<ItemDetailPanel>("ItemDetailPanel")
            .Reference<Image>("categoryIcon", (c, r) => c.ItemCategoryImage = r)
            .Reference<Image>("itemIcon", (c, r) => c.ItemImage = r)
            .Reference<UiText>("name", (c, r) => c.ItemNameText = r)
            .Reference<UiText>("rarity", (c, r) => c.ItemRarityText = r)
            .Reference<UiText>("duration", (c, r) => c.ItemDurationText = r)
            .Reference<UiText>("amount", (c, r) => c.ItemAmountText = r)
            .Reference<Button>("actionButton", (c, r) => c.ActionButton = r)
            .Reference<Image>("buttonImage", (c, r) => c.ButtonImage = r)
            .Reference<UiText>("buttonText", (c, r) => c.ButtonText = r, required: false)
            .Reference<StatusGroup>("stats", (c, r) => c.StatusGroup = r)
            .Reference<Button>("closeButton", (c, r) => c.CloseButton = r)
            .Reference<UiText>("price", (c, r) => c.PriceText = r)
            .Reference<GameObject>("priceArea", (c, r) => c.PriceObject = r)
            .Reference<GameObject>("equipMarker", (c, r) => c.EquipMarker = r)
            .Reference<Image>("equipIcon", (c, r) => c.CharacterEquipIcon = r);
    }

    /// <summary>
    /// Generic so that the caller gets back a schema of its own cell type; one typed as
    /// BaseInventorySlot would not accept setters for derived members. An entry added here reaches
    /// the cell types registered through this method.
    /// </summary>
    internal static ComponentSchema<T> Cell<T>(ComponentSchema<T> schema) where T : BaseInventorySlot, new() => schema
        .Reference<Image>("itemIcon", (c, r) => c.ItemImage = r)
        .Reference<UiText>("name", (c, r) => c.ItemNameText = r)
        .Reference<UiText>("amount", (c, r) => c.ItemAmountText = r)
        .Reference<Toggle>("toggle", (c, r) => c.Toggle = r)
        .Reference<HoldButton>("holdButton", (c, r) => c.HoldButton = r)
        .Reference<CanvasGroup>("lockOverlay", (c, r) => c.LockOverlay = r);

    /// <summary>
    /// The slot entry is kept as text in SlotAddress and not resolved to an object here. The
    /// columns value is read with the bounds 1 and 20, cellSpacing with 0 and 200.
    /// </summary>
    internal static ComponentSchema<T> Grid<T>(ComponentSchema<T> schema) where T : BaseInventoryPanel, new() => schema
        .Property("slot", (c, v) => c.SlotAddress = v.String())
        .Property("columns", (c, v) => c.ColumnCount = v.Int(1, 20))
        .Property("cellSpacing", (c, v) => c.CellSpacing = v.Float(0f, 200f))
        .Reference<RecyclingListView>("list", (c, r) => c.SlotList = r)
        .Reference<ToggleGroup>("toggleGroup", (c, r) => c.ToggleGroup = r);

    /// <summary>
    /// Looks the text up in the theme of the value's host, so the same text can give different
    /// colours under different themes. The component keeps the resulting Color, not the text.
    /// </summary>
    private static Color Colour(TemplateValue value) => UiTheme.Of(value.Host).Color(value.String());
}
