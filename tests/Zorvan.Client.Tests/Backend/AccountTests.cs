/*
 * Exercises guest sign-in, account fetching and account deletion through the client's service
 * against a local back end shared by the class. Each test builds its own TestGame on it and hands
 * asynchronous calls to Run, then inspects the state the service holds.
 */
namespace Zorvan.Client.Tests.Backend;

public sealed class AccountTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The three spaces separate the two flags: only an empty name makes the account new, while a
    /// blank one still counts as having no display name.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("   ", false, true)]
    [InlineData("Mia", false, false)]
    public void An_existing_account_is_new_only_without_a_display_name(string displayName, bool isNew, bool noDisplayName)
    {
        // Both games use this folder, so the second signs in with the first one's device id and
        // reaches the same account.
        var folder = TestGame.NewDeviceFolder();
        using (var first = new TestGame(backend, folder))
        {
            first.StartAsNewGuest(characterId: null);
            Assert.True(first.Service.IsNewUser);
            first.Run(() => first.Service.Client!.UpdateAccountAsync(first.Service.Session!, null, displayName));
        }

        using var second = new TestGame(backend, folder);
        second.Run(() => second.Service.Initialize());
        // Starts as null so that a callback that never runs fails the comparison instead of
        // passing for false.
        var reported = (bool?)null;
        second.Run(() => second.Service.DeviceIdAuthAsync(n => reported = n));

        Assert.Equal(isNew, reported);
        Assert.Equal(isNew, second.Service.IsNewUser);
        Assert.Equal(noDisplayName, second.Service.IsAccountNotHaveDisplayName);
        Assert.True(second.Service.IsGuest);
        Assert.False(second.Service.IsLastLinked());
    }

    [Fact]
    public void Fetching_the_account_keeps_the_mails_and_statuses_already_held()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var userData = game.Service.UserData;
        userData.UpdatePlayerStatusesInfo(new Zorvan.Shared.Nakama.PlayerStatusesInfo { Level = 7, Exp = 70, Running = 3 });
        userData.UpdateMails([new Zorvan.Shared.Nakama.MailInfo { Id = "mail-1" }]);

        game.Run(() => game.Service.FetchUserAccountAsync());

        // The fetch has to fill the object already held; a new one would lose the level 7, the 3
        // running points and the mail set above.
        Assert.Same(userData, game.Service.UserData);
        Assert.Equal(7, userData.Level);
        Assert.Equal(3, userData.RunningPoint);
        Assert.Contains("mail-1", userData.MailInfos.Keys);
        Assert.Equal(game.Service.Account!.User.Id, userData.Id);
    }

    [Fact]
    public void Deleting_the_account_signs_out_and_forgets_the_rooms()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        game.Run(() => game.Service.JoinChatRoom("World", Nakama.ChannelType.Room));
        var userId = game.Service.UserData.Id;

        game.Run(() => game.Service.DeleteAccount());

        Assert.Null(game.Service.Session);
        Assert.Null(game.Service.Account);
        Assert.Null(game.Store.AuthToken);
        Assert.Empty(game.Service.Socket!.ChatConnections);
        Assert.Null(game.Service.UserData.Id);
        // Signing in again on the same device must give a different user id, which shows that the
        // account itself went and not only the local session.
        game.Run(() => game.Service.DeviceIdAuthAsync());
        Assert.NotEqual(userId, game.Service.UserData.Id);
    }
}
