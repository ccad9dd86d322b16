/*
 * Exercises the notification manager through the popup and the toast it controls: error forms,
 * messages, confirmations, amount entry and short notices. Most tests start the game at its title
 * screen, call the manager, advance time past an animation and then read the texts, alphas and
 * reported values. Callbacks write to a local list, which shows both that they ran and how often.
 */
using Zorvan.Client.Social;
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Core;

public class NotifyManagerTests
{
    /// <summary>
    /// The first quoted detail wins. When there is none, or it is empty, the whole message is kept,
    /// so the player does not get a blank notice.
    /// </summary>
    [Theory]
    [InlineData("Server said: Detail=\"Not enough coins\" (code 3)", "Not enough coins")]
    [InlineData("Detail=\"first\" and Detail=\"second\"", "first")]
    [InlineData("plain failure", "plain failure")]
    [InlineData("Detail=\"\" is empty", "Detail=\"\" is empty")]
    public void TheDetailOfABackEndErrorIsExtracted(string message, string expected) =>
        Assert.Equal(expected, NotifyManager.ExtractDetailFromException(new InvalidOperationException(message)));

    [Fact]
    public void TheFourErrorFormsAndWhatTheyLog()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var notify = game.NotifyManager;
        var popup = notify.Popup!;

        notify.NotifyError(new InvalidOperationException("Detail=\"<b>bad</b> name\""));
        // The detail comes from the back end and is shown escaped, so its tags appear as
        // characters and do not style the popup.
        Assert.Equal(($"<color=red>{test.Text("fail_head")}</color>", Escaped("<b>bad</b> name")), (popup.Title!.Value, popup.Message!.Value));

        notify.NotifyError("message text");
        Assert.Equal(($"<color=red>{test.Text("fail_head")}</color>", "message text"), (popup.Title.Value, popup.Message.Value));
        // The cast picks the string overload; a bare null would fit the exception overload as well
        // and not compile.
        notify.NotifyError((string?)null);
        Assert.Equal(string.Empty, popup.Message.Value);

        // With a title of its own, the exception's message is kept from the player: the popup
        // shows the general failure text and "hidden" appears in the error log alone.
        notify.NotifyError("Title", new InvalidOperationException("hidden"));
        Assert.Equal(("<color=red>Title</color>", test.Text("fail")), (popup.Title.Value, popup.Message.Value));

        notify.NotifyError("Title", "shown at error level");
        Assert.Equal(("<color=red>Title</color>", "shown at error level"), (popup.Title.Value, popup.Message.Value));

