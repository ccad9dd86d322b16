using Zorvan.Client.Core;
using Zorvan.Client.FirstCharacter;
using Zorvan.Client.Items;
using Zorvan.Client.MainMenu;
using Zorvan.Client.Screens;
using Zorvan.Client.Title;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// The way to each built screen by taps through the UI, as a player goes, in a game whose frames the caller steps:
/// frames of a manual clock headless, or the real window's frames.
/// </summary>
internal sealed class ScreenJourney(EngineHost host, GameManager game, Action step)
{
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(90);
    private readonly UiTestDriver driver = new(UiSystem.For(host));

    /// <summary>Steps frames, giving the server and the file workers real time between them, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RealTimeLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not come in time.");
            Zorvan.Engine.Content.ContentCatalog.Of(host).WaitForReads(TimeSpan.FromSeconds(10));
            step();
            Thread.Sleep(1);
        }
    }

    public T Find<T>() where T : Component =>
        host.Components.Of<T>() is { Count: > 0 } found ? found[0] : throw new InvalidOperationException(typeof(T).Name + " is not loaded.");

    private bool Has<T>() where T : Component => host.Components.Of<T>() is { Count: > 0 };

    private bool IsUncovered => game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };

    private bool IsSettled => IsUncovered && game.SceneNavigator.SmallLoading is null && game.SceneNavigator.LoadingBar is null;

    public void ReachTitle() =>
        RunUntil(() => host.Scenes.ActiveScene.Name == "Title" && Has<TitleScene>() && Find<TitleScene>().Setup is { IsCompleted: true } && IsUncovered,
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
        RunUntil(() => popup.IsOpen && popup.PanelCanvasGroup!.Alpha == 1f && game.SceneNavigator.SmallLoading is null, "The name popup");
        var field = popup.UsernameInput!;
        field.SetTextWithoutNotify(string.Empty);
        driver.Click(field.GameObject);
        driver.Type("bench" + Guid.NewGuid().ToString("N")[..8]);
        Click(popup.ConfirmButton!);
        RunUntil(() => host.Scenes.ActiveScene.Name == "SelectCharacter" && Has<SelectCharacterScene>() &&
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
        host.RunInContext(() => game.SceneNavigator.Next(screen));
        RunUntil(() => game.SceneNavigator.CurrentState?.State == screen && host.Scenes.ActiveScene.Name == screen.ToString() && IsSettled,
            "The " + screen + " screen");
    }

    /// <summary>Closes the game's socket, if it opened one, before the host goes.</summary>
    public void CloseSocket()
    {
        try
        {
            if (game.NakamaService.Socket is { IsConnected: true } socket)
            {
                var closing = host.RunInContext(() => socket.CloseSocket(true));
                RunUntil(() => closing.IsCompleted, "The socket's close");
            }
        }
        catch (Exception)
        {
            // The run is over; a socket that will not close goes with the host.
        }
    }

    private void Click(Button button)
    {
        host.MakeCurrent();
        driver.Click(button.GameObject);
    }
}
