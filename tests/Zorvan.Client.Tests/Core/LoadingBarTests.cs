/*
 * Checks how the loading bar counts, words its progress and rotates its panels. One test starts
 * the whole game and drives the bar through the loading sequence; the others take a single bar
 * from ShownBar and call it directly. Each test advances the host by Step, Run or RunUntil before
 * it reads a value that moves with time.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Tests.Core;

public class LoadingBarTests
{
    [Fact]
    public void ASequenceCountsFromZeroAndAFailingStepDoesNotAdvanceTheBar()
    {
        using var test = new TestHost();
        var game = GameBootstrap.Start(test.Host);
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        test.RunUntil(() => game.StartUp is { IsCompleted: true });

        var seen = new List<(string Text, float Value)>();
        // Each step notes the bar as it stands on entry, so an entry shows what the earlier steps
        // have achieved. The failing step throws after a frame's wait, that is, from a task
        // already under way.
        Func<Task> Step(bool fails) => async () =>
        {
            var bar = game.SceneNavigator.LoadingBar!;
            seen.Add((bar.InfoText!.Value, bar.CurrentLoadValue));
            await Frames.NextFrame();
            if (fails)
            {
                throw new InvalidOperationException("back end down");
            }
        };

        var sequence = test.Host.RunInContext(() => game.LoadingSequenceAsync([Step(false), Step(false), Step(true), Step(false), Step(false)]));
        test.RunUntil(() => sequence.IsCompleted);

        Assert.True(sequence.IsCompletedSuccessfully);
        // The text counts steps already tried, while the value counts those that succeeded. The
        // third step throws, so the fourth still starts at 2/5 = 0.4 although its text says 3/5,
        // and the fifth starts at 3/5 = 0.6.
        Assert.Equal(
        [
            ($"{test.Text("loading")} Initialize (0/5)...", 0f),
            ($"{test.Text("loading")} Initialize (1/5)...", 0.2f),
            ($"{test.Text("loading")} Initialize (2/5)...", 0.4f),
            ($"{test.Text("loading")} Initialize (3/5)...", 0.4f),
            ($"{test.Text("loading")} Initialize (4/5)...", 0.6f),
        ], seen.Select(s => (s.Text, MathF.Round(s.Value, 4))));
        Assert.Contains(test.Errors, e => e.Contains("back end down", StringComparison.Ordinal));
        test.Run(0.3);
        // The bar keeps the value it had when the last step began: that step succeeds too, but
        // does not move it to 0.8.
        Assert.Equal("(0.6/1) 60%", game.SceneNavigator.LoadingBar!.ProgressText!.Value);
    }

    [Fact]
    public void TheBracketJumpsToTheTargetWhileThePercentageFollowsTheBar()
    {
        using var test = new TestHost();
        var bar = ShownBar(test);

        bar.SetLoading("Initialize...", 1);
        Assert.Equal("Initialize...", bar.InfoText!.Value);
        Assert.Equal("(0/1) 0%", bar.ProgressText!.Value);

        bar.UpdateLoading("Step", 0.5f);
        Assert.Equal("Step", bar.InfoText.Value);
        // After 0.1 seconds the bracket already holds the target while the percentage is still on
        // its way; 0.25 seconds in all are enough for it to arrive.
        test.Step(0.1);
        Assert.StartsWith("(0.5/1) ", bar.ProgressText.Value, StringComparison.Ordinal);
        Assert.NotEqual("(0.5/1) 50%", bar.ProgressText.Value);
        test.Run(0.15);
        Assert.Equal("(0.5/1) 50%", bar.ProgressText.Value);

        // A new maximum restarts the bar from zero, a null text becomes an empty one, and the unit
        // is written after the maximum.
        bar.SetLoading(null, 4, " MB");
        Assert.Equal(string.Empty, bar.InfoText.Value);
        Assert.Equal(0, bar.LoadingBar!.Value);
        Assert.Equal("(0/4 MB) 0%", bar.ProgressText.Value);
    }

    [Fact]
    public void AMaximumOfZeroShowsZeroPercent()
    {
        using var test = new TestHost();
        var bar = ShownBar(test);
        bar.SetLoading("Nothing to load", 0);
        bar.UpdateLoading("Nothing to load", 0);
        test.Run(0.3);
        // Zero out of zero has no ratio, so the percentage must read 0 and not NaN.
        Assert.Equal("(0/0) 0%", bar.ProgressText!.Value);
    }

    [Fact]
    public void PanelsRotateInOrderEveryTenSecondsFromARandomStart()
    {
        using var test = new TestHost();
        var bar = ShownBar(test);
        var first = bar.CurrentIndex;
        var shown = new List<int> { first };
        // 350 steps of 0.1 make 35 seconds: room for the changes at about 10, 20 and 30 seconds,
        // but not for a fourth at 40.
        for (var tenth = 0; tenth < 350; tenth++)
        {
            test.Step(0.1);
            if (bar.CurrentIndex != shown[^1])
            {
                shown.Add(bar.CurrentIndex);
            }
        }

        Assert.Equal([first, (first + 1) % 3, (first + 2) % 3, first], shown);
        Assert.All(bar.LoadingPanels, panel => Assert.Equal(panel == bar.CurrentPanel, panel.Bg!.ActiveSelf));
    }

    private static LoadingBarUi ShownBar(TestHost test)
    {
        ScreenContent.Install(test.Host, MediaContent.Locate());
        // The result is read before any frame is stepped, so the instantiation has to finish
        // without one. The content must be installed first for the address to be found.
        var instance = test.Host.RunInContext(() => ContentCatalog.Of(test.Host).InstantiateAsync(ScreenAddresses.LoadingBar)).Result!;
        test.Step();
        return instance.GetComponent<LoadingBarUi>()!;
    }
}
