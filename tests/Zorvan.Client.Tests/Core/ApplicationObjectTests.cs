/*
 * Exercises the application object once the game has reached the title screen: the setting popups
 * it opens, the stored graphics values it applies, the socket message on quitting and the
 * confirmation popup it shares between messages. Frames are stepped by hand, so effects that need
 * time appear only after Step or Run.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Tests.Core;

public class ApplicationObjectTests
{
    [Fact]
    public void EachShowMakesANewPopupUnderTheMainCanvas()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        game.ShowSetting();
        game.ShowSetting();
        test.Step();

        // The canvas can hold other children, so only those carrying a SettingUi are counted.
        var popups = game.MainCanvas!.Transform.Children.Where(c => c.GameObject.GetComponent<SettingUi>() is not null).ToArray();
        Assert.Equal(2, popups.Length);
        Assert.NotSame(popups[0], popups[1]);
    }

    [Fact]
    public void AStoredGraphicsLevelAndFrameCapAreAppliedAtStartUp()
    {
        using var test = new TestHost();
        // Both values must be stored before StartAtTitle, because the test expects start-up itself
        // to apply them.
        test.Preferences.SetInt(GraphicQualityManager.KEY_GRAPHIC, 4);
        test.Preferences.SetInt(GraphicQualityManager.KEY_FPS, 45);
        test.StartAtTitle();
        Assert.Equal(45, test.Host.TargetFrameRate);
        Assert.Equal(4, QualitySettings.Of(test.Host).Level);
    }

    [Fact]
    public void QuittingClosesTheBackEndSocket()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        test.Host.RequestQuit();
        Assert.Contains(test.LogSink.Entries, e => e.Message == NakamaService.ClosingSocketMessage);
    }

    [Fact]
    public void TheDontShowAgainToggleKeepsItsStateAndReportsOnlyChanges()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var reported = new List<bool>();

        game.NotifyManager.SetConfirmationMessage("Banner", "Hide it?", null, null, reported.Add);
        // Passing a callback for the toggle makes its section visible.
        Assert.Equal(1f, popup.DontShowAgainSection!.Alpha);
        popup.DontShowAgainToggle!.IsOn = true;
        popup.CancelButton!.OnClick.Invoke();
        test.Run(0.3);

        game.NotifyManager.SetConfirmationMessage("Banner", "Hide it?", null, null, reported.Add);
        Assert.True(popup.DontShowAgainToggle.IsOn);
        // Two showings give one report: switching the toggle on was a change, while reopening with
        // it still on was not.
        Assert.Equal([true], reported);
    }

    [Fact]
    public void APopupOpenedByAnAcceptActionIsClosedByTheSamePress()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        // The accept action reuses the same popup while the press is still being handled. The
        // press closes the popup after the action has run, so a follow-up message opened this way
        // does not stay up.
        game.NotifyManager.SetConfirmationMessage("First", "?", () => game.NotifyManager.SetNotifyMessage("Second", "!"), null);
        test.Run(0.3);

        popup.Accept();

        Assert.False(popup.IsOpen);
    }
}
