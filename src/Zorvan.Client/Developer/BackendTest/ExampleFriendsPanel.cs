#if DEVELOPER_TOOLS
using Nakama;
using Zorvan.Engine;

namespace Zorvan.Client.Developer;

/// <summary>Opens one friend list of the test scene's facade in that list's layout.</summary>
public class ExampleFriendsPanel : Behaviour
{
    public ExampleFriendRequestPendingPanel friendRequestPendingPanel = new();

    /// <summary>The facade the lists come from; none takes the test scene's.</summary>
    public NakamaService? Backend { get; set; }

    private NakamaService Service =>
        Backend ?? TestNakama.Instance?.NakamaService ?? throw new InvalidOperationException("No back end for the friend list");

    public void Initialize() => friendRequestPendingPanel.Initialize();

    public async Task OpenFriendList() => Show(await Service.GetFriendsList(FriendState.Mutual), FriendState.Mutual);

    public async Task OpenPendingFriend() => Show(await Service.GetPendingFriendsList(), FriendState.OutGoingPending);

    public async Task OpenRequestFriend() => Show(await Service.GetRequestFriendsList(), FriendState.InComingPending);

    public async Task OpenBlockFriend() => Show(await Service.GetBlockedFriendsList(), FriendState.Blocked);

    public Task RefreshFriendPanel(FriendState state) => state switch
    {
        FriendState.Mutual => OpenFriendList(),
        FriendState.OutGoingPending => OpenPendingFriend(),
        FriendState.InComingPending => OpenRequestFriend(),
        _ => OpenBlockFriend(),
    };

    private void Show(IApiFriendList list, FriendState layout)
    {
        var friends = (list.Friends ?? []).ToList();
        var rows = friendRequestPendingPanel.ReplaceRows(friends.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Initialize(friends[i]);
            switch (layout)
            {
                case FriendState.Mutual:
                    row.SetFirstButton("Block", id => ActThenReload(Service.BlockFriend, id, layout));
                    row.SetSecondButton("Delete", id => ActThenReload(Service.DeleteFriend, id, layout));
                    break;
                case FriendState.InComingPending:
                    row.SetFirstButton("Accept", id => ActThenReload(Service.AddOrAcceptFriend, id, layout));
                    row.SetSecondButton("Delete", id => ActThenReload(Service.DeleteFriend, id, layout));
                    break;
                case FriendState.OutGoingPending:
                    row.SetFirstButton("", null);
                    row.SetSecondButton("", null);
                    break;
                default:
                    row.SetFirstButton("Unblock", id => ActThenReload(Service.DeleteFriend, id, layout));
                    row.SetSecondButton("", null);
                    break;
            }
            row.GameObject.SetActive(true);
        }
        friendRequestPendingPanel.OpenPanel();
    }

    private async Task ActThenReload(Func<string, Task> action, string userId, FriendState layout)
    {
        await action(userId);
        RefreshFriendPanel(layout).Forget("Reloading the friend list failed");
    }
}
#endif
