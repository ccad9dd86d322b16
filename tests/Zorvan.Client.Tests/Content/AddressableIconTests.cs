/*
 * Checks how AddressableIconManager turns an id into an address, loads the sprite there and falls
 * back to a "missing" icon. AddIcon puts sprites into the host's catalogue, and each test compares
 * the loaded sprite by reference and reads the warnings.
 */
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Content;

public class AddressableIconTests
{
    /// <summary>
    /// Registers the sprite at the address made from format and id, and returns it so that
    /// Assert.Same can tell which entry was loaded.
    /// </summary>
    private static Sprite AddIcon(TestHost test, string format, string id)
    {
        var sprite = Sprite.FromTexture(new Texture(1, 1, id), id);
        test.Catalog.AddAsset(new CatalogEntry(string.Format(format, id), AssetType.Texture, []), () => sprite);
        return sprite;
    }

    [Fact]
    public void AnIconWithAnImageLoadsQuietlyAndOneWithoutFallsBackAfterOneWarning()
    {
        using var test = new TestHost(ui: false);
        var mail = AddIcon(test, AddressableConstant.IconPath, "iconMail");
        var missing = AddIcon(test, AddressableConstant.IconPath, "missing");

        Assert.Same(mail, test.Await(() => AddressableIconManager.LoadIconAsync("iconMail")));
        Assert.Empty(test.Warnings);

        Assert.Same(missing, test.Await(() => AddressableIconManager.LoadIconAsync("nobody")));
        Assert.Equal(["Asset Key: 'Assets/Zorvan/Addressable/Ui/MockIcon/nobody.png' not found"], test.Warnings);
    }

    [Fact]
    public void AnItemIconFallsBackToTheMainSetsMissingIconAndStageIconsMatchTheSecondSet()
    {
        using var test = new TestHost(ui: false);
        var mainMissing = AddIcon(test, AddressableConstant.IconPath, "missing");
        // Registered as a decoy: the item set has its own "missing" icon, yet the fallback must
        // come from the main set.
        AddIcon(test, AddressableConstant.InGameItemIconPath, "missing");
        var stage = AddIcon(test, AddressableConstant.IconPath_2, "stage0001");

        Assert.Same(mainMissing, test.Await(() => AddressableIconManager.LoadInGameItemIconAsync("ITM0001")));
        Assert.Same(stage, test.Await(() => AddressableIconManager.LoadStageIconAsync("stage0001")));
        Assert.Same(stage, test.Await(() => AddressableIconManager.LoadIcon2Async("stage0001")));
    }

    [Fact]
    public void WithoutAFallbackImageTheResultIsNothingAfterTwoWarnings()
    {
        using var test = new TestHost(ui: false);
        Assert.Null(test.Await(() => AddressableIconManager.LoadIconAsync("nobody")));
        // One warning is for the icon and one for the fallback.
        Assert.Equal(2, test.Warnings.Count);
    }

    /// <summary>
    /// The ids cover path climbing, a separator, a format placeholder and a control character.
    /// </summary>
    [Theory]
    [InlineData("../../secrets")]
    [InlineData("a/b")]
    [InlineData("{0}")]
    [InlineData("x\u0000y")]
    public void AnIdThatIsNotAPlainIdNeverFormsAnAddress(string id)
    {
        using var test = new TestHost(ui: false);
        var missing = AddIcon(test, AddressableConstant.IconPath, "missing");

        Assert.Same(missing, test.Await(() => AddressableIconManager.LoadIconAsync(id)));
        Assert.Throws<ArgumentException>(() => AddressableConstant.Format(AddressableConstant.AvatarPath, "Avatar", id));
        // That warning comes from a failed lookup, so its absence shows the id was refused before
        // an address was tried.
        Assert.DoesNotContain(test.Warnings, w => w.StartsWith("Asset Key", StringComparison.Ordinal));
    }
}
