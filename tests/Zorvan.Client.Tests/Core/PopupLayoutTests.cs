namespace Zorvan.Client.Tests.Core;

public class PopupLayoutTests
{
    [Fact]
    public void TheMessageSitsInsideThePanelAtTheTopOfItsScrollArea()
    {
        using var test = new ClientTestHost();
        var game = test.StartAtTitle();
        game.NotifyManager.SetNotifyMessage("Title", "Hello\nWorld", null);
        test.Run(0.5);

        var popup = game.NotifyManager.Popup!;
        var message = Corners(popup.Message!.RectTransform);
        var panel = Corners(popup.PanelBox!);
        Assert.InRange(message.Bottom, panel.Bottom, panel.Top);
        Assert.InRange(message.Top, panel.Bottom, panel.Top);
        Assert.True(message.Top < Corners(popup.Title!.RectTransform).Bottom + 1, "the message starts below the title");
    }

    private static (float Bottom, float Top) Corners(Zorvan.Engine.UI.RectTransform rect)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[2].Y);
    }
}
