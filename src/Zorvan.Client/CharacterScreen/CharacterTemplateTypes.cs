using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.CharacterScreen;

/// <summary>The character screen's components as templates name them.</summary>
public static class CharacterTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<CharacterScene>("CharacterScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .Reference<CharacterInventoryManager>("manager", (c, r) => c.CharacterInventoryManager = r)
            .Reference<RectTransform>("panelParent", (c, r) => c.CharacterPanelParent = r)
            .Reference<AvatarModelDisplayController>("preview", (c, r) => c.AvatarModelDisplayController = r);
        types.Register<CharacterInventoryManager>("CharacterInventoryManager");
        types.Register<CharacterPanel>("CharacterPanel")
            .Reference<SelectCharacterPanel>("characterList", (c, r) => c.SelectCharacterPanel = r)
            .Reference<CharacterEquipPanel>("equipPanel", (c, r) => c.EquipPanel = r)
            .Reference<TabGroup>("tabs", (c, r) => c.MainTabGroup = r)
            .Reference<CharacterPanelStatus>("statusPanel", (c, r) => c.StatusRightPanel = r)
            .Reference<CharacterInventoryPanel>("inventoryPanel", (c, r) => c.InventoryPanel = r)
            .Reference<Button>("actionButton", (c, r) => c.ActionButton = r)
            .Reference<UiText>("actionText", (c, r) => c.ActionButtonText = r)
            .Property("equipStyle", (c, v) => c.EquipButtonStyle = v.String())
            .Property("selectStyle", (c, v) => c.SelectButtonStyle = v.String())
            .Property("unequipStyle", (c, v) => c.UnEquipButtonStyle = v.String());
        types.Register<CharacterPanelStatus>("CharacterPanelStatus")
            .Reference<UiText>("name", (c, r) => c.CharacterNameText = r)
            .Reference<UiText>("description", (c, r) => c.CharacterDescriptionText = r)
            .Reference<ScrollRect>("descriptionScroll", (c, r) => c.DescriptionScroll = r, required: false)
            .Reference<StatusGroup>("stats", (c, r) => c.StatusGroup = r)
            .Reference<CanvasGroup>("visibility", (c, r) => c.VisibilityGroup = r);
        types.Register<SelectCharacterPanel>("SelectCharacterPanel")
            .Reference<RectTransform>("container", (c, r) => c.CharacterSelectContainer = r)
            .Reference<ToggleGroup>("toggleGroup", (c, r) => c.ToggleGroup = r)
            .Reference<CanvasGroup>("visibility", (c, r) => c.VisibilityGroup = r);
        types.Register<CharacterSelectSlot>("CharacterSelectSlot")
            .Reference<Image>("icon", (c, r) => c.CharacterImage = r)
            .Reference<CanvasGroup>("locked", (c, r) => c.LockedGroup = r)
            .Reference<CanvasGroup>("equipped", (c, r) => c.EquippedGroup = r)
            .Reference<Toggle>("toggle", (c, r) => c.Toggle = r);
        types.Register<CharacterEquipPanel>("CharacterEquipPanel")
            .Reference<AssetReferencePool>("pool", (c, r) => c.EquipButtonPool = r)
            .Reference<RectTransform>("container", (c, r) => c.EquipButtonContainer = r)
            .Reference<CanvasGroup>("visibility", (c, r) => c.VisibilityGroup = r);
        types.Register<EquipSlotButton>("EquipSlotButton")
            .Reference<Image>("background", (c, r) => c.ButtonBgImage = r)
            .Reference<CanvasGroup>("imageGroup", (c, r) => c.ImageGroup = r)
            .Reference<Image>("itemIcon", (c, r) => c.ItemImage = r)
            .Reference<Image>("placeholder", (c, r) => c.PlaceHolderImage = r)
            .Reference<Button>("button", (c, r) => c.Button = r)
            .Reference<GameObject>("marker", (c, r) => c.EquipSlotMarker = r)
            .Reference<Image>("slotIcon", (c, r) => c.EquipSlotIcon = r);
        InventoryTemplateTypes.Grid(types.Register<CharacterInventoryPanel>("CharacterInventoryPanel"))
            .Reference<RectTransform>("subCategoryContainer", (c, r) => c.SubCategoryContainer = r)
            .Reference<AssetReferencePool>("subCategoryPool", (c, r) => c.SubCategoryPool = r)
            .Reference<ToggleGroup>("subCategoryToggleGroup", (c, r) => c.SubCategoryToggleGroup = r)
            .Reference<CanvasGroup>("slotGroup", (c, r) => c.SlotGroup = r)
            .Reference<CanvasGroup>("subCategoryGroup", (c, r) => c.SubCategoryGroup = r);
#if DEVELOPER_TOOLS
        types.Register<ExampleAvatarScene>("ExampleAvatarScene")
            .Reference<AvatarModelDisplayController>("preview", (c, r) => c.Preview = r)
            .Reference<Button>("initializeLoad", (c, r) => c.InitializeLoad = r)
            .Reference<Button>("loadAvatar1", (c, r) => c.LoadAvatar1 = r)
            .Reference<Button>("loadAvatar2", (c, r) => c.LoadAvatar2 = r)
            .Reference<Button>("loadAvatar3", (c, r) => c.LoadAvatar3 = r)
            .Reference<Button>("resetAvatar", (c, r) => c.ResetAvatar = r)
            .Reference<Toggle>("playRunAnimation", (c, r) => c.PlayRunAnimation = r);
#endif
    }
}
