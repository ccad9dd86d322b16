/*
 * Checks friends, user lookups, leaderboards and account updates, mostly by comparing the
 * service's results with the HTTP requests recorded for them. Where two players are needed, two
 * TestGames run side by side on the shared backend, each with its own guest, and each call goes
 * through the Run of the game it belongs to. Request counts taken before a step show whether that
 * step reached the server or was answered locally.
 */
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public sealed class SocialTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Friends_are_listed_by_state_through_request_acceptance_and_block()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        var aliceId = alice.Service.UserData.Id!;
        var bobId = bob.Service.UserData.Id!;

        alice.Run(() => alice.Service.AddOrAcceptFriend(bobId));
        // One request looks different from each side: Alice has Bob as pending, Bob has Alice as a
        // request, and neither is a mutual friend yet.
        Assert.Equal([bobId], Ids(alice.Run(() => alice.Service.GetPendingFriendsList())));
        Assert.Equal([aliceId], Ids(bob.Run(() => bob.Service.GetRequestFriendsList())));
        Assert.Empty(Ids(alice.Run(() => alice.Service.GetFriendsList(FriendState.Mutual))));

        // The same method that sent the request accepts it when called from the other side, which
        // makes the two mutual friends.
        bob.Run(() => bob.Service.AddOrAcceptFriend(aliceId));
        Assert.Equal([bobId], Ids(alice.Run(() => alice.Service.GetFriendsList(FriendState.Mutual))));
        Assert.Contains("Friends Count: 1", alice.Lines);

        alice.Run(() => alice.Service.BlockFriend(bobId));
        Assert.Equal([bobId], Ids(alice.Run(() => alice.Service.GetBlockedFriendsList())));
        // Deleting also takes a blocked user off the list, so the block ends with it.
        alice.Run(() => alice.Service.DeleteFriend(bobId));
        Assert.Empty(Ids(alice.Run(() => alice.Service.GetBlockedFriendsList())));
        // The path is shared by the calls that add and delete friends, so the method narrows this
        // to the listings, which must ask for 20 entries at a time.
        var friendCalls = alice.Http.Requests.Where(r => r.Uri.AbsolutePath.EndsWith("/v2/friend", StringComparison.Ordinal) && r.Method == "GET");
        Assert.All(friendCalls, r => Assert.Contains("limit=20", r.Uri.Query));
    }

    [Fact]
    public void Users_are_cached_for_the_run_and_served_without_a_server_call()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        var bobId = bob.Service.UserData.Id!;
        var bobName = bob.Service.UserData.Username!;

        var first = alice.Run(() => alice.Service.GetOtherUserDataById(bobId));
        // The first lookup has filled the cache by now. The count must stay the same through the
        // two lookups below, by id and by name.
        var calls = UserCalls(alice);
        var again = alice.Run(() => alice.Service.GetOtherUserDataById([bobId]));
        // Alice's own name is passed as well and has to be dropped, otherwise Assert.Single below
        // would find two users.
        var byName = alice.Run(() => alice.Service.GetOtherUserDataByUsername([alice.Service.UserData.Username!, bobName], isRemoveOwnUsername: true));

        Assert.Equal(bobName, first.Username);
        // Same checks for the identical object, so the list overload and the lookup by name share
        // one cache entry with the lookup by id.
        Assert.Same(first, Assert.Single(again));
        Assert.Same(first, Assert.Single(byName));
        Assert.Equal(calls, UserCalls(alice));
        var metadata = alice.Run(() => alice.Service.GetOtherUserMetaDataById([bobId]));
        Assert.Single(metadata);

        var unknown = Guid.NewGuid().ToString();
        // The list overload leaves out an id the server does not know, while the overload for a
        // single id throws, as it has no user to return.
        Assert.Empty(alice.Run(() => alice.Service.GetOtherUserDataById([unknown])));
        Assert.ThrowsAny<KeyNotFoundException>(() => alice.Run(() => alice.Service.GetOtherUserDataById(unknown)));
    }

    [Fact]
    public void Leaderboards_give_a_page_and_turn_every_failure_into_an_empty_list()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();

        var records = game.Run(() => game.Service.ListLeaderboardRecordsAsync("rank0008"));
        var blank = game.Run(() => game.Service.ListLeaderboardRecordsAsync(""));
        // From here the request itself fails. The caller gets an empty list as with a blank id,
        // and only the log line tells the cases apart.
        game.Http.Unreachable = true;
        var failed = game.Run(() => game.Service.ListLeaderboardRecordsAsync("rank0008"));

        Assert.Empty(records);
        Assert.Empty(blank);
        Assert.Empty(failed);
        Assert.Contains("leaderboard records null or empty", game.Lines);
        Assert.Contains(game.Lines, l => l.StartsWith("error exception leaderboard records: ", StringComparison.Ordinal));
        Assert.Contains(game.Http.Requests, r => r.Uri.AbsolutePath.EndsWith("/v2/leaderboard/rank0008", StringComparison.Ordinal) && r.Uri.Query.Contains("limit=100"));
    }

    [Fact]
    public void An_account_update_with_a_blank_avatar_keeps_the_current_character()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = game.Service;
        // The arguments are the username, the display name and the avatar, in that order. The
        // avatar comes back as ProfilePicture.
        game.Run(() => service.UpdateAndFetchUserAccount(null, null, "cha0002"));
        Assert.Equal("cha0002", service.UserData.ProfilePicture);
        var username = service.UserData.Username;

        var requests = game.Http.Requests.Count;
        // With all three values blank there is nothing to change, so no request is sent, neither
        // the update nor the fetch.
        game.Run(() => service.UpdateAndFetchUserAccount("", "", ""));
        Assert.Equal(requests, game.Http.Requests.Count);

        // A random part keeps the name apart from others on the shared backend: "Racer" and 6 hex
        // digits make 11 characters.
        var name = "Racer" + Guid.NewGuid().ToString("N")[..6];
        game.Run(() => service.UpdateAndFetchUserAccount(null, name, "  "));

        Assert.Equal("cha0002", service.UserData.ProfilePicture);
        Assert.Equal(name, service.UserData.DisplayName);
        Assert.Equal(username, service.UserData.Username);
        Assert.True(service.IsSocketConnected);
        var update = game.Http.Requests.Last(r => r.Method == "PUT" && r.Uri.AbsolutePath.EndsWith("/v2/account", StringComparison.Ordinal));
        // An avatar of only spaces counts as blank and its key is left out of the body, which is
        // how the character set above survives the update.
        Assert.DoesNotContain("avatar_url", update.Body);
    }

    /// <summary>
    /// The friend list can be null when it has no entries, so it is read as empty.
    /// </summary>
    private static string[] Ids(IApiFriendList list) => [.. (list.Friends ?? []).Select(f => f.User.Id)];

    private static int UserCalls(TestGame game) =>
        game.Http.Requests.Count(r => r.Uri.AbsolutePath.EndsWith("/v2/user", StringComparison.Ordinal));
}
