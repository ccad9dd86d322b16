using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Screens;
using Zorvan.Client.Social;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Hosting;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// The whole game on the null backend against the local back end in this process: the real start-up and screens,
/// reached by taps through the UI as a player would, with frames stepped on a manual clock of 60 a second.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-bench-game-").FullName;
    private readonly LocalBackendServer backend;

    private HeadlessGame(LocalBackendServer backend, LocalBackendOptions options)
    {
        this.backend = backend;
        Host = new EngineHost(Clock);
        Host.MakeCurrent();
        var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        // A returning device: the language is chosen and the main menu's banner ticked away.
        preferences.SetInt(GameManager.LanguageInstallKey, 1);
        preferences.SetInt(Banner.ShowBannerKey, 1);
        PlayerPreferences.Use(Host, preferences);
        UiSystem.For(Host).ScreenSize = new Vector2(1280, 720);
        MediaContent.Install(Host, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the benchmarks."));
        Game = GameBootstrap.Start(Host);
        Game.NakamaService.Settings = new NakamaSettings
        {
            Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, options.ServerKey, HasIdentityStandIn: true),
        };
        Journey = new ScreenJourney(Host, Game, Step);
    }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
    public EngineHost Host { get; }
    public GameManager Game { get; }

    public static HeadlessGame Start()
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-bench-backend-").FullName;
        var options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") };
        var server = Task.Run(() => LocalBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        return new HeadlessGame(server, options);
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Step()
    {
        Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        Host.RunFrame();
    }

    /// <summary>The taps that lead to each screen.</summary>
    public ScreenJourney Journey { get; }

    public void ReachTitle() => Journey.ReachTitle();
    public void ReachFirstCharacterScreen() => Journey.ReachFirstCharacterScreen();
    public void ReachMainMenu() => Journey.ReachMainMenu();
    public void Open(State screen) => Journey.Open(screen);

    public void Dispose()
    {
        Journey.CloseSocket();
        Host.Dispose();
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}
