/*
 * Runs the account linking and provider sign-in calls of the game's service against a local back
 * end that the class fixture shares between the tests. Each test makes its own TestGame, drives
 * the asynchronous calls through its Run method, and then checks the service's flags, the session
 * or the message of an expected exception. Where a sign-in dialog is needed, a ScriptedPrompt
 * answers it, and the name it gives decides which provider identity is used.
 */
namespace Zorvan.Client.Tests.Backend;

public sealed class LinkingTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// Keeps the first 8 of the Guid's 32 hex digits, as in "tester-3f9a01bc", so that accounts in
    /// the shared back end do not meet between tests.
    /// </summary>
    private static string NewName() => "tester-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void Google_links_to_a_guest_signs_in_again_elsewhere_and_is_never_unlinked_as_the_last_sign_in()
    {
        var name = NewName();
        var prompt = new ScriptedPrompt(name);
        using var game = new TestGame(backend, prompt: prompt);
        game.StartAsNewGuest();
        var service = game.Service;
        game.Run(() => service.FetchUserAccountAsync());
        Assert.True(service.IsGuest);
        Assert.False(service.IsLastLinked());

        var linked = false;
        game.Run(() => service.LinkAccountWithGoogleAuth(() => linked = true));
        game.Run(() => service.FetchUserAccountAsync());

        Assert.True(linked);
        Assert.False(service.IsAccountNotConnectWithGoogle);
        Assert.False(service.IsGuest);
        // One linked provider already gives true although the guest sign-in is still there, while
        // the guest without a provider gave false above.
        Assert.True(service.IsLastLinked());

        game.Run(() => service.UnlinkGuest());
        game.Run(() => service.FetchUserAccountAsync());
        // Counting the requests before the refused call lets Skip(before) look at that call alone,
        // which shows that the refusal comes from the client and no unlink request is sent.
        var before = game.Http.Requests.Count;
        var refused = Assert.ThrowsAny<InvalidOperationException>(() => game.Run(() => service.UnlinkAccountWithGoogleAuth(null)));
        Assert.Contains("last sign-in", refused.Message);
        Assert.DoesNotContain(game.Http.Requests.Skip(before), r => r.Uri.AbsolutePath.Contains("/unlink/", StringComparison.Ordinal));

        // The same name makes this the same Google identity on a second device. It has a prompt of
        // its own, so the count checked at the end covers the first game only.
        using var other = new TestGame(backend, prompt: new ScriptedPrompt(name));
        try
        {
            other.Run(() => other.Service.Initialize());
        }
        catch (InvalidOperationException)
        {
            // A new device has nothing to restore.
        }
        var isNew = (bool?)null;
        other.Run(() => other.Service.GoogleAuthAsync(n => isNew = n));
        // Equal ids show that the sign-in found the linked account instead of creating a second
        // one.
        Assert.Equal(service.UserData.Id, other.Service.UserData.Id);
        Assert.Equal(1, prompt.Asked);
    }

    [Fact]
    public void Facebook_and_apple_link_through_their_callbacks_and_unlink_while_another_sign_in_remains()
    {
        using var game = new TestGame(backend, prompt: new ScriptedPrompt(NewName()));
        game.StartAsNewGuest();
        var service = game.Service;
        var done = new List<string>();

        game.Run(() => service.LinkAccountWithFacebookAuth(() => done.Add("facebook"), importFriends: true));
        // The end of the link call does not prove that its callback has run, so the game is kept
        // running until the callback has added its entry.
        Assert.True(game.RunUntil(() => done.Contains("facebook")));
        game.Run(() => service.LinkAccountWithAppleAuth(() => done.Add("apple")));
        Assert.True(game.RunUntil(() => done.Contains("apple")));
        game.Run(() => service.FetchUserAccountAsync());
        Assert.False(service.IsAccountNotConnectWithFacebook);
        Assert.False(service.IsAccountNotConnectWithApple);
        Assert.False(service.IsLastLinked());

        // Apple is still linked, so this unlink is allowed. It leaves one provider, which turns
        // IsLastLinked from false to true.
        game.Run(() => service.UnlinkAccountWithFacebookAuth(() => done.Add("facebook unlinked")));
        Assert.True(game.RunUntil(() => done.Contains("facebook unlinked")));
        game.Run(() => service.FetchUserAccountAsync());
        Assert.True(service.IsAccountNotConnectWithFacebook);
        Assert.True(service.IsLastLinked());
    }

    [Fact]
    public void Apple_and_facebook_sign_ins_wait_for_their_session_and_a_new_account_is_reported_new()
    {
        using var game = new TestGame(backend, prompt: new ScriptedPrompt(NewName()));
        game.StartAsNewGuest(characterId: null);
        game.Run(() => game.Service.Logout());

        // Starting from null makes a callback that is never called fail the check too, since only
        // true passes.
        var isNew = (bool?)null;
        game.Run(() => game.Service.AppleAuthAsync(n => isNew = n));
        Assert.True(isNew);
        Assert.False(game.Service.IsAccountNotConnectWithApple);
        Assert.Equal(game.Service.Session!.AuthToken, game.Store.AuthToken);

        game.Run(() => game.Service.Logout());
        game.Run(() => game.Service.FacebookAuthAsync());
        Assert.False(game.Service.IsAccountNotConnectWithFacebook);
    }

    [Fact]
    public void A_cancelled_dialog_ends_the_sign_in_at_once_and_one_that_never_answers_times_out()
    {
        // The dialog's answer stays pending until the test sets it, so the first sign-in can end
        // only by its one-second timeout.
        var answer = new TaskCompletionSource<string?>();
        using var game = new TestGame(backend, prompt: new ScriptedPrompt(_ => answer.Task));
        game.Service.Settings = new NakamaSettings { Local = backend.Settings.Local, ProviderSessionTimeout = TimeSpan.FromSeconds(1) };
        try
        {
            game.Run(() => game.Service.Initialize());
        }
        catch (InvalidOperationException)
        {
            // A new device has nothing to restore.
        }

        var timedOut = Assert.ThrowsAny<TimeoutException>(() => game.Run(() => game.Service.FacebookAuthAsync()));
        Assert.Contains("no session", timedOut.Message);

        // The prompt hands out this same task each time, so the next dialog gets null at once,
        // which counts as cancelled.
        answer.SetResult(null);
        var cancelled = Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.AppleAuthAsync()));
        Assert.Contains("cancelled", cancelled.Message);
        Assert.Null(game.Service.Session);
    }

    [Fact]
    public void Without_an_identity_stand_in_the_providers_fail_at_once_with_a_clear_message()
    {
        using var game = new TestGame(backend);
        var settings = backend.Settings;
        // The with expression changes a copy, so the fixture's shared settings keep their value.
        // The five-minute timeout makes a provider that waits, instead of failing at once, easy to
        // notice.
        game.Service.Settings = new NakamaSettings { Local = settings.Local with { HasIdentityStandIn = false }, ProviderSessionTimeout = TimeSpan.FromMinutes(5) };
        try
        {
            game.Run(() => game.Service.Initialize());
        }
        catch (InvalidOperationException)
        {
            // A new device has nothing to restore.
        }

        var google = Assert.ThrowsAny<NotSupportedException>(() => game.Run(() => game.Service.GoogleAuthAsync()));
        var facebook = Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.FacebookAuthAsync()));

        Assert.Contains("no local identity stand-in", google.Message);
        Assert.Contains("no local identity stand-in", facebook.Message);
    }
}
