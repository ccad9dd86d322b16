/*
 * Exercises the content catalogue from registration through loading, holding and releasing to
 * unloading. Entries come from code (templates, texts, scenes), from a catalogue file or from an
 * overlay, and are found by address, label or guid. A load takes a hold on its address, a release
 * gives it back, and UnloadUnusedAssetsAsync frees loaded assets that nobody holds. Scene loads
 * need a frame to finish, so they are started in the host's context, stepped and only then
 * awaited; other loads are awaited directly.
 */
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Content;

public sealed class ContentCatalogTests : IDisposable
{
    private const string PopupAddress = "Assets/Zorvan/Addressable/UI/Popup.prefab";

    private readonly TestEngine engine = new();
    private readonly string contentRoot = Directory.CreateTempSubdirectory("zorvan-content-").FullName;
    private readonly ContentCatalog catalog;

    public ContentCatalogTests()
    {
        catalog = ContentCatalog.Of(engine.Host);
        // The factory builds a root with one child and a marker component, which lets tests check
        // that children and components survive cloning.
        catalog.AddTemplate(PopupAddress, () =>
        {
            var root = new GameObject("Popup");
            new GameObject("Title").Transform.SetParent(root.Transform, false);
            root.AddComponent<PopupMarker>();
            return root;
        }, "ui");
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Fact]
    public async Task An_unknown_address_gives_nothing_and_warns_once_per_address()
    {
        Assert.Null(await catalog.InstantiateAsync("Assets/Missing.prefab"));
        // The second request for the same address, and the Exists call after it, must add no
        // further warning.
        Assert.Null(await catalog.LoadAssetAsync<TextAsset>("Assets/Missing.prefab"));
        Assert.False(catalog.Exists("Assets/Missing.prefab"));
        Assert.Null(await catalog.LoadAssetAsync<TextAsset>("Assets/Other"));

        var warnings = engine.LogSink.OfLevel(LogLevel.Warning).Select(e => e.Message).ToArray();
        // The whole list is compared: four calls on two unknown addresses leave exactly two
        // warnings, in the order of first use.
        Assert.Equal(["Asset Key: 'Assets/Missing.prefab' not found", "Asset Key: 'Assets/Other' not found"], warnings);
        Assert.Empty(engine.Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public async Task An_instance_lands_under_its_parent_and_releasing_it_destroys_it()
    {
        var parent = new GameObject("Canvas");
        var popup = await catalog.InstantiateAsync(PopupAddress, parent.Transform);

        Assert.NotNull(popup);
        Assert.Same(parent.Transform, popup.Transform.Parent);
        Assert.True(popup.GetComponent<PopupMarker>()!.Awoken);
        // Making an instance counts as a hold on its address, which releasing that instance gives
        // back.
        Assert.Equal(1, catalog.HoldsOn(PopupAddress));

        Assert.True(catalog.Release(popup));
        // The released object is destroyed by the time this frame ends, so the step must come
        // before the IsAlive check.
        engine.Step();
        Assert.False(popup.IsAlive());
        Assert.Equal(0, catalog.HoldsOn(PopupAddress));
        // An instance can be released only once, and an object the catalogue did not make is
        // refused; both give false instead of throwing.
        Assert.False(catalog.Release(popup));
        Assert.False(catalog.Release(new GameObject("Not from the catalogue")));
    }

    [Fact]
    public async Task An_instance_without_a_parent_lands_in_the_active_scene()
    {
        var popup = await catalog.InstantiateAsync(PopupAddress);
        Assert.Same(engine.Host.Scenes.ActiveScene, popup!.Scene);
        Assert.True(popup.ActiveInHierarchy);
    }

    [Fact]
    public async Task Labels_list_their_assets_in_catalogue_order_and_unused_assets_are_freed()
    {
        // b_th is added before a_en on purpose: an alphabetical listing would give the reverse of
        // the catalogue order expected below.
        catalog.AddText("Texts/b_th", "สวัสดี", "localization");
        catalog.AddText("Texts/a_en", "hello", "localization");
        catalog.AddText("Texts/c_en", "unlabelled");

        var texts = await catalog.LoadAssetsAsync<TextAsset>("localization");
        Assert.Equal(["b_th", "a_en"], texts.Select(t => t.Name));
        Assert.Equal(["Texts/b_th", "Texts/a_en"], catalog.AddressesWithLabel("localization"));
        // Exists accepts a label as well as an address.
        Assert.True(catalog.Exists("localization"));

        // The label load holds each text once. This load returns the same object and adds a second
        // hold on a_en.
        var again = await catalog.LoadAssetAsync<TextAsset>("Texts/a_en");
        Assert.Same(texts[1], again);
        // Drops one hold on each text: b_th goes from 1 to 0 and a_en from 2 to 1, so the unload
        // below frees only b_th. The third text was never loaded and does not count.
        catalog.Release(texts);
        Assert.Equal(1, await catalog.UnloadUnusedAssetsAsync());
        Assert.False(catalog.IsLoaded("Texts/b_th"));
        Assert.True(catalog.IsLoaded("Texts/a_en"));

        // Gives back the last hold, taken by the single load, by address instead of by asset.
        catalog.ReleaseAddress("Texts/a_en");
        Assert.Equal(1, await catalog.UnloadUnusedAssetsAsync());
        Assert.False(catalog.IsLoaded("Texts/a_en"));
    }

    [Fact]
    public async Task A_reference_loads_by_guid_and_holds_its_own_load()
    {
        catalog.AddAsset(new CatalogEntry("Sounds/click.wav", AssetType.Sound, []) { Guid = "0a1b2c" }, () => new object());
        // The guid differs from the entry's in letter case only, so the lookup has to ignore case.
        var reference = new AssetReference("0A1B2C");
        var sound = await reference.LoadAssetAsync<object>(catalog);
        Assert.True(reference.IsLoaded);
        Assert.Same(sound, reference.Asset);
        reference.ReleaseAsset(catalog);
        Assert.False(reference.IsLoaded);
        // The count of 1 shows that ReleaseAsset gave back the only hold on the sound.
        Assert.Equal(1, await catalog.UnloadUnusedAssetsAsync());

        var missing = new AssetReference("ffff");
        // A reference to an unknown guid throws, whereas loading an unknown address gives null and
        // a warning.
        await Assert.ThrowsAsync<KeyNotFoundException>(() => missing.LoadAssetAsync<object>(catalog));
    }

    [Fact]
    public async Task A_scene_reference_loads_additively_without_activation_and_unloads_the_same_scene()
    {
        var address = "Assets/Zorvan/Addressable/Scenes/Title.unity";
        catalog.AddScene(new CatalogEntry(address, AssetType.Scene, []), new DelegateSceneSource(_ => new GameObject("Logo")));
        var reference = new AssetReferenceScene(address);

        // Awaiting at once would hang, since the load needs the step that follows to finish.
        var loading = engine.Host.RunInContext(() => reference.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: false, catalog));
        engine.Step();
        var scene = await loading;
        // The scene's name is the last part of the address without its extension.
        Assert.Equal("Title", scene.Name);
        Assert.False(scene.IsActivated);

        var unloading = engine.Host.RunInContext(() => reference.UnloadSceneAsync(catalog));
        engine.Step();
        await unloading;
        Assert.False(scene.IsLoaded);
        Assert.False(reference.IsLoaded);
    }

    [Fact]
    public async Task A_catalogue_file_loads_its_good_entries_and_names_the_file_and_field_of_each_bad_one()
    {
        Directory.CreateDirectory(Path.Combine(contentRoot, "texts"));
        File.WriteAllText(Path.Combine(contentRoot, "texts", "en.json"), "{\"hello\":\"Hello\"}");
        // These bytes are no valid image. They can still be loaded, because the load below asks
        // for the raw asset and nothing is decoded.
        File.WriteAllBytes(Path.Combine(contentRoot, "icon.png"), [1, 2, 3]);
        var catalogPath = Path.Combine(contentRoot, "catalog.json");
        // Seven entries: the first two are good, the next four each break one field, with an
        // unknown type, a source that leaves the content root, labels that are no list and a
        // missing address. The last repeats the first one's address.
        File.WriteAllText(catalogPath, """
        { "entries": [
          { "address": "Assets/Texts/en.json", "type": "text", "labels": ["localization"], "source": "texts/en.json" },
          { "address": "Assets/Icons/a.png", "type": "texture", "source": "icon.png", "guid": "abc" },
          { "address": "Assets/Bad/type", "type": "hologram", "source": "icon.png" },
          { "address": "Assets/Bad/escape", "type": "text", "source": "../../etc/passwd" },
          { "address": "Assets/Bad/labels", "type": "text", "source": "icon.png", "labels": "ui" },
          { "type": "text", "source": "icon.png" },
          { "address": "Assets/Texts/en.json", "type": "text", "source": "texts/en.json" }
        ] }
        """);

        var result = catalog.LoadCatalogFile(catalogPath, contentRoot);

        Assert.Equal(2, result.Added);
        // Assert.Collection demands exactly these four errors in file order. The repeated address
        // is not among them; it appears only in the log.
        Assert.Collection(result.Errors,
            e => Assert.Contains("entries[2].type", e),
            e => Assert.Contains("entries[3].source", e),
            e => Assert.Contains("entries[4].labels", e),
            e => Assert.Contains("entries[5].address", e));
        Assert.All(result.Errors, e => Assert.Contains(catalogPath, e));
        var errors = engine.LogSink.OfLevel(LogLevel.Error);
        Assert.Contains(errors, e => e.Message.Contains("already in the catalogue"));

        var text = await catalog.LoadAssetAsync<TextAsset>("Assets/Texts/en.json");
        Assert.Equal("{\"hello\":\"Hello\"}", text!.Text);
        // Finds the entry by its guid, not by its address.
        var icon = await catalog.LoadAssetAsync<RawAsset>("abc");
        Assert.Equal([1, 2, 3], icon!.Bytes.ToArray());
    }

    [Fact]
    public async Task An_overlaid_entry_takes_the_place_of_the_one_at_its_address_until_its_root_is_withdrawn()
    {
        catalog.AddText("Assets/Texts/news.txt", "built in", "localization");
        // Writes a folder with one text and a catalogue that gives this text to all the passed
        // addresses, then overlays it. The returned root is the key for withdrawing it later.
        string Overlay(string name, string text, params string[] addresses)
        {
            var root = Path.Combine(contentRoot, name);
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "t.txt"), text);
            // With two dollar signs single braces are plain JSON text, and only the doubled ones
            // insert the address.
            var entries = string.Join(",", addresses.Select(a => $$"""{ "address": "{{a}}", "type": "text", "labels": ["localization"], "source": "t.txt" }"""));
            File.WriteAllText(Path.Combine(root, "catalog.json"), "{ \"entries\": [" + entries + "] }");
            // An address already in the catalogue still counts as added, unlike in
            // LoadCatalogFile, which reports it as an error.
            Assert.Equal(addresses.Length, catalog.OverlayCatalogFile(Path.Combine(root, "catalog.json"), root).Added);
            return root;
        }
        // Loads anew on each call, so it shows which entry is in force at that moment; null means
        // that there is none.
        async Task<string?> Text(string address) => (await catalog.LoadAssetAsync<TextAsset>(address))?.Text;