        // The level depends on the form: a text without a title is logged as information, a text
        // with a title as an error.
        Assert.Contains(test.LogSink.OfLevel(LogLevel.Info), e => e.Message == "message text");
        Assert.Contains(test.Errors, e => e.Contains("hidden", StringComparison.Ordinal));
        Assert.Contains(test.Errors, e => e == "shown at error level");
    }

    [Fact]
    public void TheDontShowAgainLabelFollowsTheLanguage()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        // Inactive objects are included because the section need not be showing when its label is
        // looked up.
        var label = game.NotifyManager.Popup!.DontShowAgainSection!.GetComponentInChildren<Zorvan.Engine.UI.Text>(includeInactive: true)!;

        game.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
        test.Step();
        Assert.Equal("Don't show again", label.Value);
        game.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
        test.Step();
        Assert.Equal(game.LocalizationManager.GetLocalization(NotifyTemplateTypes.DontShowAgainKey), label.Value);
        // Comparing with the same look-up would also pass if that returned an English text; the
        // absence of Latin letters rules this out.
        Assert.DoesNotMatch("[A-Za-z]", label.Value);
    }

    [Fact]
    public void AConfirmationReplacesAMessageAndTheEarlierCloseActionNeverRuns()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var journal = new List<string>();

        // This close action must be dropped when the confirmation takes over the popup, so
        // "closed" may not appear in the journal at the end.
        game.NotifyManager.SetNotifyMessage("Hello", "first", () => journal.Add("closed"));
        test.Run(0.3);
        Assert.Equal(1f, popup.TapToCloseSection!.Alpha);
        Assert.Equal(1f, popup.ContentGroup!.Alpha);

        game.NotifyManager.SetConfirmationMessage("Sure?", "second", () => journal.Add("accepted"), () => journal.Add("cancelled"), null);
        test.Run(0.3);
        Assert.Equal(("Sure?", "second"), (popup.Title!.Value, popup.Message!.Value));
        Assert.Equal(0f, popup.TapToCloseSection.Alpha);
        Assert.Equal(1f, popup.ConfirmationSection!.Alpha);
        Assert.Equal(0f, popup.DontShowAgainSection!.Alpha);
        // The captions are the tables' own wording, not their keys shown as a fallback.
        Assert.Equal(SystemLanguage.Thai, game.LocalizationManager.CurrentLanguage);
        Assert.Equal(("ยืนยัน", "ยกเลิก"), (popup.ConfirmText!.Value, popup.CancelText!.Value));
        // The captions of an open confirmation change with the language at once, with no frame in
        // between.
        game.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
        Assert.Equal(("Confirm", "Cancel"), (popup.ConfirmText.Value, popup.CancelText.Value));

        popup.ConfirmButton!.OnClick.Invoke();
        test.Run(0.2);
        // One entry shows that accepting ran neither the cancel action nor the close action of the
        // replaced message.
        Assert.Equal(["accepted"], journal);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void TheOpeningScalesThePanelAndShowsTheContentWhenItEnds()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;

        game.NotifyManager.SetNotifyMessage("Title", "Body", null);
        Assert.True(popup.IsOpen);
        // The popup counts as open from the call on, but its content stays invisible until the
        // panel has finished scaling.
        Assert.Equal(0f, popup.ContentGroup!.Alpha);
        test.Run(0.25);
        Assert.Equal(1f, popup.ContentGroup.Alpha);
        // The panel comes to rest at 0.8 by 0.75, not at full scale; the 3 is the number of
        // decimals compared.
        Assert.Equal(0.8f, popup.PanelBox!.LocalScale.X, 3);
        Assert.Equal(0.75f, popup.PanelBox.LocalScale.Y, 3);
        Assert.Equal(1f, popup.ScrollAreaSection!.Alpha);

        // IsOpen turns false with the click itself, without waiting for a frame.
        popup.TapToCloseButton!.OnClick.Invoke();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void ASelfClosingMessageClosesAfterItsTime()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        // The task ends only after the message has closed, so it is kept and not awaited while the
        // test moves time. With one second to show, the popup is open at 0.5 and closed by 1.3.
        var shown = test.Host.RunInContext(() => game.NotifyManager.TimerSetNotifyMessageAsync("Wait", "closing soon", 1));
        test.Run(0.5);
        Assert.True(popup.IsOpen);
        // A message that closes itself offers no tap to close.
        Assert.Equal(0f, popup.TapToCloseSection!.Alpha);
        test.Run(0.8);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.False(popup.IsOpen);
    }

    /// <summary>
    /// Typed text, minimum and expected amount, with a maximum of 20: empty text gives the minimum
    /// 2, 5000 is cut to 20 and -3 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData("", 2, 2)]
    [InlineData("abc", 0, 0)]
    [InlineData("7", 2, 7)]
    [InlineData("5000", 2, 20)]
    [InlineData("-3", 1, 1)]
    public void TheAmountFieldIsClampedToItsBounds(string typed, int minAmount, int expected)
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var reported = new List<int>();
        game.NotifyManager.SetNotifyAmountConfirm("How many?", 20, null, reported.Add, null, minAmount);
        Assert.Equal(1f, popup.AmountSection!.Alpha);

        popup.AmountInputField!.Value = typed;

        Assert.Equal(expected, popup.Amount);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.AmountInputField.Value);
        // The field is rewritten with the clamped number, and that must not report the amount a
        // second time.
        Assert.Equal([expected], reported);
    }

    [Fact]
    public void AmountMaximaAndTheSingleItemCase()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var reported = new List<int>();

        // However large the requested maximum, the popup allows 999 at most.
        game.NotifyManager.SetNotifyAmountConfirm("Many", 5000, null, reported.Add, null, 1);
        Assert.Equal(999, popup.MaxAmount);

        // With a maximum of one there is nothing to choose, so the amount section is hidden and
        // the amount is set to 1.
        game.NotifyManager.SetNotifyAmountConfirm("One", 1, null, reported.Add, null, 1);
        Assert.Equal(0f, popup.AmountSection!.Alpha);
        Assert.Equal(1, popup.Amount);

        game.NotifyManager.SetNotifyAmountConfirm("None", 0, null, reported.Add, null, 1);
        Assert.Contains(test.Errors, e => e.Contains("max Amount is <= 0", StringComparison.Ordinal));
        // Opening the popup reports nothing by itself, in any of the three cases.
        Assert.Empty(reported);
    }

    [Fact]
    public void HoldingPlusRepeatsFasterAndStopsAtTheMaximumAndReleaseReportsOnce()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var reported = new List<int>();
        game.NotifyManager.SetNotifyAmountConfirm("How many?", 999, null, reported.Add, null, 1);
        var steps = new List<double>();
        // Added after the popup is filled, so the initial amount is not recorded as a step.
        popup.AmountInputField!.OnValueChanged.AddListener(_ => steps.Add(test.Host.Time.Time));

        test.Host.RunInContext(popup.IncreaseButton!.Press);
        // Short frames keep the measured gaps within the tolerance of 0.01. The first three gaps
        // add up to 0.8 + 0.64 + 0.512 = 1.952 seconds, which just fits into the two seconds of
        // holding.
        test.Run(2.0, frame: 0.004);

        Assert.Equal(1 + steps.Count, popup.Amount);
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).Take(3).ToArray();
        Assert.Equal(3, gaps.Length);
        // Each wait is 0.8 times the one before: 0.8, 0.64, 0.512.
        Assert.All(gaps.Zip([0.8, 0.64, 0.512]), pair => Assert.Equal(pair.Second, pair.First, 0.01));

        reported.Clear();
        test.Host.RunInContext(popup.IncreaseButton.Release);
        Assert.Equal([popup.Amount], reported);
        var afterRelease = popup.Amount;
        // Another second without a change proves that the release ended the repeating.
        test.Run(1);
        Assert.Equal(afterRelease, popup.Amount);
    }

    [Fact]
    public void HoldingPlusAtTheMaximumChangesNothingButReleaseStillReports()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var popup = game.NotifyManager.Popup!;
        var reported = new List<int>();
        game.NotifyManager.SetNotifyAmountConfirm("How many?", 3, null, reported.Add, null, 1);
        popup.AmountInputField!.Value = "3";
        // Typing the 3 has already reported once; clearing leaves only what the press and the
        // release report.
        reported.Clear();

        test.Host.RunInContext(popup.IncreaseButton!.Press);
        test.Run(1);
        test.Host.RunInContext(popup.IncreaseButton.Release);

        Assert.Equal(3, popup.Amount);
        Assert.Equal([3], reported);
    }

    [Fact]
    public void AToastRestartsAtTheTopWithTheNewTextAndIsAlsoASystemChatLine()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var toast = game.NotifyManager.SmallPopup!;

        game.NotifyManager.SetNotifySmallMessage("first", 2);
        test.Run(1);
        Assert.Equal(NotifySmallPopup.ShownY, toast.Box!.AnchoredPosition.Y, 1);

        game.NotifyManager.SetNotifySmallMessage("second", 2);
        Assert.Equal("second", toast.NotifyText!.Value);
        // The second text starts the slide again from the hidden position, although the first
        // toast was fully shown.
        Assert.Equal(NotifySmallPopup.HiddenY, toast.Box.AnchoredPosition.Y, 1);
        // This is 3.1 seconds after the first toast began. Had its timer survived, the second
        // would be hidden by now.
        test.Run(2.1);
        Assert.Equal(1f, toast.Group!.Alpha);
        Assert.Equal(NotifySmallPopup.ShownY, toast.Box.AnchoredPosition.Y, 1);
        test.Run(0.3);
        Assert.Equal(0f, toast.Group.Alpha);
        Assert.Equal(NotifySmallPopup.HiddenY, toast.Box.AnchoredPosition.Y, 1);
        var systemLines = game.NakamaChatManager.LoadCacheChat(ChatMessageData.SystemChannelId)!;
        Assert.Equal(["first", "second"], systemLines.Select(line => line.Message));
        Assert.All(systemLines, line => Assert.Equal(ChatChannelEnum.System, line.ChannelEnum));
    }

    private static string Escaped(string text) => Zorvan.Engine.Text.RichText.Escape(text);
}
