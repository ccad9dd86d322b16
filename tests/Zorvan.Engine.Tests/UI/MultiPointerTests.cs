/*
 * Covers two touches held at once, a cancelled press and the size limit of UiInputQueue. The two
 * touches are told apart by pointerId, so a release must carry the id of its press. The queue test
 * needs no scene: it pushes and drains directly.
 */
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class MultiPointerTests
{
    [Fact]
    public void TwoTouchesPressAndClickTwoButtonsIndependently()
    {
        using var scene = new UiScene();
        var left = scene.Panel("Left", 100, 100, 200, 100, components: typeof(Button)).GetComponent<Button>()!;
        var right = scene.Panel("Right", 600, 100, 200, 100, components: typeof(Button)).GetComponent<Button>()!;
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("left"));
        right.OnClick.AddListener(() => clicks.Add("right"));
        var a = scene.Driver.ScreenCenterOf(left.GameObject);
        var b = scene.Driver.ScreenCenterOf(right.GameObject);

        scene.Driver.Press(a, pointerId: 1);
        scene.Driver.Press(b, pointerId: 2);
        Assert.True(left.IsPressed && right.IsPressed);
        // The later touch is lifted first, so a press state shared between pointers would show up
        // as a wrong click or as the left button letting go.
        scene.Driver.Release(b, pointerId: 2);
        Assert.Equal(["right"], clicks);
        Assert.True(left.IsPressed);
        scene.Driver.Release(a, pointerId: 1);
        Assert.Equal(["right", "left"], clicks);
        // Once released, a touch is no longer tracked.
        Assert.Null(scene.Ui.Events.GetPointer(1));
    }

    [Fact]
    public void AFloodOfInputKeepsOnlyTheNewestEvents()
    {
        var queue = new UiInputQueue();
        for (var i = 0; i < 5000; i++)
        {
            queue.PushText(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var drained = new List<UiInputEvent>();
        queue.Drain(drained);
        // The count and the last entry together show that a full queue drops old events to make
        // room for new ones.
        Assert.Equal(1024, drained.Count);
        Assert.Equal("4999", drained[^1].Text);
    }

    [Fact]
    public void ACancelledPressDoesNotClick()
    {
        using var scene = new UiScene();
        var button = scene.Panel("Button", 100, 100, 200, 100, components: typeof(Button)).GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var center = scene.Driver.ScreenCenterOf(button.GameObject);
        scene.Driver.Press(center);
        // Pushing only queues the cancel; ProcessInput delivers it, so the button's state can be
        // checked only after that.
        scene.Ui.Input.PushPointer(0, PointerPhase.Cancel, center);
        scene.Ui.ProcessInput(0);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }
}
