/*
 * Runs the start-up content step of AddressableAssetsManager against a store on loopback, with a
 * recording UI in place of the popups and the progress bar. A test publishes bundles, starts the
 * step, steps frames until an offer sets ui.Accept or ui.Cancel, calls one of them, and steps on
 * until the task ends. InitializeAsync has to come before CheckAddressableUpdateAsync. The store's
 * folder and the cache both lie under test.Folder, so several hosts in one test can act as
 * successive starts of the game on one device.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Tests.Content;

public sealed class AddressableAssetsManagerTests : IDisposable
{
    private const string Platform = "Linux";
    private const string Version = "1.0";
    private const string RemoteText = "Assets/Zorvan/Addressable/Remote/Hello.txt";
    private readonly TestHost test = new(ui: false);
    /// <summary>
    /// Assigned in the constructor, after the field initializer has made test, because the store
    /// needs test.Folder.
    /// </summary>
    private readonly LoopbackContentStore store;

    // The store starts and stops off the host's main-thread context, which only runs while frames are stepped.
    public AddressableAssetsManagerTests() =>
        store = Task.Run(() => LoopbackContentStore.StartAsync(test.Folder)).GetAwaiter().GetResult();

    public void Dispose()
    {
        // The store works inside test.Folder, so it is stopped before the host that owns the
        // folder is disposed. Blocking here is possible because Task.Run keeps the continuations
        // away from the host's context.
        Task.Run(() => store.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        test.Dispose();
    }

    private AddressableAssetsManager Manager(RecordingUpdateUi ui, string cache = "cache", bool insecureLoopback = true)
    {
        // No host is passed to the GameObject, so the TestHost made last has to be the one this
        // manager should live in.
        var manager = new GameObject("Content").AddComponent<AddressableAssetsManager>();
        manager.AddressableHost = AddressableConstant.Host.Dev;
        manager.RemoteCatalogBaseOverride = store.BaseUrl;
        manager.PlatformFolder = Platform;
        manager.ApplicationVersion = Version;
        manager.CacheFolder = Path.Combine(test.Folder, cache);
        // The store's address is plain HTTP, which the manager refuses unless this is set; one
        // test passes false to see that refusal.
        manager.AllowPlainHttpOnLoopback = insecureLoopback;
        manager.Ui = ui;
        return manager;
    }

    /// <summary>
    /// The returned task is not awaited by the tests; they step frames until it completes and then
    /// inspect it, so failures and cancellation can be asserted as well.
    /// </summary>
    private Task RunUpdate(AddressableAssetsManager manager) => test.Host.RunInContext(async () =>
    {
        await manager.InitializeAsync();
        await manager.CheckAddressableUpdateAsync();
    });

    [Fact]
    public void WithLocalNoBarIsOpenedAndTheStepEndsAfterOneSecondAndAFade()
    {
        var ui = new RecordingUpdateUi();
        // Built without Manager() so that AddressableHost keeps its initial value, which the
        // warning asserted below shows to be Local.
        var manager = new GameObject("Content").AddComponent<AddressableAssetsManager>();
        manager.Ui = ui;
        manager.CacheFolder = Path.Combine(test.Folder, "cache");

        var step = RunUpdate(manager);
        // The two runs bracket the one-second wait: at 0.9 s the step must still be open, and 0.9
        // + 0.2 = 1.1 s is past it. The fade takes further frames, hence the RunUntil.
        test.Run(0.9);
        Assert.False(step.IsCompleted);
        test.Run(0.2);
        test.RunUntil(() => step.IsCompleted);

        Assert.True(step.IsCompletedSuccessfully);
        Assert.Equal(["update check_address_complete = 1.0", "fade out", "close bar"], ui.Lines);
        Assert.Null(manager.CurrentRemoteCatalogHash);
        Assert.Contains("Remote assets will not be updated, cause by select host to Local", test.Warnings);
        // The store is running but must not be contacted at all when the host is Local.
        Assert.Empty(store.Requests);
    }

    [Fact]
    public void AnOfferWhoseTitleTextIsMissingHasAnEmptyTitle()
    {
        store.Publish(Platform, Version, ("audio", "Assets/Zorvan/Addressable/Remote/Beep.txt", new string('b', 3000)));
        var ui = new RecordingUpdateUi();
        // Makes the UI treat this text key as missing, so the title in the recorded line is empty
        // and "confirm" is followed directly by " :".
        ui.Missing.Add("load_update");
        var manager = Manager(ui);

        var step = RunUpdate(manager);
        test.RunUntilWithIo(() => ui.Accept is not null);

        Assert.StartsWith("confirm : load_update_found", ui.Lines[^1], StringComparison.Ordinal);
        // The offer is answered only to let the step end before the test disposes its host and
        // store.
        ui.Cancel!();
        test.RunUntilWithIo(() => step.IsCompleted);
    }

    [Fact]
    public void AnUpdateIsFoundSizedOfferedAndDownloadedLabelByLabelWithProgress()
    {
        var bundles = store.Publish(Platform, Version, ("audio", "Assets/Zorvan/Addressable/Remote/Beep.txt", new string('b', 3000)), ("localization", RemoteText, "hello from the store"));
        var ui = new RecordingUpdateUi();
        var manager = Manager(ui);

        var step = RunUpdate(manager);
        test.RunUntilWithIo(() => ui.Accept is not null);
        // The offered size must equal the sum of the bundle files on disk, formatted with one
        // decimal, so the expected text follows the published content instead of a fixed number.
        var total = bundles.Values.Sum(f => new FileInfo(f).Length);
        Assert.Equal("confirm load_update: load_update_found \n (" + ConvertByte.ToSizeSuffix(total, 1) + ")", ui.Lines[^1]);
        Assert.Equal("bar check_address... / 1.0", ui.Lines[0]);

        ui.Accept!();
        test.RunUntilWithIo(() => step.IsCompleted);
        Assert.True(step.IsCompletedSuccessfully, step.Exception?.ToString());
        Assert.Equal(UpdateStatusEnum.Complete, manager.UpdateStatus);

        var script = string.Join("\n", ui.Lines);
        Assert.Contains("bar download... audio / ", script);
        Assert.Contains("bar download... localization / ", script);
        // Labels are downloaded one after the other; comparing first positions in the joined
        // script catches a reversed order that the two Contains checks would let through.
        Assert.True(script.IndexOf("download... audio", StringComparison.Ordinal) < script.IndexOf("download... localization", StringComparison.Ordinal));
        // The closing lines are compared as one block because their order matters: the bar is
        // filled and faded out before it is closed.
        Assert.EndsWith("bar load_update_complete / 1.0\nupdate load_update_complete = 1.0\nupdate check_address_complete = 1.0\nfade out\nclose bar", script);

        var text = test.Await(() => AddressableManager.LoadTextAssetAsync(RemoteText));
        Assert.Equal("hello from the store", text.Text);
        // Every file came from the platform's flat folder of the environment.
        Assert.All(store.Requests, r => Assert.StartsWith("/store/Dev/" + Platform + "/", r, StringComparison.Ordinal));
        // The bundles folder must be gone after a completed update; the installed content is kept
        // under "installed" instead.
        Assert.False(Directory.Exists(Path.Combine(manager.CacheFolder, "bundles")));
    }

    [Fact]
    public void ALaterRunWithEverythingInstalledOffersNothingAndStillHasTheContent()
    {
        store.Publish(Platform, Version, ("localization", RemoteText, "hello again"));
        var first = new RecordingUpdateUi();
        var step = RunUpdate(Manager(first));
        test.RunUntilWithIo(() => first.Accept is not null);
        first.Accept!();
        test.RunUntilWithIo(() => step.IsCompleted);

        // A second host stands for the next start of the game. It must exist before the GameObject
        // below, which then belongs to it, while the cache path still points into the first test's
        // folder.
        using var later = new TestHost(ui: false);
        var ui = new RecordingUpdateUi();
        var manager = new GameObject("Content").AddComponent<AddressableAssetsManager>();
        manager.AddressableHost = AddressableConstant.Host.Dev;
        manager.RemoteCatalogBaseOverride = store.BaseUrl;
        manager.PlatformFolder = Platform;
        manager.ApplicationVersion = Version;
        manager.CacheFolder = Path.Combine(test.Folder, "cache");
        manager.AllowPlainHttpOnLoopback = true;
        manager.Ui = ui;
        var second = later.Host.RunInContext(async () =>
        {
            await manager.InitializeAsync();
            await manager.CheckAddressableUpdateAsync();
        });
        later.RunUntilWithIo(() => second.IsCompleted);

        Assert.True(second.IsCompletedSuccessfully, second.Exception?.ToString());
        // With nothing to download the step must run to its end without a question, which is why
        // no Accept is awaited or called in this run.
        Assert.DoesNotContain(ui.Lines, l => l.StartsWith("confirm", StringComparison.Ordinal));
        Assert.Contains("There is nothing update", later.Warnings);
        Assert.Equal("hello again", later.Await(() => AddressableManager.LoadTextAssetAsync(RemoteText)).Text);
    }

    [Fact]
    public void ABundleThatDoesNotMatchItsHashIsRefusedWithAnErrorAndNotLoaded()
    {
        var bundles = store.Publish(Platform, Version, ("localization", RemoteText, "genuine"));
        var bytes = File.ReadAllBytes(bundles["localization"]);
        // XOR with a non-zero value always changes the byte, and the file keeps its length, so a
        // size check alone could not notice the damage.
        bytes[^10] ^= 0x5A;
        File.WriteAllBytes(bundles["localization"], bytes);
        var ui = new RecordingUpdateUi();
        var manager = Manager(ui);

        var step = RunUpdate(manager);
        test.RunUntilWithIo(() => ui.Accept is not null);
        ui.Accept!();
        test.RunUntilWithIo(() => step.IsCompleted);

        // A refused bundle does not fault the task. The failure shows in the Cancel status, the
        // error popup and the logged exception, so a caller that looks only at the task would miss
        // it.
        Assert.True(step.IsCompletedSuccessfully);
        Assert.Equal(UpdateStatusEnum.Cancel, manager.UpdateStatus);
        Assert.Contains("error fail_head: download_failed", ui.Lines);
        Assert.Contains(test.LogSink.Entries, e => e.Exception is InvalidDataException);
        Assert.False(ContentCatalog.Of(test.Host).IsLoaded(RemoteText));
        Assert.Null(test.Await(() => AddressableManager.LoadAssetAsync<TextAsset>(RemoteText)));
        // An installed bundle is a folder that carries the bundle's file name, hence
        // Directory.Exists for a .bundle path.
        Assert.False(Directory.Exists(Path.Combine(manager.CacheFolder, "installed", "localization_1.0.bundle")));
    }

    [Fact]
    public void DecliningQuitsTheGameAndKeepsNothingOfTheUpdate()
    {
        store.Publish(Platform, Version, ("localization", RemoteText, "declined"));
        var ui = new RecordingUpdateUi();
        var manager = Manager(ui);

        var step = RunUpdate(manager);
        test.RunUntilWithIo(() => ui.Cancel is not null);
        ui.Cancel!();
        test.RunUntilWithIo(() => step.IsCompleted);

        Assert.True(test.Host.QuitRequested);
        // Declining cancels the step, unlike a failed download, which completes with an error
        // popup.
        Assert.True(step.IsCanceled);
        Assert.Null(manager.ResourceLocator);
        // GetFiles looks only at the top level and throws when the folder is missing, so this also
        // requires that the cache folder itself exists.
        Assert.Empty(Directory.GetFiles(manager.CacheFolder));
        Assert.False(Directory.Exists(Path.Combine(manager.CacheFolder, "installed")));
        Assert.Null(test.Await(() => AddressableManager.LoadAssetAsync<TextAsset>(RemoteText)));
    }

    [Fact]
    public void AFailedDownloadEndsWithAnErrorPopupInsteadOfWaitingForEver()
    {
        store.Publish(Platform, Version, ("localization", RemoteText, "never"));
        // Only the bundle request is made to fail; the catalogue still loads, so the offer appears
        // and the error comes after it was accepted.
        store.Fail("localization_1.0.bundle", 503);
        var ui = new RecordingUpdateUi();
        var manager = Manager(ui);

        var step = RunUpdate(manager);
        test.RunUntilWithIo(() => ui.Accept is not null);
        ui.Accept!();
        test.RunUntilWithIo(() => step.IsCompleted);

        Assert.True(step.IsCompletedSuccessfully);
        Assert.Contains("error fail_head: download_failed", ui.Lines);
        // The bar must be closed on the failure path too, or it would stay on screen behind the
        // popup.
        Assert.Equal("close bar", ui.Lines[^1]);
    }

    [Fact]
    public void ACatalogueThatDoesNotMatchItsHashFailsTheStep()
    {
        store.Publish(Platform, Version, ("localization", RemoteText, "x"));
        // A trailing space leaves the JSON readable but changes its bytes, so only the comparison
        // with the published hash can reject it.
        File.AppendAllText(Path.Combine(test.Folder, "store", "Dev", Platform, "catalog_1.0.json"), " ");
        var step = RunUpdate(Manager(new RecordingUpdateUi()));
        test.RunUntilWithIo(() => step.IsCompleted);
        // Task.Exception is an AggregateException, so the real error is its inner one.
        Assert.IsType<InvalidDataException>(step.Exception!.InnerException);
    }

    [Fact]
    public void PlainHttpIsRefusedUnlessLoopbackIsAllowed()
    {
        store.Publish(Platform, Version, ("localization", RemoteText, "x"));
        var step = RunUpdate(Manager(new RecordingUpdateUi(), insecureLoopback: false));
        test.RunUntilWithIo(() => step.IsCompleted);
        Assert.Contains("HTTPS only", step.Exception!.InnerException!.Message, StringComparison.Ordinal);
        // The refusal has to come before any traffic, not after a first plain request.
        Assert.Empty(store.Requests);
    }

    [Fact]
    public void RequestsGoToThePlatformFolderAndLocalPathsAreLeftAlone()
    {
        var manager = Manager(new RecordingUpdateUi());
        // Changed after Manager() has set "Linux" and before initialization, so the expected
        // address must contain "Android".
        manager.PlatformFolder = "Android";
        test.Host.RunInContext(() => manager.InitializeAsync());
        // Host and folders of the request are dropped and only the file name is kept:
        // ".../a/b/catalog_1.0.hash" becomes base + "/Dev/Android/catalog_1.0.hash". The second
        // request has no web address and must come out unchanged.
        var secure = new ContentWebRequest("https://elsewhere.example/a/b/catalog_1.0.hash");
        var local = new ContentWebRequest("/data/content/catalog_1.0.hash");

        manager.OverrideAddressableWebRequestUrl(secure);
        manager.OverrideAddressableWebRequestUrl(local);

        Assert.Equal(store.BaseUrl + "/Dev/Android/catalog_1.0.hash", secure.Url);
        Assert.Equal("/data/content/catalog_1.0.hash", local.Url);
    }

    /// <summary>
    /// One start of the game's content step on a host of its own, sharing this test's cache: an offer, when one
    /// comes, is accepted. Gives the host, whose catalogue then holds what the start-up goes on with.
    /// </summary>
    private TestHost StartWith(string version, Action<TestHost>? builtIn = null)
    {
        var run = new TestHost(ui: false);
        // Built-in entries are added before the step runs, so that downloaded content meets them
        // at the same address.
        builtIn?.Invoke(run);
        var ui = new RecordingUpdateUi();
        var manager = new GameObject("Content").AddComponent<AddressableAssetsManager>();
        manager.AddressableHost = AddressableConstant.Host.Dev;
        manager.RemoteCatalogBaseOverride = store.BaseUrl;
        manager.PlatformFolder = Platform;
        manager.ApplicationVersion = version;
        manager.CacheFolder = Path.Combine(test.Folder, "cache");
        manager.AllowPlainHttpOnLoopback = true;
        manager.Ui = ui;
        var step = run.Host.RunInContext(async () =>
        {
            await manager.InitializeAsync();
            await manager.CheckAddressableUpdateAsync();
        });
        // Waits for either outcome, since a start with everything installed ends without an offer;
        // Accept is then null and the call below is skipped.
        run.RunUntilWithIo(() => step.IsCompleted || ui.Accept is not null);
        ui.Accept?.Invoke();
        run.RunUntilWithIo(() => step.IsCompleted);
        Assert.True(step.IsCompletedSuccessfully, step.Exception?.ToString());
        // A failed download also completes successfully, so the status is checked as well;
        // otherwise such a run would pass for an update.
        Assert.NotEqual(UpdateStatusEnum.Cancel, manager.UpdateStatus);
        // The caller owns the host and disposes it before the next start.
        return run;
    }

    /// <summary>
    /// Gives null when the address is unknown, which tests use to show that an entry is gone.
    /// </summary>
    private static string? TextAt(TestHost run, string address) =>
        run.Await(() => AddressableManager.LoadAssetAsync<TextAsset>(address))?.Text;

    private string Installed(string file) => Path.Combine(test.Folder, "cache", "installed", file);

    [Fact]
    public void ANewVersionsEntryIsTheOneLoadedInTheRunThatDownloadsItAndAtLaterStartsAndTheOldBundleIsDeleted()
    {
        store.Publish(Platform, "1.0", ("localization", RemoteText, "old"));
        // The host is disposed before the next publish, so each StartWith behaves like a separate
        // start that shares only the cache folder.
        using (var first = StartWith("1.0"))
            Assert.Equal("old", TextAt(first, RemoteText));

        store.Publish(Platform, "1.1", ("localization", RemoteText, "new"));
        using (var update = StartWith("1.1"))
        {
            Assert.Equal("new", TextAt(update, RemoteText));
            // The bundle's file name carries the version, so the update installs beside the old
            // folder, which then has to be removed explicitly.
            Assert.False(Directory.Exists(Installed("localization_1.0.bundle")));
            Assert.True(Directory.Exists(Installed("localization_1.1.bundle")));
        }

        using var later = StartWith("1.1");
        Assert.Equal("new", TextAt(later, RemoteText));
    }

    [Fact]
    public void ADownloadedEntryTakesThePlaceOfTheBuiltInOneAtItsAddressAndThatStaysAtTheNextStart()
    {
        const string address = "Assets/Zorvan/Addressable/Localization/ThaiItemLocalizationData.json";
        void BuiltIn(TestHost run) => run.Catalog.AddText(address, "built in", "localization");
        store.Publish(Platform, Version, ("localization", address, "downloaded"));

        using (var first = StartWith(Version, BuiltIn))
        {
            Assert.Equal("downloaded", TextAt(first, address));
            // The address must be listed once under its label; a duplicate would mean that the
            // built-in entry was kept beside the downloaded one.
            Assert.Equal([address], first.Catalog.AddressesWithLabel("localization"));
        }
        // The built-in entry is added again here, as at every start, and must still lose to the
        // bundle installed earlier.
        using var later = StartWith(Version, BuiltIn);
        Assert.Equal("downloaded", TextAt(later, address));
    }

    [Fact]
    public void ABundleRepublishedUnderItsFileNameBringsItsNewAddressesInTheRunThatDownloadsIt()
    {
        const string renamed = "Assets/Zorvan/Addressable/Remote/Renamed.txt";
        store.Publish(Platform, Version, ("localization", RemoteText, "first"));
        using (var first = StartWith(Version))
            Assert.Equal("first", TextAt(first, RemoteText));

        // Version and label are unchanged, so the bundle keeps its file name and only its content
        // differs; an update found by name alone would be missed.
        store.Publish(Platform, Version, ("localization", renamed, "second"));
        using (var update = StartWith(Version))
        {
            Assert.Equal("second", TextAt(update, renamed));
            // The old address must vanish in the same run, not only at the next start.
            Assert.Null(TextAt(update, RemoteText));
        }
        using var later = StartWith(Version);
        Assert.Equal("second", TextAt(later, renamed));
        Assert.Null(TextAt(later, RemoteText));
    }

    /// <summary>
    /// The unit comes from the total and the result is rounded to one decimal. A total of
    /// 26,214,400 is 25 MB, so 600,000 / 1,048,576 = 0.572 gives 0.6; a total of 1,536 is in KB, so
    /// 768 / 1,024 = 0.75 gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(600_000, 26_214_400, 0.6f)]
    [InlineData(1_048_576, 1_048_576, 1f)]
    [InlineData(768, 1_536, 0.8f)]
    public void ProgressIsShownInTheUnitOfTheLabelsTotal(long downloaded, long total, float value)
    {
        Assert.Equal(value, AddressableAssetsManager.InUnitOf(downloaded, total), 3);
    }

    /// <summary>
    /// .NET's string.GetHashCode differs between processes, so a cache file named by it would not
    /// be found at the next start.
    /// </summary>
    [Fact]
    public void TheCachedCatalogueIsNamedByAStableHash()
    {
        Assert.Equal(StableHash.Of("https://x/catalog_1.0.hash"), StableHash.Of("https://x/catalog_1.0.hash"));
        // 2166136261 is above int.MaxValue, so the unchecked cast wraps it to -2128831035.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(string.Empty));
        // FNV-1a of "catalog", worked out independently.
        Assert.Equal(1979092248, StableHash.Of("catalog"));
    }
}
