/*
 * Measures the notification popup in world coordinates after the layout has run, to catch text or
 * buttons that leave the panel. Corners reduces a rectangle to its bottom and top edge, and
 * AssertInside compares two of them. Only the vertical direction is checked.
 */
namespace Zorvan.Client.Tests.Core;

public class PopupLayoutTests
{
    [Fact]
    public void TheMessageSitsInsideThePanelAtTheTopOfItsScrollArea()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        game.NotifyManager.SetNotifyMessage("Title", "Hello\nWorld", null);
        // Half a second lets the opening finish; the panel is scaled while it opens, so an earlier
        // measurement would give other numbers.
        test.Run(0.5);

        var popup = game.NotifyManager.Popup!;
        var message = Corners(popup.Message!.RectTransform);
        var panel = Corners(popup.PanelBox!);
        Assert.InRange(message.Bottom, panel.Bottom, panel.Top);
        Assert.InRange(message.Top, panel.Bottom, panel.Top);
        // Y grows upwards, so lying below means a smaller value. One unit of overlap is tolerated.
        Assert.True(message.Top < Corners(popup.Title!.RectTransform).Bottom + 1, "the message starts below the title");
    }

    [Fact]
    public void EachNoticeIsSizedToItsMessageAndForm_AndEveryControlSitsInsideThePanel()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        // Measures anew at each call, since the same panel is resized for every notice.
        float Height() => Corners(popup.PanelBox!).Top - Corners(popup.PanelBox!).Bottom;

        game.NotifyManager.SetNotifyMessage("Shop", "Purchase Complete", null);
        test.Run(0.5);
        var oneLine = Height();
        Assert.Equal("Shop", popup.Title!.Value);
        Assert.True(popup.CloseButton!.IsInteractable() && popup.CloseSection!.Alpha == 1f, "a notice shows its close button");
        AssertInside((Zorvan.Engine.UI.RectTransform)popup.CloseButton.Transform, popup.PanelBox!);
        AssertInside(popup.Message!.RectTransform, popup.PanelBox!);

        game.NotifyManager.SetNotifyMessage("Mail", string.Join(" ", Enumerable.Repeat("A much longer message that needs several lines to say.", 5)), null);
        test.Run(0.5);
        var severalLines = Height();
        AssertInside(popup.Message!.RectTransform, popup.PanelBox!);
        // The margin of 40 units makes sure that the panel has really grown with the wrapped
        // lines, beyond any rounding.
        Assert.True(severalLines > oneLine + 40, $"several lines ({severalLines}) make a taller panel than one ({oneLine})");

        // The text is the same as in the first notice, so the extra height can only come from the
        // form with its two buttons.
        game.NotifyManager.SetConfirmationMessage("Chat", "Purchase Complete", null, null);
        test.Run(0.5);
        var confirmation = Height();
        Assert.True(confirmation > oneLine + 60, "a confirmation makes room for its buttons");
        // The close button belongs to plain notices; a confirmation hides it, so that the player
        // has to choose one of the two answers.
        Assert.False(popup.CloseSection!.Alpha > 0f, "a confirmation closes by its own buttons");
        AssertInside((Zorvan.Engine.UI.RectTransform)popup.ConfirmButton!.Transform, popup.PanelBox!);
        AssertInside((Zorvan.Engine.UI.RectTransform)popup.CancelButton!.Transform, popup.PanelBox!);
        Assert.True(Corners((Zorvan.Engine.UI.RectTransform)popup.ConfirmButton.Transform).Top < Corners(popup.Message.RectTransform).Bottom + 1, $"the buttons sit below the message: {Corners((Zorvan.Engine.UI.RectTransform)popup.ConfirmButton.Transform)} {Corners(popup.Message.RectTransform)} {Corners(popup.PanelBox!)}");

        // The old fixed box was 620 tall whatever it said.
        Assert.True(oneLine < 300, $"a one-line notice is {oneLine} tall");
    }

    /// <summary>
    /// Both edges of the inner rectangle must lie between those of the outer one, with one unit of
    /// slack for rounding.
    /// </summary>
    private static void AssertInside(Zorvan.Engine.UI.RectTransform inner, Zorvan.Engine.UI.RectTransform outer)
    {
        var (bottom, top) = Corners(inner);
        var (panelBottom, panelTop) = Corners(outer);
        Assert.InRange(bottom, panelBottom - 1, panelTop + 1);
        Assert.InRange(top, panelBottom - 1, panelTop + 1);
    }

    /// <summary>
    /// The engine fills four corners, so the buffer needs four places. Corners 0 and 2 are opposite
    /// each other, which is enough for bottom and top as long as the rectangle is not rotated.
    /// </summary>
    private static (float Bottom, float Top) Corners(Zorvan.Engine.UI.RectTransform rect)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[2].Y);
    }
}
