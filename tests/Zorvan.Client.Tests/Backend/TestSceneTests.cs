/*
 * Drives the TestNakama scene through its buttons against a local back end, and checks both what
 * the scene shows and what the device store keeps. OpenScene loads the scene in a TestGame's host
 * and ties its service to that game's store and recorders. Click fires a button's event and
 * returns without the outcome, so each click is followed by a RunUntil that steps frames until the
 * change shows. A second TestGame plays the other person in the friend tests. Each wait has to end
 * before the next click, because later steps use rows and buttons that the earlier reload put in
 * place.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Backend;

/// <summary>
/// xUnit makes a new instance of this class for each test but gives them all the same LocalBackend.
/// Every TestGame here is made without a device folder, so it gets a new one and stored sessions do
/// not pass from one test to the next.
/// </summary>
public sealed class TestSceneTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Its_buttons_sign_in_fill_the_account_list_friends_and_sign_out()
    {
        using var game = new TestGame(backend);
        using var friend = new TestGame(backend);
        friend.StartAsNewGuest();
        var scene = OpenScene(game);
        var service = scene.NakamaService;
        Assert.True(scene.deviceIdAuth!.Interactable);
        Assert.False(scene.logout!.Interactable);

        Click(game, scene.deviceIdAuth);
        // The channel is awaited, not just the account, because the assertions below also read the
        // room name.
        Assert.True(game.RunUntil(() => scene.Channel is not null));

        Assert.Equal(service.Account!.User.Id, scene.accountInfo.IdInputField!.Value);
        Assert.Equal(service.Account.User.Username, scene.accountInfo.UsernameInputField!.Value);
        Assert.False(scene.deviceIdAuth.Interactable);
        Assert.True(scene.logout.Interactable);
        Assert.Equal("Link with Google", Caption(scene.linkGoogleAccountButton!));
        Assert.Equal("World", scene.Channel!.RoomName);

        // Spaces alone must not count as a user to add. OnEndEdit is invoked by hand after each
        // assignment, and the button state is read only after that event.
        scene.friendInfo.UsernameInputField!.Value = "   ";
        scene.friendInfo.UsernameInputField.OnEndEdit.Invoke("   ");
        Assert.False(scene.friendInfo.addFriendButton!.Interactable);
        scene.friendInfo.UsernameInputField.Value = friend.Service.UserData.Id!;
        scene.friendInfo.UsernameInputField.OnEndEdit.Invoke(friend.Service.UserData.Id!);
        Click(game, scene.friendInfo.addFriendButton);
        // The emptied input field is the visible sign that the request went out; opening the
        // pending list earlier could show it without the new row.
        Assert.True(game.RunUntil(() => scene.friendInfo.UsernameInputField.Value.Length == 0));
        Click(game, scene.friendInfo.pendingButton!);
        var list = scene.friendInfo.friendsPanel!.friendRequestPendingPanel;
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 1 && list.gameObject!.ActiveSelf));
        var row = list.container!.GetChild(0).GetComponent<ExampleFriendsItem>()!;
        Assert.Equal("Pending...", row.statusText!.Value);
        // The sender can only wait, so a "Pending..." row hides its first button; the receiver's
        // row in the test below shows "Accept" there.
        Assert.False(row.firstButton!.GameObject.ActiveSelf);

        Click(game, scene.logout);
        Assert.True(game.RunUntil(() => scene.deviceIdAuth.Interactable));
        Assert.Equal("", scene.accountInfo.IdInputField.Value);
        Assert.Null(game.Store.AuthToken);
    }

    [Fact]
    public void A_friend_row_shows_unknown_for_a_state_outside_the_four()
    {
        // 7 stands for any number without a label of its own, while 2 is the request state that a
        // receiving player sees.
        Assert.Equal("Unknown", ExampleFriendsItem.StatusLabel(7));
        Assert.Equal("Request...", ExampleFriendsItem.StatusLabel(2));
    }

    [Fact]
    public void Row_actions_accept_block_and_unblock_then_reload_their_own_list()
    {
        // The scene's game is made last, so its host is the current one that the panel's animation runs on.
        using var friend = new TestGame(backend);
        using var game = new TestGame(backend);
        friend.StartAsNewGuest();
        var scene = OpenScene(game);
        Click(game, scene.deviceIdAuth!);
        Assert.True(game.RunUntil(() => scene.Channel is not null));
        // The friend sends the request, so the scene's player is the receiver and finds it under
        // requests. The scene must be signed in by now, since its user id is the argument.
        friend.Run(() => friend.Service.AddOrAcceptFriend(scene.NakamaService.UserData.Id!));
        var list = scene.friendInfo.friendsPanel!.friendRequestPendingPanel;

        Click(game, scene.friendInfo.requestButton!);
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 1));
        var request = Row(list);
        Assert.Equal("Request...", request.statusText!.Value);
        Assert.Equal("Accept", Caption(request.firstButton!));
        Assert.Equal("Delete", Caption(request.secondButton!));
        Click(game, request.firstButton!);
        // An empty container shows that the accepted request left the list that is open; the new
        // friend appears only once the friend list is opened.
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 0));

        Click(game, scene.friendInfo.firendListButton!);
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 1));
        Assert.Equal("Friend", Row(list).statusText!.Value);
        // On a friend's row the first button blocks, as the block list checked next confirms. Row
        // is called again after every reload instead of keeping an item from the earlier list.
        Click(game, Row(list).firstButton!);
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 0));

        Click(game, scene.friendInfo.blockButton!);
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 1));
        Assert.Equal("Unblock", Caption(Row(list).firstButton!));
        Assert.False(Row(list).secondButton!.GameObject.ActiveSelf);
        Click(game, Row(list).firstButton!);
        Assert.True(game.RunUntil(() => list.container!.ChildCount == 0));
        Click(game, list.closeButton!);
        Assert.True(game.RunUntil(() => !list.gameObject!.ActiveSelf));
    }

    /// <summary>
    /// Takes the first child, so the caller must already have waited for a row to exist.
    /// </summary>
    private static ExampleFriendsItem Row(ExampleFriendRequestPendingPanel list) =>
        list.container!.GetChild(0).GetComponent<ExampleFriendsItem>()!;

    private TestNakama OpenScene(TestGame game)
    {
        // Assigned inside the RunUntil condition below, which also waits for the scene's Started
        // task, so callers get a scene whose start-up has ended.
        TestNakama scene = null!;
        game.Host.RunInContext(() =>
        {
            TestNakamaSceneBuilder.Register(game.Host, MediaContent.Locate(), service =>
            {
                // These are the same store and recorders that game.Service has, which is why a
                // test can look in game.Store for the token the scene saved or removed.
                service.Settings = backend.Settings;
                service.DeviceStore = game.Store;
                service.HttpAdapter = game.Http;
                service.SocketAdapterFactory = () => new RecordingSocketAdapter(game.Frames);
            });
            game.Host.Scenes.LoadScene(TestNakamaSceneBuilder.SceneName);
        });
        // Found through its own host: other tests may build scenes of their own at the same time.
        Assert.True(game.RunUntil(() => (scene = game.Host.Components.Of<TestNakama>() is { Count: > 0 } found ? found[0] : null!) is not null && scene.Started is { IsCompleted: true }));
        return scene;
    }

    /// <summary>
    /// The handler runs in the host's context, as code on the main thread would, but work it leaves
    /// pending moves on only while frames are stepped.
    /// </summary>
    private static void Click(TestGame game, Engine.UI.Button button) => game.Host.RunInContext(() => button.OnClick.Invoke());

    private static string Caption(Engine.UI.Button button) => button.GetComponentInChildren<Engine.UI.Text>()!.Value;
}
