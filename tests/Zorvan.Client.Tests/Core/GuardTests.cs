/*
 * Tests the guards that let one button animation or one fade run at a time across the whole
 * interface. A click or fade that arrives while its guard is held is dropped, not queued. The
 * guard must be freed on every way out, so the tests end an animation normally, by an exception
 * and by killing its tween, and then use another button or canvas group to see whether it gets
 * through.
 */
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Core;

public class GuardTests
{
    [Fact]
    public void ATapDuringThePunchIsDroppedAndTheActionRunsWhenThePunchEnds()
    {
        using var test = new TestHost();
        var (first, second) = (Button(test, "First"), Button(test, "Second"));
        var journal = new List<string>();
        first.OnClickAnimation(0.2f, true, () => journal.Add("first"));
        second.OnClickAnimation(0.2f, true, () => journal.Add("second"));

        first.OnClick.Invoke();
        test.Step(0.05);
        // This tap comes 0.05 s into the first button's punch. The journal later holds only
        // "first", which shows that the tap was lost and not delayed.
        second.OnClick.Invoke();
        Assert.Empty(journal);
        test.Run(0.1);
        Assert.Equal(["first"], journal);

        second.OnClick.Invoke();
        test.Run(0.15);
        Assert.Equal(["first", "second"], journal);
    }

    [Fact]
    public void AClickWithoutWaitingFreesTheGuardAtOnceButANestedClickIsDropped()
    {
        using var test = new TestHost();
        var (outer, inner) = (Button(test, "Outer"), Button(test, "Inner"));
        var journal = new List<string>();
        inner.OnClickAnimation(() => journal.Add("inner"));
        // The inner click happens while the outer handler still holds the guard, so it is dropped.
        // The separate inner click below gets through, which is why "inner" appears once.
        outer.OnClickAnimation(() =>
        {
            journal.Add("outer");
            inner.OnClick.Invoke();
        });

        outer.OnClick.Invoke();
        inner.OnClick.Invoke();

        Assert.Equal(["outer", "inner"], journal);
    }

    [Fact]
    public void AThrowingHandlerFreesTheGuard()
    {
        using var test = new TestHost();
        var (broken, next) = (Button(test, "Broken"), Button(test, "Next"));
        var ran = 0;
        // The handler throws when the punch ends, inside a frame. The error reaches the log and
        // not the test, and the next button must still work.
        broken.OnClickAnimation(0.2f, true, () => throw new InvalidOperationException("handler broke"));
        next.OnClickAnimation(() => ran++);

        broken.OnClick.Invoke();
        test.Run(0.2);
        next.OnClick.Invoke();

        Assert.Equal(1, ran);
        Assert.Contains(test.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void APunchCutShortFreesTheGuard()
    {
        using var test = new TestHost();
        var (dying, next) = (Button(test, "Dying"), Button(test, "Next"));
        var ran = new List<string>();
        dying.OnClickAnimation(0.2f, true, () => ran.Add("dying"));
        next.OnClickAnimation(() => ran.Add("next"));

        dying.OnClick.Invoke();
        // The punch is killed before a frame has run. Its action never runs, yet the guard has to
        // be released or later clicks would be lost.
        dying.Transform.KillTweens();
        next.OnClick.Invoke();

        Assert.Equal(["next"], ran);
    }

    [Fact]
    public void OnlyOneFadeRunsAndAKilledFadeFreesTheGuard()
    {
        using var test = new TestHost();
        var a = UiFactory.Rect("A", null, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var b = UiFactory.Rect("B", null, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        a.Alpha = 0;
        var hidden = false;

        a.FadeShow(0.5f);
        // Dropped because the fade of a is running: b keeps its alpha of 1 and its callback is not
        // called.
        b.FadeHide(0.5f, () => hidden = true);
        test.Run(0.6);
        Assert.Equal(1f, a.Alpha);
        Assert.True(a.Interactable && a.BlocksRaycasts);
        Assert.Equal(1f, b.Alpha);
        Assert.False(hidden);

        b.FadeHide(0.5f, () => hidden = true);
        // Hiding turns off input at once, before the first frame of the fade.
        Assert.False(b.Interactable || b.BlocksRaycasts);
        Tweens.Kill(b);
        // This fade can start only if killing the one on b freed the guard.
        a.FadeHide(0.2f, () => hidden = true);
        test.Run(0.3);
        Assert.Equal(0f, a.Alpha);
        Assert.True(hidden);
    }

    private static Button Button(TestHost test, string name) =>
        UiFactory.Button(name, UiFactory.Canvas("Canvas", 0).Transform, name, Zorvan.Engine.Rendering.Color.Gray);
}
