using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Social;
using Zorvan.Client.Title;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Testing;

/// <summary>
/// The whole game on the null backend against the local back end: the real start-up, screens driven by taps
/// through the UI tree, frames stepped by hand on a manual clock while the server answers in real time.
/// Its device folder can be handed to a second run, as a returning player's device. The screen benchmarks run it too.
/// </summary>
public sealed class ScreenTestGame : IDisposable
{
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(40);
    private readonly IDisposable logScope;

    /// <summary>
    /// Unless <paramref name="keepBannerChoice"/>, the device has ticked the main menu's banner away, as it has the
    /// first-run language question, so taps reach the menu; the banner's own tests keep the stored choice.
    /// </summary>
    public ScreenTestGame(LocalBackend backend, string? deviceFolder = null, bool keepBannerChoice = false, GameSettings? settings = null)
    {
        DeviceFolder = deviceFolder ?? NewDeviceFolder();
        logScope = Zorvan.Engine.Log.Capture(LogSink);
        Host = new EngineHost(Clock);
        Host.MakeCurrent();
        Preferences = new PreferenceStore(Path.Combine(DeviceFolder, PreferenceStore.FileName));
        Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        if (!keepBannerChoice)
        {
            Preferences.SetInt(Banner.ShowBannerKey, 1);
        }
        PlayerPreferences.Use(Host, Preferences);
        Ui = UiSystem.For(Host);
        Ui.ScreenSize = new Vector2(1280, 720);
        Driver = new UiTestDriver(Ui);
        MediaContent.Install(Host, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the tests."));
        Game = GameBootstrap.Start(Host, settings);
        Game.NakamaService.Settings = backend.Settings;
        Game.NakamaService.HttpAdapter = Http;
    }

    public string DeviceFolder { get; }

    /// <summary>A new device's own folder under the temp folder, as a fresh install has.</summary>
    public static string NewDeviceFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-client-device", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
    public EngineHost Host { get; }
    public PreferenceStore Preferences { get; }
    public UiSystem Ui { get; }
    public UiTestDriver Driver { get; }
    public MemoryLogSink LogSink { get; } = new();
    public FailingHttpAdapter Http { get; } = new();
    public GameManager Game { get; }

    public NakamaService Backend => Game.NakamaService;

    public State? Screen => Game.SceneNavigator.CurrentState?.State;

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public IEnumerable<string> Errors => LogSink.OfLevel(LogLevel.Error).Select(e => e.Message);

    public T? Find<T>() where T : Component =>
        Host.Components.Of<T>() is { Count: > 0 } found ? found[0] : null;

    public TitleScene Title => Find<TitleScene>() ?? throw new InvalidOperationException("The title screen is not loaded.");

    public NotifyPopUp Popup => Game.NotifyManager.Popup!;

    /// <summary>Steps until the title screen has settled behind an open curtain.</summary>
    public TitleScene StartAtTitle()
    {
        RunUntil(() => ActiveScene == "Title" && Find<TitleScene>() is { Setup.IsCompleted: true } && IsUncovered);
        return Title;
    }

    /// <summary>The curtain is up and no longer catches touches.</summary>
    public bool IsUncovered => Game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };

    /// <summary>One frame; the host is made current first, so several games can be stepped in turn in one test.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Host.MakeCurrent();
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        // Files are read on workers in real time: the frame waits for reads already begun, as on a fast disk.
        Zorvan.Engine.Content.ContentCatalog.Of(Host).WaitForReads(TimeSpan.FromSeconds(10));
        Host.RunFrame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails when it has not within the real-time limit.</summary>
    public void RunUntil(Func<bool> condition, string? what = null)
    {
        var deadline = DateTime.UtcNow + RealTimeLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail((what ?? "The condition") + " did not hold in time. Log: " + string.Join(" | ", LogSink.Entries.TakeLast(15).Select(e => e.Message)));
            Step();
            Thread.Sleep(1);
        }
    }

    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Ceiling(seconds * 60); i++)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public void Click(Button? button)
    {
        Host.MakeCurrent();
        Driver.Click((button ?? throw new ArgumentNullException(nameof(button))).GameObject);
    }

    /// <summary>Runs back-end work on the main thread, stepping frames until it has finished.</summary>
    public T Await<T>(Func<Task<T>> work)
    {
        Host.MakeCurrent();
        var task = Host.RunInContext(work);
        RunUntil(() => task.IsCompleted, "The awaited work");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work)
    {
        Host.MakeCurrent();
        var task = Host.RunInContext(work);
        RunUntil(() => task.IsCompleted, "The awaited work");
        task.GetAwaiter().GetResult();
    }

    /// <summary>A tap on the title screen's tap layer.</summary>
    public void TapTitle() => Click(Title.TabScreenButton);

    public void Dispose()
    {
        try
        {
            if (Backend.Socket is { IsConnected: true } socket)
                Await(() => socket.CloseSocket(true));
        }
        catch (Exception)
        {
            // The test is over; a socket that will not close goes with the host.
        }
        Host.Dispose();
        logScope.Dispose();
    }
}
