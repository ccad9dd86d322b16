using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public sealed class StartUpWithContentTests : IDisposable
{
    private const string RemoteText = "Assets/Zorvan/Addressable/Remote/News.txt";
    private readonly ContentTestHost test = new();
    private readonly LoopbackContentStore store;

    public StartUpWithContentTests()
    {
        store = Task.Run(() => LoopbackContentStore.StartAsync(test.Folder)).GetAwaiter().GetResult();
        UiSystem.For(test.Host).ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        Task.Run(() => store.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        test.Dispose();
    }

    [Fact]
    public void TheStartUpOffersTheUpdateInThePlayersLanguageDownloadsItAndReachesTheTitleWithItsMusic()
    {
        store.Publish("Linux", "1.0", ("localization", RemoteText, "today's news"));
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        var content = game.AddressableAssetsManager;
        content.AddressableHost = AddressableConstant.Host.Dev;
        content.RemoteCatalogBaseOverride = store.BaseUrl;
        content.PlatformFolder = "Linux";
        content.ApplicationVersion = "1.0";
        content.CacheFolder = Path.Combine(test.Folder, "cache");
        content.AllowInsecureLoopbackForTests = true;

        test.RunUntilWithIo(() => game.NotifyManager.Popup is { IsOpen: true, Title.Value.Length: > 0 });
        var popup = game.NotifyManager.Popup!;
        Assert.Equal("อัปเดตข้อมูลเกม", popup.Title!.Value);
        Assert.StartsWith("พบข้อมูลเกมใหม่", popup.Message!.Value, StringComparison.Ordinal);
        Assert.EndsWith(" bytes)", popup.Message.Value, StringComparison.Ordinal);

        popup.ConfirmButton!.OnClick.Invoke();
        test.RunUntilWithIo(() => test.Host.Scenes.ActiveScene.Name == "Title");

        Assert.Equal(UpdateStatusEnum.Complete, content.UpdateStatus);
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
}
