/*
 * Binds template names to the item shop's components and their properties. The cell and the grid
 * pass through the shared InventoryTemplateTypes helpers, and the grid then gains the shop's own
 * references.
 */
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Shop;

/// <summary>The item shop's components as templates name them: its offer cells, its grid and the screen.</summary>
public static class ShopTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        InventoryTemplateTypes.Cell(types.Register<ShopInventorySlot>("ShopInventorySlot"));
        types.Register<TestingShopInvManager>("TestingShopInvManager");
        // The tab bar is needed: TestingShopInvPanel.InitializeAsync throws when
        // MainCategoryTabGroup is null. The action text may be left out, because the panel then
        // looks for a text among the action button's children.
        InventoryTemplateTypes.Grid(types.Register<TestingShopInvPanel>("TestingShopInvPanel"))
            .Reference<TabGroup>("tabs", (c, r) => c.MainCategoryTabGroup = r)
            .Reference<Button>("actionButton", (c, r) => c.ActionButton = r)
            .Reference<UiText>("actionText", (c, r) => c.ActionButtonText = r, required: false);
        types.Register<TestingShopScene>("TestingShopScene")
            .Reference<RoomHeader>("header", (c, r) => c.Header = r)
            .Reference<TestingShopInvManager>("manager", (c, r) => c.TestingShopInvManager = r)
            .Reference<RectTransform>("gridParent", (c, r) => c.InventoryParent = r)
            .Reference<RectTransform>("detailParent", (c, r) => c.ItemDetailParent = r)
            .Reference<AvatarModelDisplayController>("preview", (c, r) => c.AvatarModelDisplayController = r);
    }
}
