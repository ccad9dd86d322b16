using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Match;

/// <summary>One headless game of a <see cref="MatchWorld"/>, with the events its match component raised.</summary>
internal sealed class MatchTestClient : IDisposable
{
    private readonly MatchWorld world;

    public MatchTestClient(MatchWorld world, string name, string deviceFolder, string? contentRoot = null)
    {
        this.world = world;
        Name = name;
        Directory.CreateDirectory(deviceFolder);
        Host = new EngineHost(world.Clock);
        Host.MakeCurrent();
        var preferences = new PreferenceStore(Path.Combine(deviceFolder, PreferenceStore.FileName));
        preferences.SetInt(GameManager.LanguageInstallKey, 1);
        // The main menu's banner ticked away, so the menu's buttons take the taps.
        preferences.SetInt(Banner.ShowBannerKey, 1);
        PlayerPreferences.Use(Host, preferences);
        UiSystem.For(Host).ScreenSize = new Vector2(1280, 720);
        var content = contentRoot ?? MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the tests.");
        MediaContent.Install(Host, content);
        Game = GameBootstrap.Start(Host, new GameSettings
        {
            Backend = world.BackendSettings,
            MatchServer = new Zorvan.Shared.MatchServerAddresses { Local = world.MatchAddress, CallTimeout = world.MatchCallTimeout },
            ApplicationFolder = deviceFolder,
            ContentRoot = content,
            ContentCacheFolder = Path.Combine(deviceFolder, "cache"),
        });
    }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    public EngineHost Host { get; }

    public GameManager Game { get; }

    public GamingNetworkManager Network => Game.GamingNetworkManager;

    public GamingHubClient Hub => Network.HubClient ?? throw new InvalidOperationException(Name + " has no match client.");

    public string UserId => Game.NakamaService.UserData.Id!;

    /// <summary>Runs work on this game's main thread, stepping the world until it has finished.</summary>
    public T Await<T>(Func<Task<T>> work)
    {
        var task = Start(work);
        world.RunUntil(() => task.IsCompleted, Name + "'s awaited work");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work) => Await(async () =>
    {
        await work();
        return true;
    });

    /// <summary>Starts work on this game's main thread without waiting for it.</summary>
    public Task<T> Start<T>(Func<Task<T>> work)
    {
        Host.MakeCurrent();
        return Host.RunInContext(work);
    }

    public Task Start(Func<Task> work)
    {
        Host.MakeCurrent();
        return Host.RunInContext(work);
    }

    public void Do(Action work)
    {
        Host.MakeCurrent();
        Host.RunInContext(work);
    }

    public void Dispose()
    {
        try
        {
            Await(() => Network.DisposeAsync());
            if (Game.NakamaService.Socket is { IsConnected: true } socket)
            {
                Await(() => socket.CloseSocket(true));
            }
        }
        catch (Exception)
        {
            // The test is over; what will not close goes with the host.
        }
        Host.Dispose();
        IsDisposed = true;
    }
}
