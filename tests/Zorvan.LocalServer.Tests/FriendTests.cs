/*
 * Covers friend relations and the notifications they leave, through the Nakama client against a
 * back end started for each test. A relation is stored per side, so the tests list it from both
 * accounts. The state numbers seen here are 0 for mutual friends, 1 for a request sent, 2 for a
 * request received and 3 for blocked.
 */
using Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class FriendTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Reduces a listing to id and state pairs for direct comparison. It reads one page of up to
    /// 100 and ignores the cursor, which is enough for the few accounts made here; a null state
    /// means no filter.
    /// </summary>
    private async Task<IReadOnlyList<(string Id, int State)>> FriendsAsync(Client client, ISession session, int? state = null)
    {
        var list = await client.ListFriendsAsync(session, state, 100, null);
        return list.Friends.Select(f => (f.User.Id, f.State)).ToList();
    }

    [Fact]
    public async Task Requests_block_and_delete_move_both_sides_between_states()
    {
        var client = _backend.NewClient();
        var mia = await _backend.SignInAsync(client, "mia");
        var tom = await _backend.SignInAsync(client, "tom");

        await client.AddFriendsAsync(mia, [tom.UserId]);
        Assert.Equal([(tom.UserId, 1)], await FriendsAsync(client, mia));
        Assert.Equal([(mia.UserId, 2)], await FriendsAsync(client, tom));

        // Blocking replaces tom's received request with state 3 and also removes mia's sent one,
        // so her list is empty.
        await client.BlockFriendsAsync(tom, [mia.UserId]);
        Assert.Equal([(mia.UserId, 3)], await FriendsAsync(client, tom));
        Assert.Empty(await FriendsAsync(client, mia));
        // A blocked player's request is dropped without a word.
        await client.AddFriendsAsync(mia, [tom.UserId]);
        Assert.Empty(await FriendsAsync(client, mia));

        await client.DeleteFriendsAsync(tom, [mia.UserId]);
        Assert.Empty(await FriendsAsync(client, tom));
        var self = await Assert.ThrowsAsync<ApiResponseException>(() => client.AddFriendsAsync(mia, [mia.UserId]));
        Assert.Equal(400, (int)self.StatusCode);
    }

    [Fact]
    public async Task The_friend_list_pages_with_a_cursor_and_filters_by_state()
    {
        var client = _backend.NewClient();
        var me = await _backend.SignInAsync(client);
        var others = new List<ISession>();
        for (var i = 0; i < 5; i++) others.Add(await _backend.SignInAsync(client));
        await client.AddFriendsAsync(me, others.Select(o => o.UserId).ToArray());
        // A request in the opposite direction completes the pair: others[0] moves to state 0 and
        // the other four stay at 1.
        await client.AddFriendsAsync(others[0], [me.UserId]);

        var first = await client.ListFriendsAsync(me, null, 3, null);
        var second = await client.ListFriendsAsync(me, null, 3, first.Cursor);

        // Pages of 3 and 2 must give five distinct ids, so a repeated or skipped friend at the
        // page border fails here.
        Assert.Equal(5, first.Friends.Concat(second.Friends).Select(f => f.User.Id).Distinct().Count());
        Assert.True(string.IsNullOrEmpty(second.Cursor));
        Assert.Equal([(others[0].UserId, 0)], await FriendsAsync(client, me, 0));
        Assert.Equal(4, (await FriendsAsync(client, me, 1)).Count);
    }

    [Fact]
    public async Task Stored_notifications_are_listed_and_deleted()
    {
        var client = _backend.NewClient();
        var mia = await _backend.SignInAsync(client, "asker");
        var tom = await _backend.SignInAsync(client, "listener");
        await client.AddFriendsAsync(mia, [tom.UserId]);

        var listed = await client.ListNotificationsAsync(tom, 10);
        var request = Assert.Single(listed.Notifications);
        // The subject carries the sender's username, which is why the accounts are signed in under
        // fixed names.
        Assert.Equal((-2, mia.UserId, "asker wants to add you as a friend"), (request.Code, request.SenderId, request.Subject));

        await client.DeleteNotificationsAsync(tom, [request.Id]);
        Assert.Empty((await client.ListNotificationsAsync(tom, 10)).Notifications);
    }
}
