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
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(90);
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-bench-game-").FullName;
    private readonly LocalBackendServer backend;
    private readonly UiTestDriver driver;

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
        var ui = UiSystem.For(Host);
        ui.ScreenSize = new Vector2(1280, 720);
        driver = new UiTestDriver(ui);
        MediaContent.Install(Host, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the benchmarks."));
        Game = GameBootstrap.Start(Host);
        Game.NakamaService.Settings = new NakamaSettings
        {
            Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, options.ServerKey, HasIdentityStandIn: true),
        };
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

    /// <summary>Steps frames, giving the server and the file workers real time between them, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RealTimeLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not come in time.");
            Zorvan.Engine.Content.ContentCatalog.Of(Host).WaitForReads(TimeSpan.FromSeconds(10));
            Step();
            Thread.Sleep(1);
        }
    }

    public T Find<T>() where T : Component =>
        Host.Components.Of<T>() is { Count: > 0 } found ? found[0] : throw new InvalidOperationException(typeof(T).Name + " is not loaded.");

    private bool Has<T>() where T : Component => Host.Components.Of<T>() is { Count: > 0 };

    private bool IsUncovered => Game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };

    private bool IsSettled => IsUncovered && Game.SceneNavigator.SmallLoading is null && Game.SceneNavigator.LoadingBar is null;

    public void ReachTitle() =>
        RunUntil(() => Host.Scenes.ActiveScene.Name == "Title" && Has<TitleScene>() && Find<TitleScene>().Setup is { IsCompleted: true } && IsUncovered,
            "The title screen");

    /// <summary>From the title: a new guest with a name, at the first-character screen with its first pick shown.</summary>
    public void ReachFirstCharacterScreen()
    {
        ReachTitle();
        var title = Find<TitleScene>();
        Click(title.TabScreenButton!);
        RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        Click(title.LoginGroup!.GuestButton!);
        var popup = title.InputUserNamePanel!;
        RunUntil(() => popup.IsOpen && popup.PanelCanvasGroup!.Alpha == 1f && Game.SceneNavigator.SmallLoading is null, "The name popup");
        var field = popup.UsernameInput!;
        field.SetTextWithoutNotify(string.Empty);
        driver.Click(field.GameObject);
        driver.Type("bench" + Guid.NewGuid().ToString("N")[..8]);
        Click(popup.ConfirmButton!);
        RunUntil(() => Host.Scenes.ActiveScene.Name == "SelectCharacter" && Has<SelectCharacterScene>() &&
                       Find<SelectCharacterScene>() is { Setup.IsCompleted: true, Selection.IsCompleted: true } && IsSettled,
            "The first-character screen");
    }

    public void ReachMainMenu()
    {
        ReachFirstCharacterScreen();
        Click(Find<SelectCharacterScene>().CreateCharacterButton!);
        RunUntil(() => Has<MainGameScene>() && Find<MainGameScene>().IsReady && IsSettled, "The main menu");
    }

    /// <summary>From the main menu through the navigator, as the menu's buttons go, until the screen is uncovered.</summary>
    public void Open(State screen)
    {
        ReachMainMenu();
        Host.RunInContext(() => Game.SceneNavigator.Next(screen));
        RunUntil(() => Game.SceneNavigator.CurrentState?.State == screen && Host.Scenes.ActiveScene.Name == screen.ToString() && IsSettled,
            "The " + screen + " screen");
    }

    private void Click(Button button)
    {
        Host.MakeCurrent();
        driver.Click(button.GameObject);
    }

    public void Dispose()
    {
        try
        {
            if (Game.NakamaService.Socket is { IsConnected: true } socket)
            {
                var closing = Host.RunInContext(() => socket.CloseSocket(true));
                RunUntil(() => closing.IsCompleted, "The socket's close");
            }
        }
        catch (Exception)
        {
            // The run is over; a socket that will not close goes with the host.
        }
        Host.Dispose();
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}
