/*
 * Exercises the single item-detail popup through its manager, without opening a shop or inventory
 * screen. Show starts asynchronous work that moves the popup to a parent and fills it, so the main
 * test overlaps two calls and checks that nothing of the earlier one remains. The other test
 * covers a manager that has not made its popup yet. Calls into the manager go through the host's
 * context, and the results are read after frames have been run.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>The one item-detail popup of the run, filled from the real master data against the local back end.</summary>
public sealed class ItemDetailPopupTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Overlapping_showings_end_with_the_last_items_name_bars_and_icons_in_the_last_place()
    {
        using var game = ItemGame.Start(backend);
        // Installed before the showings, because they load sprites for the item and its category.
        RenderSystem.Install(game.Screen.Host, new NullRenderBackend());
        var details = game.Game.ItemDetailManager;
        var earlier = game.ShopEntry("shop_costume", "cup0002");
        var later = game.ShopEntry("shop_accessory", "chd0001");
        var place = game.Screen.Host.RunInContext(() => Zorvan.Client.Core.UiFactory.Rect("ShopPlace", game.Game.MainCanvas!.Transform).Place(0, 0, 488, 584));

        // Neither call is awaited before the next one starts, so both are under way together. They
        // differ in item, parent, action and label, which lets the checks below tell which one a
        // value came from.
        var first = game.Screen.Host.RunInContext(() => details.Show(earlier, null, null, null, null, false));
        var second = game.Screen.Host.RunInContext(() => details.Show(later, place, () => { }, "buy", null, true));
        game.Screen.RunUntil(() => first.IsCompleted && second.IsCompleted && details.Panel!.Filling is { IsCompleted: true }, "Both showings");
        // The bars ease to their values.
        game.Screen.Run(1.5);

        var popup = details.Panel!;
        var texts = game.Game.LocalizationManager;
        Assert.True(details.IsShow);
        Assert.Same(place, popup.Transform.Parent);
        // The popup's own layer is for showings in the default parent. Here it stands in the place
        // given by the caller, so the layer stays off.
        Assert.False(details.Layer!.ActiveSelf);
        Assert.Same(later, popup.SlotData);
        Assert.Equal(texts.GetLocalization("chd0001"), popup.ItemNameText!.Value);
        Assert.Equal("$" + later.ItemPrototype.PurchasePrice.Amount, popup.PriceText!.Value);
        var stats = later.ItemPrototype.Status!.Base;
        // The bars are compared by position: speed, acceleration, control, dash, angry.
        Assert.Equal([stats.MaxSpeed, stats.Acceleration, stats.Control, stats.Dash, stats.Angry], popup.StatusGroup!.StatusBars.Select(b => b!.StatusBarSlider!.Value));
        // The expected icon is loaded separately, so sprites are compared by name and not by
        // reference.
        Assert.Equal(Icon(game, "chd0001")!.Name, popup.ItemImage!.Sprite!.Name);
        Assert.Equal(Icon(game, nameof(EquipmentSlotId.EquipmentSlotIdHead))!.Name, popup.ItemCategoryImage!.Sprite!.Name);
        Assert.Equal(texts.GetLocalization("buy"), popup.ButtonText!.Value);

        // A blank name and no image change nothing; a name relabels the open popup.
        game.Screen.Host.RunInContext(() => details.SetButtonInfo(null, "  "));
        Assert.Equal(texts.GetLocalization("buy"), popup.ButtonText.Value);
        var image = popup.ButtonImage!.Sprite;
        game.Screen.Host.RunInContext(() => details.SetButtonInfo(null, "equip"));
        Assert.Equal(texts.GetLocalization("equip"), popup.ButtonText.Value);
        Assert.Same(image, popup.ButtonImage.Sprite);

        // Closing brings it home, hidden, with the own layer off.
        game.Screen.Click(popup.CloseButton);
        game.Screen.RunUntil(() => !details.IsShow, "The popup closing");
        Assert.Same(details.DefaultParent, popup.Transform.Parent);
        Assert.False(details.Layer.ActiveSelf);
        // Closing also drops the callback given to Show, so a later showing cannot run the action
        // of this one.
        Assert.False(popup.HasAction);
    }

    [Fact]
    public void A_hide_before_any_popup_exists_does_nothing()
    {
        using var game = ItemGame.Start(backend);
        // A manager made on a fresh object is used because it has shown nothing and so has no
        // panel. Hide must cope with that and return a task that is already complete.
        var manager = game.Screen.Host.RunInContext(() => new GameObject("Unmade", typeof(ItemDetailManager)).GetComponent<ItemDetailManager>()!);

        var hide = game.Screen.Host.RunInContext(manager.Hide);

        Assert.True(hide.IsCompletedSuccessfully);
        Assert.False(manager.IsShow);
        Assert.Null(manager.Panel);
    }

    private static Sprite? Icon(ItemGame game, string id) =>
        game.Await(() => AddressableIconManager.LoadInGameItemIconAsync(id));
}
