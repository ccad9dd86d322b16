/*
 * Runs the scene navigator of a started game inside a TestHost and checks what a screen change
 * leaves behind: events, log lines, loaded scenes, popups and the curtain. Most tests begin with
 * StartAtTitle, attach handlers, call the navigator through RunInContext and then step frames with
 * RunUntil until a task or an event count is reached. The handlers build their strings at the
 * moment an event fires, so the order of events and the scene state around them are compared
 * together. The two nested types at the end supply an account and a sign-out that fails.
 */
using Nakama;
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Core;

public class SceneNavigatorTests
{
    [Fact]
    public void TheFirstEntryIsTitleWithOnlyAnEndEvent()
    {
        using var test = new TestHost();
        // With the flag stored this counts as a later run; without it the start-up stops at the
        // language question, no state becomes current, and the wait below has no event to end on.
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        var events = new List<string>();
        game.SceneNavigator.OnStartChangeScene += s => events.Add("start " + s);
        game.SceneNavigator.OnEndChangeScene += s => events.Add($"end {s} active {test.Host.Scenes.ActiveScene.Name}");
        var stateAtInit = State.None;
        test.RunUntil(() =>
        {
            // None doubles as "nothing seen yet", so the first non-null current state is kept and
            // later frames don't overwrite it.
            if (stateAtInit == State.None && game.SceneNavigator.CurrentState is { } current)
            {
                stateAtInit = current.State;
            }

            return events.Count > 0;
        });

        Assert.Equal(State.Title, stateAtInit);
        // The first entry has no screen to leave, so the previous state stays None and no start
        // event is raised.
        Assert.Equal(State.None, game.SceneNavigator.PreviousState);
        Assert.Equal(["end Title active Title"], events);
    }

    [Fact]
    public void NextRecordsThePreviousScreenAndRaisesStartBeforeTheOldSceneGoesAndEndOnceTheNewIsActive()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var navigator = game.SceneNavigator;
        var events = new List<string>();
        // The scene lookup runs inside the handler, so the text shows whether Title was still
        // loaded when the start event fired, not when the test ends.
        navigator.OnStartChangeScene += s => events.Add($"start {s} title loaded {test.Host.Scenes.GetSceneByName("Title") is not null}");
        navigator.OnEndChangeScene += s => events.Add($"end {s} active {test.Host.Scenes.ActiveScene.Name}");
        // Remembers how far the log had grown, so the state lines written while reaching Title are
        // skipped below.
        var logStart = test.LogSink.Entries.Count;

        test.Host.RunInContext(() => navigator.Next(State.MainGame));
        // Checked before another frame is stepped: the previous state has to be set by the time
        // Next returns, not at the end of the change.
        Assert.Equal(State.Title, navigator.PreviousState);
        test.RunUntil(() => events.Count == 2);

        Assert.Equal(["start MainGame title loaded True", "end MainGame active MainGame"], events);
        Assert.Equal(["Main", "MainGame"], test.LoadedSceneNames());
        var lines = test.LogSink.Entries.Skip(logStart).Select(e => e.Message).Where(m => m.Contains("State", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["--State Exit Title", ">>State Enter MainGame"], lines);
    }

    [Fact]
    public void AnUnknownScreenGoesToTitleAndTheCurrentScreenIsReloaded()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var events = new List<string>();
        game.SceneNavigator.OnStartChangeScene += s => events.Add("start " + s);
        game.SceneNavigator.OnEndChangeScene += s => events.Add("end " + s);
        var titleScene = test.Host.Scenes.GetSceneByName("Title");

        // None has no screen of its own. The start event still carries the key that was asked for,
        // while the end event names the screen reached, hence "start None" followed by "end
        // Title".
        test.Host.RunInContext(() => game.SceneNavigator.Next(State.None));
        test.RunUntil(() => events.Count == 2);

