/*
 * Plays the title screen from the first tap to the screens behind it, with a fresh ScreenTestGame
 * in nearly every test and a LocalBackend shared by the class. The usual path is StartAtTitle,
 * TapTitle, a wait for the login panel's alpha to reach 1, a sign-in button, then the name popup,
 * with the longer steps kept in ScreenJourneys. Accounts outlive the game that made them: passing
 * an earlier device folder brings the same guest back, so names are given random endings. RunUntil
 * advances the game until its condition holds, and the asserts after it read the settled state.
 * The last two tests leave sign-in aside and watch the walkers and the scenery.
 */
using System.Numerics;
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The title screen, its login panel and the name popup, driven by taps against the local back end.</summary>
public sealed class TitleScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private const string MailsPath = "/v2/storage/Mails";

    /// <summary>
    /// A named account with no character must end at SelectCharacter, not the main menu. The empty
    /// CurrentCharacterId at the end confirms that naming the account did not create a character.
    /// </summary>
    [Fact]
    public void A_new_guest_taps_signs_in_names_the_account_and_goes_to_SelectCharacter_without_a_player_record()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        Assert.Equal(0f, title.LoginCanvasGroup!.Alpha);

        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup.Alpha == 1f, "The login panel");
        // The tap prompt is hidden and its button switched off while the login panel is up, so the
        // two do not compete for the same taps.
        Assert.Equal(0f, title.TabTheScreenCanvasGroup!.Alpha);
        Assert.False(title.TabScreenButton!.Interactable);
        Assert.True(title.LoginGroup!.GoogleButton!.GameObject.ActiveSelf);
        Assert.False(title.LoginGroup.AppleButton!.GameObject.ActiveSelf);
        Assert.False(title.LoginGroup.FacebookButton!.GameObject.ActiveSelf);
        // A device that never signed in is no fault.
        Assert.Empty(game.Errors);

        // Eight random hex digits keep the name unique, because the back end still holds the names
        // registered by other tests. The result is 13 characters long, such as "racer" followed by
        // "1a2b3c4d".
        var name = "racer" + Guid.NewGuid().ToString("N")[..8];
        ScreenJourneys.SignInAsNewGuestAndConfirm(game, name);

        game.RunUntil(() => game.ActiveScene == "SelectCharacter", "SelectCharacter");
        // The one typed name is written to both the unique username and the display name.
        Assert.Equal(name, game.Backend.Account!.User.Username);
        Assert.Equal(name, game.Backend.Account.User.DisplayName);
        Assert.Empty(game.Game.SaveManager.CurrentCharacterId);
    }

    [Fact]
    public void The_title_names_the_build_in_its_corner()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        // Single fails the test if the title has no text object called Version, and also if it has
        // two.
        var label = title.GetComponentsInChildren<Zorvan.Engine.UI.Text>().Single(text => text.GameObject.Name == "Version");
        Assert.Equal($"v.{VersionDisplay.ApplicationVersion}_Local_Local_Local", label.Value);
    }

    /// <summary>
    /// Signs in on a device whose account already has a name and a character, then checks the main
    /// menu against the save, the text tables and the wallet before leaving it for the character
    /// screen.
    /// </summary>
    [Fact]
    public void A_returning_guest_with_a_character_skips_the_name_popup_and_reaches_the_main_menu_whose_buttons_open_their_screens()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        var title = game.StartAtTitle();
        // Gathered on every poll of the wait below, since a popup that opened and closed on the
        // way would leave no trace to find at the end.
        var popupEverOpened = false;

        game.TapTitle();
        game.RunUntil(() =>
        {
            // The title is destroyed on the way to the main menu, so IsAlive is tested before the
            // panel is read.
            popupEverOpened |= title.IsAlive() && title.InputUserNamePanel!.IsOpen;
            return game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered;
        }, "The ready main menu");

        Assert.False(popupEverOpened);
        var menu = game.Find<MainGameScene>()!;
        Assert.Equal("cha0001", game.Game.SaveManager.CurrentCharacterId);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("cha0001"), menu.CharacterPreview!.Value);
        // The language is switched while the menu is open, so the label must follow the change by
        // itself, without the menu being rebuilt.
        game.Game.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
        Assert.Equal("Pip", menu.CharacterPreview.Value);
        game.Game.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
        Assert.Equal("ปิ๊ป", menu.CharacterPreview.Value);
        // The preview wears the character as the save has it: its own default parts.
        var preview = menu.AvatarPreview!.AvatarController!;
        Assert.Equal("cha0001", preview.CharacterId);
        Assert.Equal(5, preview.MeshDict.Count);
        Assert.True(preview.GameObject.ActiveSelf);
        // The counters are compared after 1.5 seconds of game time, so that they are read once the
        // menu has settled.
        game.Run(1.5);
        var wallet = game.Backend.UserData.GetWallet();
        Assert.Equal(3, menu.Header!.CurrencyPanelData.Count);
        // The amounts use thousands separators in the invariant culture, so 1234 reads "1,234"
        // whatever the machine's own culture is.
        foreach (var (key, counter) in menu.Header.CurrencyPanelData)
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:n0}", wallet[key]), counter.CurrencyText!.Value);
        Assert.False(menu.IapButton!.Interactable);
        Assert.Null(game.Game.SceneNavigator.LoadingBar);

        // The menu covers itself with the loading bar naming the screen; the character screen then writes its own steps.
        game.Click(menu.HeroButton);
        game.RunUntil(() => game.Game.SceneNavigator.LoadingBar is not null, "The loading bar over the main menu");
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("loading") + " Character...", game.Game.SceneNavigator.LoadingBar!.InfoText!.Value);
        // Setup.IsCompleted says that the setup has ended, not that it went well, so IsReady is
        // asserted separately.
        game.RunUntil(() => game.ActiveScene == "Character" && game.Find<CharacterScene>() is { Setup.IsCompleted: true }, "The character screen");
        Assert.True(game.Find<CharacterScene>()!.IsReady);
    }

    /// <summary>
    /// Fails one of the loads that follow the sign-in and checks that the player can recover by
    /// tapping again. The number of mailbox requests shows how often the loads really ran.
    /// </summary>
    [Fact]
    public void A_failing_mailbox_read_shows_the_error_popup_keeps_the_master_data_and_a_second_tap_repeats_the_three_loads()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        var title = game.StartAtTitle();
        // The same path is failed and counted, and a failed request counts too, which is why the
        // first tap already gives 1.
        game.Http.FailPath = MailsPath;
        game.Http.CountPath = MailsPath;

        game.TapTitle();
        // All three conditions are needed: the popup can be open while the loading cover is still
        // up or before the title's button works again, and the second tap further down relies on
        // both.
        game.RunUntil(() => game.Popup.IsOpen && game.IsUncovered && title.TabScreenButton!.Interactable, "The error popup over Title");

        // The adapter fails as an unreachable server does: the player reads that in their language.
        Assert.Contains(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostHeadKey), game.Popup.Title!.Value, StringComparison.Ordinal);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostKey), game.Popup.Message!.Value);
        Assert.Null(game.Game.SceneNavigator.LoadingBar);
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
        Assert.Equal(State.Title, game.Screen);
        // What loaded successfully is kept although a sibling load failed. The empty fallback
        // turns a missing table into a failed assert instead of an exception.
        Assert.NotEmpty(game.Game.GameDataManager.MasterDataContainer.ItemPrototypes ?? []);
        // A single request means that the game did not retry by itself; the repeat is left to the
        // player's tap.
        Assert.Equal(1, game.Http.RequestsToPath);

        game.Http.FailPath = null;
        game.Popup.ClosePopup();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true }, "The main menu after the second tap");
        // One failed read on the first tap, one on the second, one by the main menu.
        Assert.Equal(3, game.Http.RequestsToPath);
        Assert.Equal("cha0001", game.Game.SaveManager.CurrentCharacterId);
    }

    /// <summary>
    /// Breaks the device sign-in itself, a step before any account exists, and then repeats it with
    /// the path working to show that the panel was left in a usable state.
    /// </summary>
    [Fact]
    public void A_failed_sign_in_shows_a_message_closes_the_spinner_and_leaves_the_buttons_usable()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        game.Http.FailPath = "/v2/account/authenticate/device";

        game.Click(title.LoginGroup!.GuestButton);
        // Waits for the popup and for the spinner's removal together, because a spinner left
        // behind could block the button clicked below.
        game.RunUntil(() => game.Popup.IsOpen && game.Game.SceneNavigator.SmallLoading is null, "The sign-in failure popup");
        Assert.Contains(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostHeadKey), game.Popup.Title!.Value, StringComparison.Ordinal);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostKey), game.Popup.Message!.Value);
        Assert.False(title.InputUserNamePanel!.IsOpen);

        game.Http.FailPath = null;
        game.Popup.ClosePopup();
        game.Click(title.LoginGroup.GuestButton);
        game.RunUntil(() => title.InputUserNamePanel.IsOpen, "The name popup on the second try");
    }

    /// <summary>
    /// Takes both ways out of the identity prompt in one game, so the OK half also proves that
    /// Cancel left nothing behind that blocks a second try.
    /// </summary>
    [Fact]
    public void Google_on_the_login_panel_asks_for_a_test_identity_Cancel_stays_on_the_panel_quietly_and_OK_signs_in()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        var prompt = Assert.IsType<IdentityPromptDialog>(game.Backend.IdentityPrompt);
        Assert.False(prompt.panel!.ActiveSelf);

        // Cancel: the question closes and the player is back on the login panel, signed out, with nothing reported.
        game.Click(title.LoginGroup!.GoogleButton);
        game.RunUntil(() => prompt.IsOpen && prompt.panel.ActiveInHierarchy, "The identity prompt");
        var heading = game.Game.LocalizationManager.GetLocalization("identity_prompt_title");
        // A key missing from the tables comes back as itself, so this shows that the heading is a
        // real text. It is also a format string whose placeholder takes the provider's name.
        Assert.NotEqual("identity_prompt_title", heading);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, heading, "Google"), prompt.titleText!.Value);
        game.Click(prompt.cancelButton);
        // Gives a late popup, spinner or error a full second to appear, since the asserts below
        // are about things that must not happen.
        game.Run(1.0);
        Assert.False(prompt.IsOpen);
        Assert.False(prompt.panel.ActiveSelf);
        Assert.False(game.Popup.IsOpen);
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
        Assert.Null(game.Backend.Account);
        Assert.Equal(1f, title.LoginCanvasGroup!.Alpha);
        Assert.Equal(State.Title, game.Screen);
        Assert.Empty(game.Errors);

        // OK with a name: a new Google account, which the name popup asks to name.
        var identity = "google-" + Guid.NewGuid().ToString("N")[..8];
        game.Click(title.LoginGroup.GoogleButton);
        game.RunUntil(() => prompt.IsOpen && prompt.panel.ActiveInHierarchy, "The identity prompt again");
        // The prompt must reopen blank, otherwise the typed identity would be added to the old
        // text.
        Assert.Empty(prompt.nameInput!.Value);
        game.Driver.Click(prompt.nameInput.GameObject);
        game.Driver.Type(identity);
        Assert.Equal(identity, prompt.nameInput.Value);
        game.Click(prompt.okButton);
        ScreenJourneys.OpenedNamePopup(game, title);
        Assert.False(prompt.panel.ActiveSelf);
        Assert.False(game.Popup.IsOpen);
        Assert.False(string.IsNullOrEmpty(game.Backend.Account!.User.GoogleId));
        // Created separates a new account from a returning one, and the name popup is expected
        // here because a new account has no display name.
        Assert.True(game.Backend.Session!.Created);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Pairs a name with the rule that must answer it. Four spaces count as blank, "Admin01" is
    /// caught although digits follow the word, and "i.d.i.o.t" and "Ad.min" are caught in spite of
    /// their dots. "ab" contains no listed word and falls to the general name rule.
    /// </summary>
    public static TheoryData<string, string> RejectedNames => new()
    {
        { "", InputUsernameAndDisplayName.BlankNameKey },
        { "    ", InputUsernameAndDisplayName.BlankNameKey },
        { "you idiot", InputUsernameAndDisplayName.BadWordKey },
        { "Admin01", InputUsernameAndDisplayName.ProhibitedWordKey },
        { "i.d.i.o.t", InputUsernameAndDisplayName.BadWordKey },
        { "Ad.min", InputUsernameAndDisplayName.ProhibitedWordKey },
        { "ab", InputUsernameAndDisplayName.NameRuleKey },
    };

    /// <summary>
    /// The sign-in succeeds first, so the account exists while its name is being refused. The empty
    /// DisplayName further down shows that the refused name was not stored on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedNames))]
    public void The_name_popup_rejects_blank_rude_and_reserved_names_on_the_device_and_clears_its_line_after_three_seconds(string name, string messageKey)
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        game.Click(title.LoginGroup!.GuestButton);
        var popup = ScreenJourneys.OpenedNamePopup(game, title);

        ScreenJourneys.TypeAndConfirm(game, popup, name);
        game.RunUntil(() => popup.UsernameNotification!.Value.Length > 0 && game.Game.SceneNavigator.SmallLoading is null, "The red line");

        // The line is drawn as rich text, so the expected message is escaped in the same way
        // before it is set between the tags.
        var text = Zorvan.Engine.Text.RichText.Escape(game.Game.LocalizationManager.GetLocalization(messageKey));
        Assert.Equal("<b><i><color=red>* " + text + "</b></i></color>", popup.UsernameNotification!.Value);
        // Just the blank-name rule also raises the error popup; the other rules answer with the
        // red line alone. The comparison therefore expects true for the two blank rows and false
        // for the rest.
        Assert.Equal(messageKey == InputUsernameAndDisplayName.BlankNameKey, game.Popup.IsOpen);
        if (game.Popup.IsOpen)
        {
            // The error popup has its red title, and closes with a tap.
            Assert.Equal("<color=red>" + game.Game.LocalizationManager.GetLocalization("fail_head") + "</color>", game.Popup.Title!.Value);
            Assert.True(game.Popup.TapToCloseSection!.Alpha == 1f && game.Popup.TapToCloseSection.Interactable);
        }
        Assert.True(popup.IsOpen);
        Assert.True(string.IsNullOrEmpty(game.Backend.Account!.User.DisplayName));
        // Slightly more than the three seconds the line stays up, so that the frame that clears it
        // has certainly run.
        game.Run(3.1);
        Assert.Empty(popup.UsernameNotification.Value);
    }

    /// <summary>
    /// Needs two guests: the first registers the name and the second asks for it. The name passes
    /// the device's own rules, so the refusal has to come from the server.
    /// </summary>
    [Fact]
    public void A_name_the_server_refuses_shows_the_servers_message_and_keeps_the_popup_open()
    {
        var taken = "taken" + Guid.NewGuid().ToString("N")[..8];
        using (var first = new ScreenTestGame(backend))
        {
            var firstTitle = first.StartAtTitle();
            first.TapTitle();
            first.RunUntil(() => firstTitle.LoginCanvasGroup!.Alpha == 1f, "The login panel");
            ScreenJourneys.SignInAsNewGuestAndConfirm(first, taken);
            first.RunUntil(() => first.ActiveScene == "SelectCharacter", "SelectCharacter");
        }

        // No device folder is passed, so this is another device with its own guest account and not
        // the one that owns the name.
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        game.Click(title.LoginGroup!.GuestButton);
        var popup = ScreenJourneys.OpenedNamePopup(game, title);
        ScreenJourneys.TypeAndConfirm(game, popup, taken);
        // The wait accepts any non-empty line, which keeps the test free of the server's exact
        // wording. The later assert rules out the blank-name key.
        game.RunUntil(() => popup.UsernameNotification!.Value.Length > 0 && game.Game.SceneNavigator.SmallLoading is null, "The server's message");
        Assert.Equal(State.Title, game.Screen);
        Assert.True(popup.IsOpen);
        Assert.DoesNotContain(InputUsernameAndDisplayName.BlankNameKey, popup.UsernameNotification!.Value, StringComparison.Ordinal);
        Assert.True(string.IsNullOrEmpty(game.Backend.Account!.User.DisplayName));
    }

    /// <summary>
    /// An account made by this very sign-in is removed when its naming is cancelled, so that no
    /// nameless account stays behind. The next test covers the opposite case.
    /// </summary>
    [Fact]
    public void Cancelling_the_name_of_an_account_this_sign_in_created_deletes_it_and_offers_the_login_again()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        game.Click(title.LoginGroup!.GuestButton);
        var popup = ScreenJourneys.OpenedNamePopup(game, title);
        // Taken before the cancel, because the account is cleared by it and the id is needed at
        // the end for comparison.
        var userId = game.Backend.Session!.UserId;

        game.Click(popup.CancelButton);
        game.RunUntil(() => !popup.IsOpen, "The popup closing");

        Assert.Null(game.Backend.Account);
        Assert.Equal(1f, title.LoginCanvasGroup!.Alpha);
        // The same device signs in to a brand-new account: the old one is gone from the server.
        game.Click(title.LoginGroup.GuestButton);
        ScreenJourneys.OpenedNamePopup(game, title);
        Assert.True(game.Backend.Session!.Created);
        Assert.NotEqual(userId, game.Backend.Session.UserId);
    }

    /// <summary>
    /// The first game signs in and is disposed with the name popup still open, which leaves a
    /// nameless account on the server. The second game meets that account as an older one, so
    /// cancelling must not delete it.
    /// </summary>
    [Fact]
    public void Cancelling_the_name_of_an_older_account_without_a_display_name_keeps_the_account_and_shows_the_login_again()
    {
        var device = TestGame.NewDeviceFolder();
        string userId;
        using (var first = new ScreenTestGame(backend, device))
        {
            var firstTitle = first.StartAtTitle();
            first.TapTitle();
            first.RunUntil(() => firstTitle.LoginCanvasGroup!.Alpha == 1f, "The login panel");
            first.Click(firstTitle.LoginGroup!.GuestButton);
            ScreenJourneys.OpenedNamePopup(first, firstTitle);
            userId = first.Backend.Session!.UserId;
        }

        using var game = new ScreenTestGame(backend, device);
        var title = game.StartAtTitle();
        game.TapTitle();
        // The tap alone leads to the name popup here: no login button is pressed, because the
        // device folder already holds a sign-in.
        var popup = ScreenJourneys.OpenedNamePopup(game, title);
        // Created being false is what sets this case apart from the previous test and spares the
        // account.
        Assert.False(game.Backend.Session!.Created);

        game.Click(popup.CancelButton);
        game.RunUntil(() => !popup.IsOpen && title.LoginCanvasGroup!.Alpha == 1f, "The login panel after the cancel");
        Assert.Equal(0f, title.TabTheScreenCanvasGroup!.Alpha);

        game.Click(title.LoginGroup!.GuestButton);
        ScreenJourneys.OpenedNamePopup(game, title);
        Assert.False(game.Backend.Session!.Created);
        // The same id after cancelling and signing in again proves that the account was kept, not
        // deleted and made anew.
        Assert.Equal(userId, game.Backend.Session.UserId);
    }

    /// <summary>
    /// A step has its text shown when fewer than all are done. With three steps, done runs 1, 2, 3
    /// and gives true, true, false; with one step, the first is also the last and gives false.
    /// </summary>
    [Theory]
    [InlineData(1, new bool[] { false })]
    [InlineData(2, new[] { true, false })]
    [InlineData(3, new[] { true, true, false })]
    public void After_sign_in_the_bar_names_each_completed_step_but_the_last(int steps, bool[] named) =>
        Assert.Equal(named, Enumerable.Range(1, steps).Select(done => TitleScene.ShowsStepText(done, steps)));

    /// <summary>
    /// Checks one walk closely at its start, middle and end, then measures whole rounds of the
    /// schedule for memory allocated on the main thread.
    /// </summary>
    [Fact]
    public void The_walkers_cross_from_their_first_point_to_their_second_in_turn_and_a_whole_round_of_the_schedule_allocates_nothing()
    {
        using var game = new ScreenTestGame(backend);
        game.StartAtTitle();
        game.RunUntil(() => game.Find<TitleAnimationSequence>() is { Schedule: not null }, "The walkers' schedule");
        var walkers = game.Find<TitleAnimationSequence>()!;
        Assert.Equal(TitleSceneBuilder.WalkerCount, walkers.Characters.Count);
        Assert.All(walkers.Characters, c => Assert.False(c.ActiveSelf));

        // The first walk starts after the first pause, at the first point, and ends hidden at the second.
        game.RunUntil(() => walkers.IsWalking(0), "The first walk");
        var first = walkers.Characters[0];
        var waypoint = walkers.Waypoints[0];
        Assert.True(first.ActiveSelf);
        // The walk may be a frame or so old when the wait notices it, so the start allows half a
        // unit of distance. The end point, where the walker stands still, is held to a thousandth.
        Assert.True(Vector3.Distance(waypoint.Point1.LocalPosition, first.Transform.LocalPosition) < 0.5f);
        game.Run(waypoint.Duration / 2);
        var halfway = first.Transform.LocalPosition;
        // Halfway in time the walker must be clear of both ends, which rules out a jump from one
        // point to the other.
        Assert.True(Vector3.Distance(waypoint.Point1.LocalPosition, halfway) > 0.5f && Vector3.Distance(waypoint.Point2.LocalPosition, halfway) > 0.1f);
        game.RunUntil(() => !walkers.IsWalking(0), "The end of the first walk");
        Assert.False(first.ActiveSelf);
        Assert.True(Vector3.Distance(waypoint.Point2.LocalPosition, first.Transform.LocalPosition) < 1e-3f);

        // Every walk of a round of the schedule, stepped on the game clock, after a first round that brought each
        // walker out once: the main thread allocates nothing.
        var round = TitleAnimationSequence.FirstPause + TitleAnimationSequence.Gaps.Sum() + walkers.Waypoints.Sum(w => w.Duration);
        game.Run(round);
        // On a busy machine the last instances can come late: their frames are not the steady state.
        var catalog = Zorvan.Engine.Content.ContentCatalog.Of(game.Host);
        game.RunUntil(() => catalog.InstantiationsInProgress == 0, "every instance made");
        // A load that finishes late (its continuation comes to the main thread) allocates once, in whichever round
        // it lands; what the walkers allocate would show in every round. So the steady state is a round that
        // allocates nothing, within three.
        var rounds = new List<long>();
        // Stops at the first round that allocates nothing, or after three. Byte counts of 4096 and
        // then 0 pass after two rounds, while 96, 96, 96 fail. The test for an empty list comes
        // first because rounds[^1] would throw on it.
        while (rounds.Count < 3 && (rounds.Count == 0 || rounds[^1] != 0))
        {
            // Created before the first reading of the counter, so that the array's own bytes are
            // not charged to the round.
            var walked = new bool[walkers.Characters.Count];
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Sixty frames for each second of the round and one second more, so that the last walk
            // is not cut off: a round of 40 seconds gives 2460 frames.
            for (var frame = 0; frame < (int)(round * 60) + 60; frame++)
            {
                game.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
                game.Host.RunFrame();
                for (var k = 0; k < walkers.Characters.Count; k++)
                {
                    walked[k] |= walkers.IsWalking(k);
                }
            }
            // The difference is worked out before Add runs, so growth of the list is left out of
            // it. The counter covers the current thread alone, and work on other threads does not
            // show.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // A round in which the walkers stood idle would also allocate nothing, so each of them
            // must have been seen walking for the figure to mean anything.
            Assert.All(walked, Assert.True);
        }
        Assert.True(rounds[^1] == 0, "Bytes allocated in each round: " + string.Join(", ", rounds));
    }

    /// <summary>
    /// Looks at what the title scene is made of: first the walkers' characters, parts and
    /// animation, then the scenery's models, tags and colliders.
    /// </summary>
    [Fact]
    public void The_title_s_walkers_are_the_six_characters_in_their_default_parts_walking_through_a_meadow_of_generated_scenery()
    {
        using var game = new ScreenTestGame(backend);
        game.StartAtTitle();
        game.RunUntil(() => game.Find<TitleAnimationSequence>() is { Schedule: not null }, "The walkers' schedule");
        var walkers = game.Find<TitleAnimationSequence>()!;
        var avatars = walkers.Characters.Select(c => c.GetComponent<AvatarController>()).ToList();
        Assert.All(avatars, Assert.NotNull);
        // Compares the sequences in order, so each walker must be the character listed at its own
        // position.
        Assert.Equal(TitleSceneBuilder.WalkerCharacters, avatars.Select(a => a!.CharacterId));
        // Dressed in every default part, drawn with the generated body's skin.
        Assert.All(avatars, a => Assert.Equal(5, a!.MeshDict.Count));
        Assert.All(avatars, a => Assert.NotNull(a!.BaseSkinnedMeshRenderer));

        // A crossing walker plays its run, at full "planarSpeed".
        game.RunUntil(() => walkers.IsWalking(0), "The first walk");
        // The animation is waited for and not asserted at once, as the animator may need some
        // frames after the walk begins to reach the Run state.
        game.RunUntil(() => avatars[0]!.Animator!.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Run"), "The first walker's run");
        // Its own meshes stay uploaded while it is hidden between walks.
        Assert.All(avatars[0]!.GetComponentsInChildren<Zorvan.Engine.Rendering.SkinnedMeshRenderer>(true), r => Assert.True(r.SharedMesh!.KeepUploaded));

        // Behind them the meadow's trees, fence, bench and hills stand, each a generated model; the walk-through
        // decoration is tagged for the graphics quality to thin and carries no collider.
        var scenery = game.Find<TitleScenery>()!;
        // The scenery fills in over time, so the children are read once the number placed has
        // caught up with the number planned.
        game.RunUntil(() => scenery.Placed == scenery.Placements.Count, "The meadow's scenery");
        var props = scenery.Transform.Children.Select(c => c.GameObject).ToList();
        // One direct child stands for one placement, and the checks below count on that.
        Assert.Equal(scenery.Placements.Count, props.Count);
        Assert.All(props, p => Assert.NotEmpty(p.Transform.GetComponentsInChildren<Zorvan.Engine.Rendering.MeshRenderer>()));
        Assert.Contains(scenery.Placements, p => p.Prop.StartsWith("tree", StringComparison.Ordinal));
        Assert.Contains(scenery.Placements, p => p.Prop == "hill");
        var detail = props.Where(p => p.Tag == TitleScenery.DetailTag).ToList();
        // Flowers, bushes and clouds are the decoration that may be thinned. The counts must
        // match, so a tag missing from one of them fails here, as does an extra tag on a tree or
        // fence.
        Assert.Equal(scenery.Placements.Count(p => p.Prop is "flowers" or "bush" or "cloud"), detail.Count);
        Assert.All(detail, p => Assert.Empty(p.Transform.GetComponentsInChildren<Zorvan.Engine.Physics.ColliderComponent>()));
    }
}
