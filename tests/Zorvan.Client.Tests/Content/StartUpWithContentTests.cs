/*
 * Runs the whole game start-up against a content store on the local machine, from the update offer
 * to the title screen. The constructor starts the store, a test publishes content to it, and
 * GameBootstrap.Start then runs under RunUntilWithIo, which drives frames until a condition holds.
 * The first test sets the content manager's properties by hand; the second passes them through
 * GameSettings and starts the game three times over one cache folder to show that an update
 * survives a restart.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public sealed class StartUpWithContentTests : IDisposable
{
    private const string RemoteText = "Assets/Zorvan/Addressable/Remote/News.txt";
    private readonly TestHost test = new(ui: false);
    private readonly LoopbackContentStore store;

    public StartUpWithContentTests()
    {
        // A constructor cannot await, so it blocks until the store runs. Task.Run keeps the
        // store's continuations off the calling context, which would otherwise wait for itself.
        store = Task.Run(() => LoopbackContentStore.StartAsync(test.Folder)).GetAwaiter().GetResult();
        UiSystem.For(test.Host).ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        // The store stops before the host is disposed, because it was started on the host's
        // folder.
        Task.Run(() => store.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        test.Dispose();
    }

    [Fact]
    public void TheStartUpOffersTheUpdateInThePlayersLanguageDownloadsItAndReachesTheTitleWithItsMusic()
    {
        store.Publish("Linux", "1.0", ("localization", RemoteText, "today's news"));
        // The stored value 1 makes the start-up use Thai, as the popup texts below show.
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        var content = game.AddressableAssetsManager;
        // These values are set after Start but before the first frames are driven, so the update
        // check already works with them.
        content.AddressableHost = AddressableConstant.Host.Dev;
        content.RemoteCatalogBaseOverride = store.BaseUrl;
        content.PlatformFolder = "Linux";
        content.ApplicationVersion = "1.0";
        content.CacheFolder = Path.Combine(test.Folder, "cache");
        content.AllowPlainHttpOnLoopback = true;

        // An open popup may not have its text yet, so the wait also asks for a title that is not
        // empty.
        test.RunUntilWithIo(() => game.NotifyManager.Popup is { IsOpen: true, Title.Value.Length: > 0 });
        var popup = game.NotifyManager.Popup!;
        Assert.Equal("อัปเดตข้อมูลเกม", popup.Title!.Value);
        Assert.StartsWith("พบข้อมูลเกมใหม่", popup.Message!.Value, StringComparison.Ordinal);
        Assert.EndsWith(" bytes)", popup.Message.Value, StringComparison.Ordinal);

        popup.ConfirmButton!.OnClick.Invoke();
        test.RunUntilWithIo(() => test.Host.Scenes.ActiveScene.Name == "Title");

        Assert.Equal(UpdateStatusEnum.Complete, content.UpdateStatus);
        // The published text is read through the ordinary asset call, which shows that the
        // download is in use and not merely stored.
        Assert.Equal("today's news", test.Await(() => AddressableManager.LoadTextAssetAsync(RemoteText)).Text);
        Assert.True(game.ProfanityChecker.ContainsProfanity("you idiot"));
        Assert.Equal(12, game.VfxManager.Pools.Count);
        var music = game.SoundManager.AudioManager!.BgmSource!;
        Assert.True(music.IsPlaying);
        Assert.EndsWith(SoundManager.MenuBgm + ".wav", music.Clip!.Name, StringComparison.Ordinal);

        var button = new GameObject("Button").AddComponent<ButtonSfx>();
        button.OnPointerDown(null!);
        // A sound's first play waits for its file, read and decoded on a worker.
        var sources = game.SoundManager.AudioManager.SfxSources;
        test.RunUntilWithIo(() => sources.Any(s => s.IsPlaying));
        Assert.Contains(sources, s => s.IsPlaying && s.Clip!.Name.EndsWith("Click 23.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void TheContentSettingsPointTheStartUpAtTheStoreAndTheTitleShowsTheNewTextAfterTheUpdateAndAfterARestart()
    {
        const string table = "Assets/Zorvan/Addressable/Localization/ThaiMainGameLocalizationData.json";
        var builtIn = File.ReadAllText(Path.Combine(TestHost.ContentRoot, "text", "localization", "ThaiMainGameLocalizationData.json")).TrimEnd();
        // Cuts the closing bracket off the built-in array and appends one more entry for the key,
        // so the last entry has to win if the key is already there. The file is trimmed first, or
        // the cut would take a line break instead of the bracket. The text goes in unescaped and
        // must not contain quotes.
        string WithTapText(string text) => builtIn[..^1].TrimEnd() + $$""", { "key": "ui_tap_to_start", "content": "{{text}}" } ]""";
        // The settings come from a lookup function, so the process environment stays untouched.
        // The cache folder lies in the outer host's folder, which outlives the single runs and
        // lets a download reach the next one.
        var settings = GameSettings.FromEnvironment(name => name switch
        {
            ContentStoreSettings.HostVariable => "Dev",
            ContentStoreSettings.DefaultBaseVariable => store.BaseUrl,
            _ => null,
        }) with { ContentCacheFolder = Path.Combine(test.Folder, "cache") };

        // Plays one complete start in a host of its own, accepts the update if one is expected,
        // and returns the text that the title's label ends up with.
        string TitleTapText(string version, bool offered)
        {
            using var run = new TestHost(ui: false);
            UiSystem.For(run.Host).ScreenSize = new Vector2(1280, 720);
            run.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
            var game = GameBootstrap.Start(run.Host, settings);
            game.AddressableAssetsManager.ApplicationVersion = version;
            // Stops at the popup or the title, whichever comes first, so a wrong offer fails at
            // the next assertion instead of waiting for a popup that never opens.
            run.RunUntilWithIo(() => game.NotifyManager.Popup is { IsOpen: true, Title.Value.Length: > 0 } || run.Host.Scenes.ActiveScene.Name == "Title");
            Assert.Equal(offered, game.NotifyManager.Popup is { IsOpen: true });
            if (offered)
            {
                game.NotifyManager.Popup!.ConfirmButton!.OnClick.Invoke();
            }
            LocalizationHandler? tap = null;
            // The label is looked up again on each check, because the scene can be active before
            // the label exists or has its text.
            run.RunUntilWithIo(() => run.Host.Scenes.ActiveScene.Name == "Title"
                && (tap = FindLabel(run, "ui_tap_to_start")) is { TextMesh.Value.Length: > 0 });
            Assert.Equal(UpdateStatusEnum.Complete, offered ? game.AddressableAssetsManager.UpdateStatus : UpdateStatusEnum.Complete);
            return tap!.TextMesh!.Value;
        }

        store.Publish("", "1.0", ("localization", table, WithTapText("tap for the old season")));
        Assert.Equal("tap for the old season", TitleTapText("1.0", offered: true));
        store.Publish("", "1.1", ("localization", table, WithTapText("tap for the new season")));
        Assert.Equal("tap for the new season", TitleTapText("1.1", offered: true));
        // Version and cache are those of the run before, so nothing is offered and the new text
        // has to come from the cache.
        Assert.Equal("tap for the new season", TitleTapText("1.1", offered: false));
        // Every request went to the configured store's Dev folder.
        Assert.All(store.Requests, r => Assert.StartsWith("/store/Dev/", r, StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns null while no active label carries the key, which lets the waiting loop simply ask
    /// again.
    /// </summary>
    private static LocalizationHandler? FindLabel(TestHost run, string key)
    {
        var labels = new List<LocalizationHandler>();
        run.Host.Components.Of<LocalizationHandler>().CopyTo(labels);
        return labels.FirstOrDefault(l => l.Key == key && l.IsActiveAndEnabled);
    }
}
