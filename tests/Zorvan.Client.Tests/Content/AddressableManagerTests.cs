/*
 * Checks how AddressableManager loads, instantiates and releases content, and what a caller gets
 * when something is missing. A test creates a TestHost, registers texts, templates, scenes or
 * assets in its catalogue, and runs the manager's asynchronous calls through test.Await, which
 * hands back the result or raises the failure. Outcomes are read from the returned value, from the
 * host's Warnings and Errors, and from HoldsOn, the catalogue's count of holds on an address. The
 * host has to exist before the first engine object or manager call, because the manager is static
 * and is given no host.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public class AddressableManagerTests
{
    private const string Missing = "Assets/Zorvan/Addressable/Nowhere.prefab";

    [Fact]
    public void AMissingAddressYieldsNothingWithOneWarningAndMakesNoObject()
    {
        using var test = new TestHost(ui: false);
        var parent = new GameObject("Parent");

        // Two different calls ask for the same missing address, yet the list compared below holds
        // exactly one warning. The parent is passed so that an object made by mistake would show
        // up among its children.
        var instance = test.Await(() => AddressableManager.InstantiateObjectAsync(Missing, parent.Transform));
        var component = test.Await(() => AddressableManager.LoadObjectAssetAsync<Text>(Missing));

        Assert.Null(instance);
        Assert.Null(component);
        Assert.Empty(parent.Transform.Children);
        Assert.Equal(["Asset Key: '" + Missing + "' not found"], test.Warnings);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void IsAssetExistAnswersForAddressesAndLabels()
    {
        using var test = new TestHost(ui: false);
        // The third argument is a label, so the existence check must answer for the address and
        // for the label alike.
        test.Catalog.AddText("Texts/a.json", "[]", "localization");

        Assert.True(test.Await(() => AddressableManager.IsAssetExist("Texts/a.json")));
        Assert.True(test.Await(() => AddressableManager.IsAssetExist("localization")));
        Assert.False(test.Await(() => AddressableManager.IsAssetExist("nothing")));
    }

    [Fact]
    public void AMissingComponentGivesNothingAndKeepsTheInstanceWithAnErrorOnlyInTheTypedInstantiation()
    {
        using var test = new TestHost(ui: false);
        test.Catalog.AddTemplate("Ui/Row", () => new GameObject("Row"));
        var parent = new GameObject("Parent");

        // The template has no Button, so both calls below fail to find the component. This one
        // must do so silently, which is why Errors is checked before the second call adds its
        // message.
        var quiet = test.Await(() => AddressableManager.InstantiateComponentAsync(new AssetReferenceComponent<Button>("Ui/Row"), parent.Transform));
        Assert.Null(quiet);
        Assert.Empty(test.Errors);

        var loud = test.Await(() => AddressableManager.InstantiateObjectAsync<Button>(new AssetReferenceTemplate("Ui/Row"), parent.Transform));
        Assert.Null(loud);
        Assert.Equal(["Cant get component 'Zorvan.Engine.UI.Button'"], test.Errors);
        // Neither failed call removes what it made: one Row from each leaves two children under
        // the parent.
        Assert.Equal(2, parent.Transform.Children.Count);
    }

    [Fact]
    public void ReleaseObjectDestroysUnknownObjectsWhileReleaseAssetLeavesThem()
    {
        using var test = new TestHost(ui: false);
        test.Catalog.AddTemplate("Ui/Row", () => new GameObject("Row"));
        var instance = test.Await(() => AddressableManager.InstantiateObjectAsync("Ui/Row", null))!;
        // Cloned directly through the engine, so the manager has no record of this object, unlike
        // the instance it was copied from.
        var plainClone = EngineObject.Instantiate(instance);

        AddressableManager.ReleaseAsset(plainClone);
        // A frame has to pass before the check, otherwise a destruction that waits for the end of
        // the frame would go unnoticed.
        test.Step();
        Assert.True(plainClone.IsAlive());

        AddressableManager.ReleaseObject(plainClone);
        AddressableManager.ReleaseObject(instance);
        test.Step();
        Assert.False(plainClone.IsAlive());
        Assert.False(instance.IsAlive());
        // Only the instance took a hold on the template. Releasing the untracked clone must
        // neither keep that hold nor disturb the count, so it ends at zero.
        Assert.Equal(0, test.Catalog.HoldsOn("Ui/Row"));
    }

    [Fact]
    public void ASceneLoadedThroughItsReferenceStaysInactiveAndTheSameReferenceUnloadsIt()
    {
        using var test = new TestHost(ui: false);
        test.Catalog.AddScene(new CatalogEntry("Scenes/Lobby", AssetType.Scene, []), new DelegateSceneSource(_ => new GameObject("Floor")));
        // The same reference object is used to load, to query and to unload, because the manager
        // finds the loaded scene through it.
        var reference = new AssetReferenceScene("Scenes/Lobby");

        var scene = test.Await(() => AddressableManager.LoadSceneAsync(reference, LoadSceneMode.Additive));
        Assert.NotEqual("Lobby", test.Host.Scenes.ActiveScene.Name);
        Assert.True(AddressableManager.IsAssetLoaded(reference));

        test.Await(() => AddressableManager.UnloadSceneAsync(reference));
        Assert.False(scene.IsLoaded);
        Assert.False(AddressableManager.IsAssetLoaded(reference));
    }

    [Fact]
    public void TextAssetsOfALabelLoadInCatalogueOrderAndReleaseAsAList()
    {
        using var test = new TestHost(ui: false);
        // Registered b before a, so the expected order b, a can only come from the catalogue's
        // order and not from sorting by name.
        test.Catalog.AddText("T/b.json", "B", "words");
        test.Catalog.AddText("T/a.json", "A", "words");

        var texts = test.Await(() => AddressableManager.LoadTextAssetsAsync("words"));
        Assert.Equal(["b", "a"], texts.Select(t => t.Name));
        // Releasing the list as a whole must drop the hold on its entries, so the caller need not
        // walk through it.
        AddressableManager.ReleaseAsset(texts);
        Assert.Equal(0, test.Catalog.HoldsOn("T/a.json"));
    }

    [Fact]
    public void AFailedLabelLoadRaisesTheCatalogueErrorToTheCaller()
    {
        using var test = new TestHost(ui: false);
        test.Catalog.AddAsset(new CatalogEntry("T/bad", AssetType.Text, ["words"]), () => throw new IOException("disk gone"));

        // Assert.Throws accepts only the exact type, so a failure wrapped in another exception,
        // such as AggregateException, would fail here.
        var failure = Assert.Throws<IOException>(() => test.Await(() => AddressableManager.LoadTextAssetsAsync("words")));
        Assert.Equal("disk gone", failure.Message);
    }

    [Fact]
    public void ASpriteOverALoadedTextureIsReleasedThroughThatTexture()
    {
        using var test = new TestHost(ui: false);
        test.Catalog.AddAsset(new CatalogEntry("Icons/a.png", AssetType.Texture, []), () => new Texture(2, 2, "a"));

        // The entry is a texture, not a sprite. Loading puts one hold on the texture's address,
        // and releasing the sprite must find its way back to that hold.
        var sprite = test.Await(() => AddressableManager.LoadSpriteAsync("Icons/a.png"))!;
        Assert.Equal(1, test.Catalog.HoldsOn("Icons/a.png"));
        AddressableManager.ReleaseSprite(sprite);
        Assert.Equal(0, test.Catalog.HoldsOn("Icons/a.png"));
    }
}