        // Loaded before any overlay, to show later that an asset in use is not exchanged.
        var held = await catalog.LoadAssetAsync<TextAsset>("Assets/Texts/news.txt");
        var older = Overlay("older", "older", "Assets/Texts/news.txt", "Assets/Texts/extra.txt");
        var newer = Overlay("newer", "newer", "Assets/Texts/news.txt");
        Assert.Equal("newer", await Text("Assets/Texts/news.txt"));
        Assert.Equal("older", await Text("Assets/Texts/extra.txt"));
        // Sorted in descending order, so the check does not depend on catalogue order. The address
        // with three entries is listed once.
        Assert.Equal(["Assets/Texts/news.txt", "Assets/Texts/extra.txt"], catalog.AddressesWithLabel("localization").Order().Reverse());
        // What was loaded before stays with its holder.
        Assert.Equal("built in", held!.Text);

        // The older content goes: its own address with it, while the newer entry keeps the shared one.
        Assert.Equal(1, catalog.Withdraw(older));
        Assert.Equal("newer", await Text("Assets/Texts/news.txt"));
        Assert.Null(await Text("Assets/Texts/extra.txt"));
        // Without the newer one the built-in entry is back.
        Assert.Equal(1, catalog.Withdraw(newer));
        Assert.Equal("built in", await Text("Assets/Texts/news.txt"));
        Assert.Equal(["Assets/Texts/news.txt"], catalog.AddressesWithLabel("localization"));
    }

    [Fact]
    public async Task A_missing_source_file_or_a_wrong_type_fails_the_load_and_holds_nothing()
    {
        // The entry itself is accepted although its file was never written; the missing file shows
        // only on loading.
        catalog.AddEntry(new CatalogEntry("Assets/Gone.txt", AssetType.Text, []) { Source = "gone.txt", ContentRoot = contentRoot });
        await Assert.ThrowsAsync<FileNotFoundException>(() => catalog.LoadAssetAsync<TextAsset>("Assets/Gone.txt"));
        // The template makes a GameObject, so asking for a TextAsset finds the entry but fails on
        // the type.
        await Assert.ThrowsAsync<InvalidCastException>(() => catalog.LoadAssetAsync<TextAsset>(PopupAddress));
        // The caller gets no asset to release after a failed load, so a hold left behind could
        // never be given back by it.
        Assert.Equal(0, catalog.HoldsOn("Assets/Gone.txt"));
        Assert.Equal(0, catalog.HoldsOn(PopupAddress));
    }

    [Fact]
    public void A_catalogue_file_that_is_not_json_is_reported_without_a_crash()
    {
        var catalogPath = Path.Combine(contentRoot, "broken.json");
        // Cut off in the middle of an entry, so the parser fails on the file as a whole and no
        // entry can be added.
        File.WriteAllText(catalogPath, "{ \"entries\": [ { \"address\": ");
        var result = catalog.LoadCatalogFile(catalogPath, contentRoot);
        Assert.Equal(0, result.Added);
        Assert.Contains(catalogPath, Assert.Single(result.Errors));
    }

    [Fact]
    public async Task A_loaded_template_is_an_inactive_prototype_that_can_be_cloned()
    {
        var prototype = await catalog.LoadAssetAsync<GameObject>(PopupAddress);
        Assert.NotNull(prototype);
        // The prototype belongs to no scene and its Awake has not run; only the clone below wakes
        // up.
        Assert.Null(prototype.Scene);
        Assert.False(prototype.GetComponent<PopupMarker>()!.Awoken);

        var clone = EngineObject.Instantiate(prototype);
        Assert.Equal("Popup(Clone)", clone.Name);
        Assert.True(clone.GetComponent<PopupMarker>()!.Awoken);
        Assert.NotNull(clone.Transform.Find("Title"));

        // Releasing and unloading destroys the prototype, while the clone lives on by itself.
        catalog.Release(prototype);
        Assert.Equal(1, await catalog.UnloadUnusedAssetsAsync());
        Assert.False(prototype.IsAlive());
        Assert.True(clone.IsAlive());
    }

    /// <summary>
    /// Records whether Awake has run, which tells a live instance from a sleeping prototype.
    /// </summary>
    private sealed class PopupMarker : Component
    {
        public bool Awoken { get; private set; }

        protected internal override void Awake() => Awoken = true;
    }
}