        Assert.Equal(["start None", "end Title"], events);
        // Title was already current, so only a different scene object proves a real reload; the
        // reference taken beforehand also lets the old scene be checked as unloaded.
        Assert.NotSame(titleScene, test.Host.Scenes.GetSceneByName("Title"));
        Assert.False(titleScene!.IsLoaded);
    }

    [Fact]
    public void TheWaitingPopupsAndTheBackgroundAreMadeOnce()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var navigator = game.SceneNavigator;
        // Clears a bar or spinner that may remain from the start, and steps a frame, so the popups
        // below come from this test's own calls.
        navigator.CloseLoadingBar();
        navigator.CloseSmallLoading();
        test.Step();

        var first = test.Host.RunInContext(() => navigator.ShowLoadingBarAsync("one", 1));
        test.RunUntil(() => first.IsCompleted);
        var bar = navigator.LoadingBar;
        // Leaves a text, a value and a maximum of 1 behind, so the second call must reset all
        // three on the reused bar: "two", 0 and 3.
        navigator.UpdateLoadingBar("one", 0.7f);
        test.Run(0.3);
        var second = test.Host.RunInContext(() => navigator.ShowLoadingBarAsync("two", 3));
        test.RunUntil(() => second.IsCompleted);
        Assert.Same(bar, navigator.LoadingBar);
        Assert.Equal(("two", 0f, 3f), (bar!.InfoText!.Value, bar.LoadingBar!.Value, bar.LoadingBar.MaxValue));

        var spinner = test.Host.RunInContext(() => navigator.ShowSmallLoadingAsync());
        test.RunUntil(() => spinner.IsCompleted);
        var made = navigator.SmallLoading;
        var again = test.Host.RunInContext(() => navigator.ShowSmallLoadingAsync());
        // No frame is stepped before this check: with a spinner already present the call has
        // nothing to wait for and returns a finished task.
        Assert.True(again.IsCompleted);
        Assert.Same(made, navigator.SmallLoading);
        navigator.CloseSmallLoading();
        // A second close with nothing left to close must do no harm.
        navigator.CloseSmallLoading();
        test.Step();
        Assert.False(made.IsAlive());

        var backgrounds = 0;
        // Counts loads of this one scene, so a total of 1 after two finished calls shows that the
        // second call loaded nothing.
        test.Host.Scenes.SceneLoaded += s => backgrounds += s.Name == "MainGameBackground" ? 1 : 0;
        var load1 = test.Host.RunInContext(() => navigator.LoadMainGameBackgroundSceneAsync());
        test.RunUntil(() => load1.IsCompleted);
        var load2 = test.Host.RunInContext(() => navigator.LoadMainGameBackgroundSceneAsync());
        test.RunUntil(() => load2.IsCompleted);
        Assert.Equal(1, backgrounds);
        navigator.UnloadMainGameBackgroundScene();
        test.Step();
        Assert.DoesNotContain("MainGameBackground", test.LoadedSceneNames());
    }

    [Fact]
    public void TheSpinnerShowsOnlyAfterASecondAndTurns()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var shown = test.Host.RunInContext(() => game.SceneNavigator.ShowSmallLoadingAsync());
        test.Step();
        var spinner = game.SceneNavigator.SmallLoading!.GetComponent<SmallLoadingUi>()!;

        test.Run(0.5);
        // The task ends once the spinner exists, not once it is visible, so a caller awaiting it
        // isn't held up for the second of delay.
        Assert.True(shown.IsCompleted);
        Assert.Equal(0f, spinner.CanvasGroup!.Alpha);
        // While still invisible the spinner must let touches through, or the screen would seem
        // dead for no visible reason.
        Assert.False(spinner.CanvasGroup.BlocksRaycasts);
        // 0.5 and 0.6 seconds make 1.1, just past the one-second delay.
        test.Run(0.6);
        Assert.Equal(1f, spinner.CanvasGroup.Alpha);
        Assert.True(spinner.CanvasGroup.BlocksRaycasts);
        var angle = spinner.LoadingIcon!.LocalRotation;
        test.Run(0.5);
        Assert.NotEqual(angle, spinner.LoadingIcon.LocalRotation);

        game.SceneNavigator.CloseSmallLoading();
        test.Step();
        Assert.Null(game.SceneNavigator.SmallLoading);
    }

    [Fact]
    public void AFadeOutTakesHalfASecondAlsoWhenTheCurtainIsDownAndKeepsTouchesBlocked()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var curtain = game.SceneNavigator.FadeImage!;
        // This first fade only brings the curtain down, so that the second one starts with nothing
        // left to animate.
        var down = test.Host.RunInContext(() => game.SceneNavigator.FadeOutAsync());
        test.RunUntil(() => down.IsCompleted);

        var again = test.Host.RunInContext(() => game.SceneNavigator.FadeOutAsync());
        // At 0.45 seconds the task must still be open, and at 0.55 it must be done: the half
        // second is kept although the alpha is already 1.
        test.Run(0.45);
        Assert.False(again.IsCompleted);
        test.Run(0.1);
        Assert.True(again.IsCompleted);
        Assert.True(curtain.RaycastTarget);
        Assert.Equal(1f, curtain.Alpha, 3);
    }

    [Fact]
    public void ReturningToTitleClearsThePlayerAndArrivesEvenWhenSignOutFails()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var backend = game.GetComponent<NakamaService>()!;
        // Removed at once rather than at a later frame, so the object doesn't hold two services
        // when the derived one is added on the next line.
        EngineObject.DestroyImmediate(backend);
        game.Services = game.Services with { NakamaService = game.AddComponent<FailingSignOut>() };
        // Gives the player state a value, so that the empty string checked at the end shows a real
        // clearing.
        game.SaveManager.CurrentCharacterId = "cha0001";
        test.Host.RunInContext(() => game.SceneNavigator.Next(State.MainGame));
        test.RunUntil(() => test.Host.Scenes.ActiveScene.Name == "MainGame");

        var back = test.Host.RunInContext(() => game.SceneNavigator.ReturnToTitle());
        // Both conditions are needed, since the finished task alone doesn't say that the Title
        // scene is active.
        test.RunUntil(() => back.IsCompleted && test.Host.Scenes.ActiveScene.Name == "Title");

        // The sign-out error ends up in the log and must not fault the returned task, or the
        // player would be stuck outside the title screen.
        Assert.True(back.IsCompletedSuccessfully);
        Assert.Equal(string.Empty, game.SaveManager.CurrentCharacterId);
        Assert.Contains(test.Errors, e => e.Contains("sign-out refused", StringComparison.Ordinal));
    }

    private sealed class FailingSignOut : NakamaService
    {
        /// <summary>
        /// A non-null account makes the service look signed in, which gives the navigator a reason
        /// to call Logout.
        /// </summary>
        public FailingSignOut() => Account = System.Reflection.DispatchProxy.Create<IApiAccount, EmptyAccount>();

        /// <summary>
        /// Hands back a faulted task instead of throwing during the call, so the failure surfaces
        /// where the task is awaited.
        /// </summary>
        public override Task Logout() => Task.FromException(new InvalidOperationException("sign-out refused"));
    }

    /// <summary>An account record with every member empty: the navigator only asks whether one is loaded.</summary>
    public class EmptyAccount : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// DispatchProxy routes the interface's calls here. The class can't be sealed, because the
        /// generated proxy derives from it.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) => null;
    }
}
