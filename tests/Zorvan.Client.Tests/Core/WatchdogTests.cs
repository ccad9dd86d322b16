/*
 * Exercises the watchdog that GameManager arms through HandleUnExpectedTimeOutAsync: a second
 * arming, cancelling, firing with recovery, and an action that throws. A test brings the game to
 * the title screen, makes its calls, usually inside RunInContext, and then moves simulated time on
 * with Run or RunUntil. Results are read from the actions recorded by the callbacks, from the
 * returned task and from IsWatchdogArmed. The time sums must allow for the fade-out between the
 * time-out and the action.
 */
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Core;

public class WatchdogTests
{
    [Fact]
    public void ASecondArmingChangesNothing()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var fired = new List<string>();

        // Both armings happen in one callback, so the second meets a watchdog that is already
        // armed. Its shorter time of 1 s would show first if it replaced or joined the 3 s one.
        test.Host.RunInContext(() =>
        {
            game.HandleUnExpectedTimeOutAsync(3, () => fired.Add("first"), false).Forget();
            game.HandleUnExpectedTimeOutAsync(1, () => fired.Add("second"), false).Forget();
        });
        // After 2 s the second action would have run (1 s plus the 0.5 s fade), while the first is
        // still waiting. By 4 s the first has run (3 s plus 0.5 s), and the last second leaves
        // time to disarm.
        test.Run(2);
        Assert.Empty(fired);
        test.Run(2);
        Assert.Equal(["first"], fired);
        test.Run(1);
        Assert.False(game.IsWatchdogArmed);
    }

    [Fact]
    public void CancelThenArmInTheSameFrameRunsTheNewOneForItsFullTime()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var fired = new List<string>();
        Task first = Task.CompletedTask;

        test.Host.RunInContext(() => first = game.HandleUnExpectedTimeOutAsync(2, () => fired.Add("first"), false));
        test.Run(1);
        // No frame passes between the cancel and the new arming, so the new wait must not take
        // over the old one's cancellation or the second it has already used up.
        test.Host.RunInContext(() =>
        {
            game.CancelUnExpectedTimeOut();
            game.HandleUnExpectedTimeOutAsync(2, () => fired.Add("second"), false).Forget();
        });
        test.Run(1.5);
        Assert.Empty(fired);
        // A cancelled watchdog ends its task as completed, neither faulted nor cancelled, so code
        // awaiting it gets no exception.
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Contains(test.LogSink.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("Unexpected time-out watchdog cancelled", StringComparison.Ordinal));
        // It fires at 2 s and runs its action after the 0.5 s fade-out.
        test.Run(1.2);
        Assert.Equal(["second"], fired);
    }

    [Fact]
    public void CancellingWithNothingArmedDoesNothing()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        game.CancelUnExpectedTimeOut();
        Assert.False(game.IsWatchdogArmed);
    }

    [Fact]
    public void FiringWithTheFlagKeepsMainAndTheCurrentScreenShowsTheFailureAndGoesToTheMainMenu()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        test.Host.Scenes.RegisterBuilder("Stage", _ => new GameObject("Track"));
        test.Host.RunInContext(() =>
        {
            test.Host.Scenes.LoadSceneAsync("Stage");
            game.SceneNavigator.ShowSmallLoadingAsync().Forget();
            game.SceneNavigator.ShowLoadingBarAsync("race", 1).Forget();
        });
        test.Step();
        // The helper sorts names ordinally, so this is alphabetical order, not load order. Stage
        // was loaded beside the other scenes and did not replace them.
        Assert.Equal(["Main", "Stage", "Title"], test.LoadedSceneNames());

        var scenesWhenShown = Array.Empty<string>();
        object? barWhenShown = null, spinnerWhenShown = null;
        var actions = 0;
        Task watchdog = Task.CompletedTask;
        test.Host.RunInContext(() => watchdog = game.HandleUnExpectedTimeOutAsync(2, () => actions++, true));
        var popup = game.NotifyManager.Popup!;
        // The condition also serves as a probe. The first time it finds the popup open it notes
        // the scenes and both loading bars, and the length check keeps that first snapshot from
        // being overwritten by later frames.
        test.RunUntil(() =>
        {
            if (popup.IsOpen && scenesWhenShown.Length == 0)
            {
                scenesWhenShown = test.LoadedSceneNames();
                barWhenShown = game.SceneNavigator.LoadingBar;
                spinnerWhenShown = game.SceneNavigator.SmallLoading;
            }

            return watchdog.IsCompleted;
        });

        Assert.True(watchdog.IsCompletedSuccessfully);
        Assert.Equal(1, actions);
        Assert.Equal(["Main", "Title"], scenesWhenShown);
        Assert.Equal($"<color=red>{test.Text("Fail_Head")}</color>", popup.Title!.Value);
        Assert.Equal(test.Text("Fail"), popup.Message!.Value);
        // The bars were closed before the failure showed; the main menu may open its own afterwards.
        Assert.Null(barWhenShown);
        Assert.Null(spinnerWhenShown);
        test.RunUntil(() => test.Host.Scenes.ActiveScene.Name == "MainGame");
        Assert.Equal(State.MainGame, game.SceneNavigator.CurrentState!.State);
        // The main menu runs its own fades on entry; the curtain ends up raised.
        test.RunUntil(() => game.SceneNavigator.FadeImage!.Alpha < 0.001f);

        // Arming once more shows that firing left the watchdog usable: 1 s plus the 0.5 s fade
        // fits into the 2.2 s run.
        var again = 0;
        test.Host.RunInContext(() => game.HandleUnExpectedTimeOutAsync(1, () => again++, false).Forget());
        test.Run(2.2);
        Assert.Equal(1, again);
    }

    [Fact]
    public void AFailingRecoveryIsLoggedDisarmsAndStillRaisesTheCurtain()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        Task watchdog = Task.CompletedTask;

        test.Host.RunInContext(() => watchdog = game.HandleUnExpectedTimeOutAsync(1, () => throw new InvalidOperationException("recovery broke"), true));
        test.RunUntil(() => watchdog.IsCompleted);

        // The exception reaches the task, yet the curtain must be fully clear and let input
        // through. The state is still Title because the throwing action kept the move to the main
        // menu from happening.
        Assert.True(watchdog.IsFaulted);
        Assert.False(game.IsWatchdogArmed);
        Assert.Equal(0f, game.SceneNavigator.FadeImage!.Alpha, 3);
        Assert.False(game.SceneNavigator.FadeImage.RaycastTarget);
        Assert.Equal(State.Title, game.SceneNavigator.CurrentState!.State);
    }
}
