/*
 * Drives a row of buttons through ButtonGroupAnimation and checks sizes and colours while its
 * tweens run. Row builds the buttons at 180 by 80 and hands them to the animation; a selection,
 * made directly or by a tap, then colours them at once and moves the selected one towards 220 by
 * 80. The tests advance the host's time by hand, so a wait beyond 0.4 s means the tweens have
 * ended.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Rooms;

public class ButtonGroupAnimationTests
{
    private static readonly Color Highlight = new(1f, 0.6f, 0.1f, 1f);

    [Fact]
    public void The_selected_button_grows_the_others_shrink_in_0_4_s_and_only_it_takes_the_highlight_at_once()
    {
        using var test = new TestHost();
        var (row, buttons) = Row(test, 3);

        row.SelectedButton(buttons[0]);
        Assert.Equal([Highlight, Color.White, Color.White], buttons.Select(b => b.TargetGraphic!.Color));
        test.Run(0.2);
        // Halfway through the 0.4 s the size must not have arrived yet; the next wait brings the
        // total to 0.45 s, just past the end.
        Assert.NotEqual(new Vector2(220, 80), Size(buttons[0]));
        test.Run(0.25);

        Assert.Equal([new(220, 80), new(180, 80), new(180, 80)], buttons.Select(Size));
    }

    [Fact]
    public void A_tap_midway_takes_every_button_from_where_it_stands_to_its_new_target()
    {
        using var test = new TestHost();
        var (row, buttons) = Row(test, 3);
        var taps = new List<int>();
        for (var i = 0; i < buttons.Length; i++)
        {
            // A for loop shares one i among its lambdas, so without this copy each listener would
            // record 3, the value after the loop.
            var index = i;
            buttons[i].OnClick.AddListener(() => taps.Add(index));
        }

        row.SelectedButton(buttons[0]);
        test.Run(0.2);
        var midway = Size(buttons[0]);
        // The row is not told of this selection; the click itself has to reach it, and must still
        // run the button's own listener once.
        new UiTestDriver(test.Ui).Click(buttons[2].GameObject);
        test.Step();
        // The first button shrinks from its half-grown width, it does not jump to the end of its growth first.
        Assert.InRange(Math.Abs(Size(buttons[0]).X - midway.X), 0, 6);
        test.Run(0.45);

        Assert.Equal([new(180, 80), new(180, 80), new(220, 80)], buttons.Select(Size));
        Assert.Equal([Color.White, Color.White, Highlight], buttons.Select(b => b.TargetGraphic!.Color));
        Assert.Equal([2], taps);
    }

    [Fact]
    public void A_button_outside_the_row_unselects_all_and_destroying_the_row_stops_its_tweens()
    {
        using var test = new TestHost();
        var (row, buttons) = Row(test, 2);
        // This button belongs to a second row with its own animation, so the first row does not
        // know it.
        var (_, strangers) = Row(test, 1);

        row.SelectedButton(strangers[0]);
        test.Run(0.45);
        Assert.Equal([new(180, 80), new(180, 80)], buttons.Select(Size));
        Assert.All(buttons, b => Assert.Equal(Color.White, b.TargetGraphic!.Color));

        row.SelectedButton(buttons[1]);
        test.Run(0.1);
        var stopped = Size(buttons[1]);
        // Destroys the animation component and leaves the buttons readable. The 0.4 s that follow
        // would let a surviving tween finish at 220, so an unchanged size shows that it stopped.
        EngineObject.Destroy(row);
        test.Run(0.4);
        Assert.Equal(stopped, Size(buttons[1]));
    }

    private static Vector2 Size(Button button) => button.TargetGraphic!.RectTransform.SizeDelta;

    /// <summary>
    /// Buttons stand 300 apart from x = -300, so three of them lie at -300, 0 and 300.
    /// </summary>
    private static (ButtonGroupAnimation Row, Button[] Buttons) Row(TestHost test, int count)
    {
        var canvas = UiFactory.Canvas("Tabs", 0);
        var row = canvas.AddComponent<ButtonGroupAnimation>();
        row.SelectedColor = Highlight;
        var buttons = Enumerable.Range(0, count).Select(i =>
        {
            var button = UiFactory.Button("Tab" + i, canvas.Transform, "Tab " + i, Color.White, 24);
            ((RectTransform)button.Transform).Place(-300 + i * 300, 0, 180, 80);
            return button;
        }).ToArray();
        row.SetAnimation(buttons);
        test.Step();
        return (row, buttons);
    }
}
