/*
 * Drives the mailbox window as a player would: reading, claiming, deleting, refreshing and
 * redeeming codes, then checking the window, the client's mail cache and the server's answers.
 * Each test starts a fresh guest with AtMainMenu, whose mailbox already holds one welcome mail, so
 * expected counts are the delivered mails plus one. Mails are put on the server with Deliver or
 * DeliverRaw before OpenMail, because the window's first load is what brings them in. Commands of
 * the bar are followed by Settle, which waits for the handler's Command and the small spinner
 * before anything is asserted. The backend is shared by the class, but mails are stored per user,
 * so tests do not see each other's.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Social.MailWindow;

namespace Zorvan.Client.Tests.Social;

/// <summary>The mailbox window on the main menu, driven through its rows, its opened mail and its command bar against the local back end.</summary>
public sealed class MailWindowTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// Subject of the mail a new player starts with; the tests find and count that mail by it.
    /// </summary>
    private const string Welcome = "Welcome to Zorvan!";

    /// <summary>
    /// Follows one mail through its whole life: new, opened, claimed, then deleted. The same
    /// envelope toggle claims the mail first and, once it is claimed, asks to delete it.
    /// </summary>
    [Fact]
    public void A_new_player_reads_and_claims_the_welcome_mail_and_deleting_it_asks_first()
    {
        using var game = AtMainMenu(backend);
        var header = game.Header();
        Assert.True(header.NotifyMail!.GameObject.ActiveSelf);
        // A wallet with no entry for this currency counts as 0, so the later check for 500 more
        // coins holds either way.
        var coins = game.Backend.UserData.GetWallet().GetValueOrDefault("currency01");
        var window = game.OpenMail();
        var row = Assert.Single(window.Rows());
        game.RunUntil(() => row.Appearance.IsCompleted, "The row's look");
        Assert.Equal((Welcome, MailItemState.NewMail, "mark"), (row.MailName!.Value, row.ShownState, row.ActionIcon));
        Assert.True(row.IconNotify!.GameObject.ActiveSelf);
        var envelope = window.mailEnvelope!;
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("mail_no_mail"), envelope.TextNoMail!.Value);
        Assert.False(envelope.ToggleClaim!.GameObject.ActiveSelf);

        // Opening reads it on the server; the row shows it opened.
        game.Click(row.Button);
        // Waits for the row's look as well as the handler's mail, since the row redraws in its own
        // task and could still show the new-mail state.
        game.RunUntil(() => window.mailButtonHandler!.mailData is not null && row.Appearance.IsCompleted, "The opened mail");
        var texts = game.Game.LocalizationManager;
        Assert.Equal((Welcome, texts.GetLocalization("from") + "Zorvan Team", "31/12/2099"), (envelope.Subject!.Value, envelope.SenderName!.Value, envelope.DeadlineDate!.Value));
        Assert.Equal(MailItemState.SelectedUnclaim, row.ShownState);
        Assert.False(row.IconNotify.GameObject.ActiveSelf);
        Assert.Equal(2, envelope.mailRewards.Count);
        Assert.All(envelope.mailRewards, tile => Assert.False(tile.IsClaimedLook));
        Assert.Equal(texts.GetLocalization("mail_claim"), envelope.TextClaim!.Value);
        // Lists the mails from the back end again instead of looking at the client's copy, which
        // proves that the read flag was stored on the server.
        var stored = game.Await(() => game.Backend.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, 100));
        Assert.True(Assert.Single(stored)!.Readed);

        // A claim in the view turns the tiles, opens the notice and updates wallet and items.
        var items = game.Game.SaveManager.Items.Count;
        game.Driver.Click(envelope.ToggleClaim.GameObject);
        var notice = window.mailNotifyClaimed!;
        // The notice builds its own two tiles, apart from the envelope's. After the claim the
        // envelope's tiles look claimed while those in the notice do not.
        game.RunUntil(() => notice.IsShown && notice.mailRewards.Count == 2, "The claimed-rewards notice");
        Assert.All(envelope.mailRewards, tile => Assert.True(tile.IsClaimedLook));
        Assert.All(notice.mailRewards, tile => Assert.False(tile.IsClaimedLook));
        Assert.Equal(texts.GetLocalization("mail_delete"), envelope.TextClaim.Value);
        Assert.True(envelope.ToggleClaim.IsOn);
        Assert.Equal("close", row.ActionIcon);
        Assert.Equal(coins + 500, game.Game.NakamaService.UserData.GetWallet()["currency01"]);
        Assert.True(game.Game.SaveManager.Items.Count > items);
        // The header's shown amount is waited for, not asserted at once, because it may reach the
        // new total later than the wallet does.
        game.RunUntil(() => header.CurrencyPanelData["currency01"].ShownAmount == coins + 500, "The header's coins");
        game.Click(notice.ButtonPanelNotify);
        game.Step();
        Assert.False(notice.IsShown);

        // Deleting from the view asks; cancelling keeps it, accepting deletes it.
        game.Driver.Click(envelope.ToggleClaim.GameObject);
        game.RunUntil(() => game.Popup.IsOpen, "The delete question");
        Assert.Equal((texts.GetLocalization("warning"), texts.GetLocalization("mail_message_delete")), (game.Popup.Title!.Value, game.Popup.Message!.Value));
        game.Popup.Cancel();
        game.Step();
        // Cancelling must leave the same mail open and the toggle on, although the click on the
        // toggle came before the question.
        Assert.Same(envelope.Mail, window.mailButtonHandler!.mailData);
        Assert.True(envelope.ToggleClaim.IsOn);
        game.Driver.Click(envelope.ToggleClaim.GameObject);
        game.RunUntil(() => game.Popup.IsOpen, "The delete question again");
        game.Popup.Accept();
        // Both sides are awaited: the envelope lets go of the mail, and the client's cache loses
        // its only entry.
        game.RunUntil(() => envelope.Mail is null && game.Backend.UserData.MailInfos.Count == 0, "The deleted mail");
        Assert.Equal(texts.GetLocalization("mail_deleted"), game.Game.NotifyManager.SmallPopup!.NotifyText!.Value);
        Assert.Empty(window.Rows());

        game.Click(window.backButton);
        game.Step();
        Assert.False(window.IsAlive());
        // With the last mail gone, the header's mark, which was on at the start, must be off.
        Assert.False(header.NotifyMail.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Walks the command bar over one mail of each state: claimed and read, claimed but unread,
    /// read but unclaimed, and the untouched welcome mail. The steps build on each other, since
    /// each command works on what the one before it left.
    /// </summary>
    [Fact]
    public void The_bar_asks_before_deleting_delete_all_keeps_unclaimed_mail_and_claim_all_read_all_and_refresh_follow_the_server()
    {
        using var game = AtMainMenu(backend);
        var userId = game.Backend.Session!.UserId;
        Deliver(backend, userId,
        [
            Mail("m-claimed", "Claimed and read", claimed: true, read: true),
            Mail("m-claimed-unread", "Claimed unread", claimed: true),
            Mail("m-open", "Read unclaimed", read: true, attachments: Coins(5)),
        ]);
        var window = game.OpenMail();
        Assert.Equal(4, window.Rows().Count);
        game.RunUntil(() => window.Rows().All(r => r.Appearance.IsCompleted), "The rows' looks");
        // Sorted by subject with ordinal comparison, so the expected states do not depend on the
        // list's order: Claimed and read, Claimed unread, Read unclaimed, Welcome.
        Assert.Equal([MailItemState.Completed, MailItemState.ClaimedUnread, MailItemState.ReadedUnclaim, MailItemState.NewMail],
            window.Rows().OrderBy(r => r.MailData!.Subject, StringComparer.Ordinal).Select(r => r.ShownState));

        // The bar's delete of an unclaimed mail asks first; cancelled, nothing goes.
        game.Click(window.Row("Read unclaimed").Button);
        // The bar's delete acts on the opened mail, so the test waits until the handler holds
        // m-open before it clicks.
        game.RunUntil(() => window.mailButtonHandler!.mailData?.Id == "m-open", "The opened mail");
        game.Click(window.mailButtonHandler!.buttonDelete);
        game.RunUntil(() => game.Popup.IsOpen, "The bar's delete question");
        game.Popup.Cancel();
        game.Settle(window);
        Assert.Equal(4, game.Backend.UserData.MailInfos.Count);

        // Delete-all takes the claimed mails only; the refresh brings the others back and forgets the opened mail.
        game.Click(window.mailButtonHandler.buttonDeleteAll);
        game.RunUntil(() => game.Popup.IsOpen, "The delete-all question");
        game.Popup.Accept();
        game.Settle(window);
        // Two of the four mails were claimed and are gone, read or not. The two unclaimed ones
        // stay, the one that had been opened among them.
        Assert.Equal(["Read unclaimed", Welcome], game.Backend.UserData.MailInfos.Values.Select(m => m.Subject).Order(StringComparer.Ordinal));
        Assert.Null(window.mailButtonHandler.mailData);
        Assert.Null(window.mailEnvelope!.Mail);
        Assert.Equal(2, window.Rows().Count);

        game.Click(window.mailButtonHandler.buttonClaimAll);
        game.Settle(window);
        Assert.All(game.Backend.UserData.MailInfos.Values, m => Assert.True(m.Claimed));
        // Claiming comes first and reading second; after both, each remaining mail is claimed and
        // read, which is what the Completed look below stands for.
        game.Click(window.mailButtonHandler.buttonReadAll);
        game.Settle(window);
        Assert.All(game.Backend.UserData.MailInfos.Values, m => Assert.True(m.Readed));
        game.RunUntil(() => window.Rows().All(r => r.Appearance.IsCompleted), "The rows' looks");
        Assert.All(window.Rows(), r => Assert.Equal(MailItemState.Completed, r.ShownState));

        // Claim-all and read-all with nothing to do send nothing.
        game.Http.CountPath = "/v2/storage/Mails";
        game.Click(window.mailButtonHandler.buttonClaimAll);
        game.Click(window.mailButtonHandler.buttonReadAll);
        game.Settle(window);
        Assert.Equal(0, game.Http.RequestsToPath);
        game.Click(window.mailButtonHandler.buttonRefresh);
        game.Settle(window);
        Assert.Equal(1, game.Http.RequestsToPath);
    }

    /// <summary>
    /// Covers two failures with different causes: a request that cannot get through, and a claim
    /// that the server itself turns down.
    /// </summary>
    [Fact]
    public void A_failed_refresh_says_so_and_takes_its_spinner_down_and_a_failed_row_claim_is_shown()
    {
        using var game = AtMainMenu(backend);
        var window = game.OpenMail();
        // Set after the window has loaded, so only the refresh fails and the welcome row is still
        // there for the second half.
        game.Http.FailPath = "/v2/storage/Mails";
        game.Click(window.mailButtonHandler!.buttonRefresh);
        game.Settle(window);
        // An unreachable server is told as such, and the spinner does not stay behind.
        Assert.True(game.Popup.IsOpen);
        // The title carries colour tags around the text, so they are stripped before it is
        // compared with the localized heading.
        Assert.Equal(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostHeadKey), StripColour(game.Popup.Title!.Value));
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
        // Requests go through again from here, so the refusal that follows comes from the missing
        // mail and not from the connection.
        game.Http.FailPath = null;
        game.Popup.TapToClose();
        game.Step();

        // The server no longer has the mail the row shows: its claim is refused, and the player is told.
        var row = Assert.Single(window.Rows());
        Withdraw(backend, game.Backend.Session!.UserId, row.MailData!.Id!);
        game.Click(row.ButtonClaimAndDelete);
        game.RunUntil(() => game.Popup.IsOpen, "The refused claim's message");
        // A refused claim must leave the client's copy unclaimed and the row's action icon as it
        // was.
        Assert.False(row.MailData.Claimed);
        Assert.Equal("mark", row.ActionIcon);
    }

    /// <summary>
    /// Each code is sent twice. ZORVANGO is redeemed on the first pass and invalid on the second;
    /// NOSUCHCODE is invalid both times.
    /// </summary>
    [Theory]
    [InlineData("ZORVANGO", "notify_redeemed")]
    [InlineData("NOSUCHCODE", "invalid_code")]
    public void Redeeming_a_code_shows_the_redeemed_popup_or_invalid_code_and_the_code_never_reaches_the_log(string code, string answerKey)
    {
        using var game = AtMainMenu(backend);
        var window = game.OpenMail();
        var field = window.mailButtonHandler!.inputRedeemCode!;
        var texts = game.Game.LocalizationManager;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // The field is filled again on each pass, so the second try does not depend on what
            // the first left in it.
            field.SetTextWithoutNotify(code);
            game.Click(window.mailButtonHandler.buttonRedeem);
            game.Settle(window);
            // The same code a second time is used up.
            var expected = attempt == 0 ? answerKey : "invalid_code";
            if (expected == "notify_redeemed")
            {
                Assert.True(game.Popup.IsOpen);
                Assert.Equal((texts.GetLocalization("notify_redeemed"), texts.GetLocalization("notify_redeemedMessage")), (game.Popup.Title!.Value, game.Popup.Message!.Value));
                // The redeemed code brings a mail of its own, which joins the welcome mail to make
                // two.
                Assert.Equal(2, game.Backend.UserData.MailInfos.Count);
                game.Popup.TapToClose();
                game.Step();
            }
            else
            {
                Assert.Equal(texts.GetLocalization("invalid_code"), game.Game.NotifyManager.SmallPopup!.NotifyText!.Value);
            }
        }

        // Checked after both passes, so neither a redeemed nor a refused code may show up in any
        // log entry.
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_code_shows_its_toast_over_the_open_mailbox_at_once_for_two_seconds()
    {
        using var game = AtMainMenu(backend);
        var window = game.OpenMail();
        var toast = game.Game.NotifyManager.SmallPopup!;
        var field = window.mailButtonHandler!.inputRedeemCode!;
        field.SetTextWithoutNotify("NOSUCHCODE");
        game.Click(window.mailButtonHandler.buttonRedeem);
        game.RunUntil(() => toast.NotifyText!.Value == game.Game.LocalizationManager.GetLocalization("invalid_code"), "The refusal's toast");

        // Slid in within its 0.2 s and on top of the mailbox: the topmost thing under its middle is the toast.
        game.Run(0.3);
        var box = toast.Box!;
        Assert.Equal(NotifySmallPopup.ShownY, box.AnchoredPosition.Y, 1f);
        Assert.Equal(1f, Zorvan.Engine.UI.CanvasGroup.Effective(toast.GameObject).Alpha);
        game.Host.MakeCurrent();
        // Raycasts at the middle of the toast's box, as a tap there would. A hit on the box or on
        // any child of it counts as the toast being on top.
        var hit = game.Ui.Raycast(game.Driver.ScreenCenterOf(box.GameObject));
        Assert.NotNull(hit);
        Assert.True(hit!.Transform == box.Transform || hit.Transform.IsChildOf(box.Transform), $"{hit.GameObject.Name} is drawn over the toast");
        Assert.True(window.GameObject.ActiveInHierarchy);

        // It holds for its two seconds while the mailbox stays open, then goes.
        game.Run(1.6);
        Assert.Equal(NotifySmallPopup.ShownY, box.AnchoredPosition.Y, 1f);
        game.Run(0.6);
        // Gone means either fully transparent or no longer catching taps; only a toast that is
        // visible and also blocks raycasts fails.
        Assert.False(toast.Group!.BlocksRaycasts && Zorvan.Engine.UI.CanvasGroup.Effective(toast.GameObject).Alpha > 0);
    }

    /// <summary>
    /// Opens mails with three and one rewards in turn, twice each. If tiles were made anew on each
    /// opening, the number under the envelope would grow.
    /// </summary>
    [Fact]
    public void Opening_one_mail_after_another_reuses_the_reward_tiles_of_one_pool()
    {
        using var game = AtMainMenu(backend);
        Deliver(backend, game.Backend.Session!.UserId,
            [Mail("pool-a", "Pool A", attachments: [Coins(1), Coins(2), Coins(3)]), Mail("pool-b", "Pool B", attachments: [Coins(4)])]);
        var window = game.OpenMail();
        var envelope = window.mailEnvelope!;
        var tilesMade = new List<int>();
        foreach (var subject in new[] { "Pool A", "Pool B", "Pool A", "Pool B" })
        {
            var row = window.Row(subject);
            game.Click(row.Button);
            // The envelope and the command handler must both hold the new mail, or the tiles of
            // the mail opened before could be counted.
            game.RunUntil(() => envelope.Mail?.Subject == subject && window.mailButtonHandler!.mailData == envelope.Mail, "The opened " + subject);
            game.Step();
            Assert.Equal(envelope.Mail!.Attachments!.Count, envelope.mailRewards.Count);
            // Inactive tiles are counted too, so a tile waiting in the pool still counts. The
            // total must stay as it was after the first opening, when three were needed.
            tilesMade.Add(envelope.GetComponentsInChildren<MailReward>(includeInactive: true).Length);
        }

        Assert.Single(envelope.GameObject.GetComponents<AssetReferencePool>());
        Assert.All(tilesMade, count => Assert.Equal(tilesMade[0], count));
        // The last mail opened has one reward, so tiles made for the three of Pool A are left over
        // and must be stored.
        Assert.True(envelope.RewardItemPool.StoredCount > 0, "the tiles not shown wait in the pool");
    }

    /// <summary>
    /// The 250 delivered mails and the welcome mail make 251 entries, which at 100 a page take
    /// three requests: 100, 100 and 51.
    /// </summary>
    [Fact]
    public void Two_hundred_fifty_mails_load_in_three_pages_in_reverse_of_the_listing()
    {
        using var game = AtMainMenu(backend);
        var userId = game.Backend.Session!.UserId;
        Deliver(backend, userId, Enumerable.Range(0, 250).Select(i => Mail($"bulk-{i:000}", $"Bulk {i:000}")));
        game.Http.CountPath = "/v2/storage/Mails";
        var window = game.OpenMail();

        // Asserted before the listing below, which asks for the same path and would raise the
        // count.
        Assert.Equal(3, game.Http.RequestsToPath);
        var mails = game.Backend.UserData.MailInfos;
        Assert.Equal(251, mails.Count);
        var listed = game.Await(() => game.Backend.ListCurrentUserStorage<MailInfo>(NakamaConstant.Collection.Mails, 100)).Select(m => m!.Id).ToList();
        // Reverses the list in place. The client's mail keys must follow this order, not just hold
        // the same ids.
        listed.Reverse();
        Assert.Equal(listed, mails.Keys);
        Assert.Equal(251, window.List!.ItemCount);
    }

    [Fact]
    public void Mails_without_attachments_or_expiry_or_with_unknown_resources_show_placeholders_and_unreadable_ones_are_logged()
    {
        using var game = AtMainMenu(backend);
        var userId = game.Backend.Session!.UserId;
        // This mail has neither attachments nor expiry, and its sender and subject hold markup.
        // The odd one names a resource the game does not know, and the broken one has text where a
        // flag belongs, so it cannot be read.
        DeliverRaw(backend, userId, "bare", """{"Id":"bare","Sender":"<b>Bold</b>","Subject":"Bare <color=red>mail</color>","Message":"No extras"}""");
        DeliverRaw(backend, userId, "odd", """{"Id":"odd","Subject":"Odd reward","Readed":true,"Attachments":[{"Category":"item","Type":"zzz","Id":"zzz9999","Amount":2}]}""");
        DeliverRaw(backend, userId, "broken", """{"Id":"broken","Readed":"not a flag"}""");
        var window = game.OpenMail();

        // Three are the welcome, bare and odd mails. The broken one is left out and logged, and it
        // does not stop the others from loading.
        Assert.Equal(3, game.Backend.UserData.MailInfos.Count);
        Assert.Contains(game.LogSink.Entries, e => e.Message.Contains("could not be read", StringComparison.Ordinal));
        // Row compares with the mail's stored subject, so the raw text is used here, while the
        // envelope is expected to show it escaped.
        var bare = window.Row("Bare <color=red>mail</color>");
        Assert.Equal(string.Empty, bare.DeadlineDate!.Value);
        game.Click(bare.Button);
        var envelope = window.mailEnvelope!;
        game.RunUntil(() => envelope.Mail?.Id == "bare" && envelope.ToggleClaim!.GameObject.ActiveSelf, "The bare mail");
        Assert.Empty(envelope.mailRewards);
        Assert.Equal(Zorvan.Engine.Text.RichText.Escape("Bare <color=red>mail</color>"), envelope.Subject!.Value);
        // Only the end is compared, because the sender line starts with the localized word for
        // from.
        Assert.EndsWith(Zorvan.Engine.Text.RichText.Escape("<b>Bold</b>"), envelope.SenderName!.Value, StringComparison.Ordinal);
        Assert.Equal(string.Empty, envelope.DeadlineDate!.Value);

        game.Click(window.Row("Odd reward").Button);
        game.RunUntil(() => envelope.Mail?.Id == "odd" && envelope.mailRewards.Count == 1, "The odd mail");
        var tile = envelope.mailRewards[0];
        // Even an unknown resource must end up with some icon. It is loaded after the tile is
        // made, hence the wait.
        game.RunUntil(() => tile.IconReward!.Sprite is not null, "The tile's icon");
        Assert.Equal("2", tile.TextAmount!.Value);
    }

    /// <summary>
    /// Removes every tag in angle brackets and keeps the text between them:
    /// &lt;color=red&gt;Lost&lt;/color&gt; becomes Lost.
    /// </summary>
    private static string StripColour(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]+>", string.Empty);
}
