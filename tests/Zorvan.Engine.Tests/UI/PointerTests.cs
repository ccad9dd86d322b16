/*
 * Follows input from a screen point to a widget's reaction: which object Raycast picks, how
 * buttons, toggles and sliders answer, and how a held press is reported. Pointer positions have y
 * running down from the top of the 720 high screen while panels are placed with y up, hence the
 * 720 - y in many points. The raycast tests run Layout() after a change before they ask again; the
 * others send input through scene.Driver and then read the widget. HoldProbe records the durations
 * for the hold test.
 */
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public sealed class PointerTests
{
    [Fact]
    public void TheTopmostTargetIsHitAndAGroupThatDoesNotBlockIsSkipped()
    {
        using var scene = new UiScene();
        var bottom = scene.Panel("Bottom", 100, 100, 200, 200);
        var top = scene.Panel("Top", 150, 150, 200, 200, components: typeof(CanvasGroup));
        scene.Layout();
        // The panels span 100 to 300 and 150 to 350 on both axes, so a point 200 from the left and
        // 200 up from the bottom lies in both.
        var overlap = new Vector2(200, 720 - 200);
        Assert.Same(top.GameObject, scene.Ui.Raycast(overlap)?.GameObject);

        top.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        scene.Layout();
        Assert.Same(bottom.GameObject, scene.Ui.Raycast(overlap)?.GameObject);

        // Blocking is restored before the image's own flag is cleared, so this miss can only come
        // from RaycastTarget.
        top.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        top.GetComponent<Image>()!.RaycastTarget = false;
        scene.Layout();
        Assert.Same(bottom.GameObject, scene.Ui.Raycast(overlap)?.GameObject);
        // This point is near the upper left corner of the screen, outside both panels, and a miss
        // gives null.
        Assert.Null(scene.Ui.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void ANestedCanvasThatOverridesSortingIsOnTopOfLaterSiblings()
    {
        using var scene = new UiScene();
        var popup = scene.Panel("Popup", 100, 100, 200, 200, components: typeof(Canvas));
        var popupCanvas = popup.GetComponent<Canvas>()!;
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 10;
        // Has the same rectangle as the popup and comes after it, so it wins by sibling order
        // unless the popup's canvas overrides the sorting.
        scene.Panel("Later", 100, 100, 200, 200);
        scene.Layout();
        Assert.Same(popup.GameObject, scene.Ui.Raycast(new Vector2(150, 720 - 150))?.GameObject);

        popupCanvas.OverrideSorting = false;
        scene.Layout();
        Assert.Equal("Later", scene.Ui.Raycast(new Vector2(150, 720 - 150))?.GameObject.Name);
    }

    [Fact]
    public void AHigherSortingRootCanvasIsHitFirst()
    {
        using var scene = new UiScene();
        scene.Panel("Low", 0, 0, 400, 400);
        // A root canvas of its own, beside the one in the scene. The cast below relies on it
        // having a RectTransform.
        var overlay = new GameObject(scene.Engine.Host, "Overlay", typeof(RectTransform), typeof(Canvas));
        overlay.GetComponent<Canvas>()!.SortingOrder = 5;
        var high = scene.Panel("High", 0, 0, 400, 400, (RectTransform)overlay.Transform);
        scene.Layout();
        // The point is 720 - 600 = 120 up from the bottom, inside both 400 by 400 panels, so the
        // canvas order alone decides.
        Assert.Same(high.GameObject, scene.Ui.Raycast(new Vector2(100, 600))?.GameObject);
    }

    [Fact]
    public void AButtonClicksOnlyWhenPressAndReleaseLandOnItAndItIsInteractable()
    {
        using var scene = new UiScene();
        var group = scene.Create("Group", components: typeof(CanvasGroup));
        group.StretchToParent();
        var button = scene.Panel("Button", 100, 100, 200, 80, group, typeof(Button));
        var clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        scene.Driver.Click("Canvas/Group/Button");
        Assert.Equal(1, clicks);

        var center = scene.Driver.ScreenCenterOf(button.GameObject);
        scene.Driver.Press(center);
        // Lets go far from the button, so the press has no matching release on it.
        scene.Driver.Release(new Vector2(900, 100));
        Assert.Equal(1, clicks);

        group.GetComponent<CanvasGroup>()!.Interactable = false;
        scene.Driver.Click(button.GameObject);
        Assert.Equal(1, clicks);
        // The button's own Interactable is still true here; the disabled tint comes from the group
        // above it.
        Assert.Equal(ColorBlock.Default.Disabled, button.GetComponent<Image>()!.Tint);

        // The group is switched back on first, so this time the button's own flag is what stops
        // the click.
        group.GetComponent<CanvasGroup>()!.Interactable = true;
        button.GetComponent<Button>()!.Interactable = false;
        scene.Driver.Click(button.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressingTintsAndHoveringHighlights()
    {
        using var scene = new UiScene();
        var button = scene.Panel("Button", 100, 100, 200, 80, components: typeof(Button));
        var image = button.GetComponent<Image>()!;
        var center = scene.Driver.ScreenCenterOf(button.GameObject);
        scene.Driver.MoveTo(center);
        Assert.Equal(ColorBlock.Default.Highlighted, image.Tint);
        scene.Driver.Press(center);
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        scene.Driver.Release(center);
        // The release leaves the pointer over the button, so it has to move away before the normal
        // tint returns.
        scene.Driver.MoveTo(new Vector2(1000, 100));
        Assert.Equal(ColorBlock.Default.Normal, image.Tint);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOnAndSetWithoutNotifyIsSilent()
    {
        using var scene = new UiScene();
        var group = scene.Create("Tabs", components: typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var toggle = scene.Panel($"Tab{i}", 100 + i * 150, 100, 120, 60, components: typeof(Toggle)).GetComponent<Toggle>()!;
            toggle.Group = group;
            return toggle;
        }).ToArray();
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass: the listeners run after the loop, and capturing i itself would
            // make them all report 3.
            var index = i;
            toggles[i].OnValueChanged.AddListener(on => events.Add($"{index}:{on}"));
        }

        scene.Driver.Click(toggles[0].GameObject);
        scene.Driver.Click(toggles[1].GameObject);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports off before the clicked one reports on.
        Assert.Equal(["0:True", "0:False", "1:True"], events);

        // The only toggle on stays on unless the group allows none.
        scene.Driver.Click(toggles[1].GameObject);
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        scene.Driver.Click(toggles[1].GameObject);
        Assert.False(group.AnyTogglesOn);

        events.Clear();
        // Silent changes still obey the group: turning toggle 0 on switches toggle 2 off, and
        // neither change raises an event.
        toggles[2].SetIsOnWithoutNotify(true);
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Empty(events);
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void ASliderTakesItsValueFromAClickAndADrag()
    {
        using var scene = new UiScene();
        var slider = scene.Panel("Slider", 100, 100, 400, 40, components: typeof(Slider)).GetComponent<Slider>()!;
        var fill = scene.Create("Fill", (RectTransform)slider.Transform, typeof(Image));
        // Without a size of its own, the fill shows just the width the slider gives it, 320 of 400
        // at a value of 8 out of 10.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);

        // 0.31 of the range up to 10 is 3.1, which whole numbers round to 3. The height 120 is the
        // middle of the slider, which spans 100 to 140.
        scene.Driver.Tap(new Vector2(100 + 400 * 0.31f, 720 - 120));
        Assert.Equal(3, slider.Value);

        // The value follows the end of the drag: 0.79 of 10 is 7.9, rounded up to 8.
        scene.Driver.Drag(new Vector2(110, 720 - 120), new Vector2(100 + 400 * 0.79f, 720 - 120));
        Assert.Equal(8, slider.Value);
        scene.Layout();
        Assert.Equal(0.8f * 400, UiScene.WorldRect(fill).Width, 0.01f);

        // Ends far beyond the slider's right edge, where the value stops at MaxValue.
        scene.Driver.Drag(new Vector2(300, 720 - 120), new Vector2(2000, 720 - 120));
        Assert.Equal(10, slider.Value);
        Assert.Equal(10, reported[^1]);

        slider.SetValueWithoutNotify(4);
        Assert.Equal(10, reported[^1]);
        slider.Direction = SliderDirection.RightToLeft;
        // Counted from the right, 0.9 of the width is 0.1 of the range, so the value is 1.
        scene.Driver.Tap(new Vector2(100 + 400 * 0.9f, 720 - 120));
        Assert.Equal(1, slider.Value);
    }

    [Fact]
    public void HoldingAPressReportsItsDurationEveryFrame()
    {
        using var scene = new UiScene();
        var held = scene.Panel("Held", 100, 100, 100, 100, components: typeof(HoldProbe));
        var probe = held.GetComponent<HoldProbe>()!;
        scene.Driver.Press(scene.Driver.ScreenCenterOf(held.GameObject));
        scene.Driver.Wait(0.1f);
        scene.Driver.Wait(0.2f);
        // The duration is the total since the press, 0.1 + 0.2, and not the length of the last
        // wait.
        Assert.Equal(0.3f, probe.LastDuration, 0.001f);
        scene.Driver.Release(scene.Driver.ScreenCenterOf(held.GameObject));
        // No hold is reported after the release, so the recorded duration stays as it was.
        scene.Driver.Wait(0.5f);
        Assert.Equal(0.3f, probe.LastDuration, 0.001f);
    }

    [Fact]
    public void AFrameAfterATapAllocatesNothingWhileThePointerRests()
    {
        // A mouse is a pointer the UI knows from its first tap on: every frame after looks it over for a hold.
        using var scene = new UiScene();
        var button = scene.Panel("Button", 100, 100, 100, 100, components: typeof(Button));
        var clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        scene.Driver.Click(button.GameObject);
        Assert.Equal(1, clicks);
        // Warm-up passes, so that work done only the first few times isn't measured.
        for (var i = 0; i < 10; i++) scene.Ui.ProcessInput(i);

        // The quietest of a few windows counts: the runtime's own one-off work may land in one of them.
        var allocated = long.MaxValue;
        // Stops at the first window without allocations, since the minimum can't go any lower.
        for (var window = 0; window < 4 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The argument carries on from the warm-up and keeps rising: 10 to 59 in the first
            // window, 60 to 109 in the next.
            for (var i = 0; i < 50; i++) scene.Ui.ProcessInput(10 + window * 50 + i);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }

    public sealed class HoldProbe : Behaviour, IPointerDownHandler, IPointerHoldHandler
    {
        public float LastDuration { get; private set; }

        /// <summary>
        /// The press itself records nothing, so LastDuration stays 0 until a hold is reported.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData)
        {
        }

        public void OnPointerHold(PointerEventData eventData) => LastDuration = eventData.PressDuration;
    }
}
