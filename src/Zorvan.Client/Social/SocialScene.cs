using Nakama;
using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>
/// The Social screen: the tabs of the lists, the list panel, and every friend operation against the back end with
/// the small spinner, a toast on success and the error popup on failure. A friend request or an accepted request
/// notified by the back end reloads the list shown.
/// </summary>
public class SocialScene : GameScreen
{
    public const string Address = "Ui/Screens/Social";

    private bool subscribed;

    public RoomHeader? Header { get; set; }

    /// <summary>The tabs in display order; the first is selected when the screen starts.</summary>
    public SocialButtonGroup[] SocialButtonGroups { get; set; } = [];

    public SocialPanel? SocialPanel { get; set; }

    public StateManager<SocialSceneState>? StateMachine { get; private set; }

    /// <summary>The list the panel shows; the friend operations choose their toast by it.</summary>
    public SocialSceneState CurrentState { get; set; }

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NakamaNotification NakamaNotification { get; set; } = null!;

    protected override string ScreenName => "Social screen";

    public Task<IApiFriendList> GetFriendsList() => NakamaService.GetFriendsList(FriendState.Mutual);

    public Task<IApiFriendList> GetRequestFriendsList() => NakamaService.GetRequestFriendsList();

    public Task<IApiFriendList> GetPendingFriendsList() => NakamaService.GetPendingFriendsList();

    /// <summary>The users of that username, the player's own left out; null after the error popup when the look-up fails.</summary>
    public async Task<IApiUser[]?> FindFriends(string username)
    {
        var navigator = Navigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            return await NakamaService.GetOtherUserDataByUsername([username], isRemoveOwnUsername: true);
        }
        catch (Exception exception)
        {
            Notify.NotifyError(exception);
            return null;
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    /// <summary>Sends a request, or accepts one received.</summary>
    public Task AddOrAcceptFriend(string friendId) => RunFriendOperation(
        () => NakamaService.AddOrAcceptFriend(friendId),
        CurrentState switch
        {
            SocialSceneState.FindFriend => "notify_friend_sended",
            SocialSceneState.Request => "notify_friend_accepted",
            _ => null,
        });

    /// <summary>Removes a friend, cancels a sent request or declines a received one.</summary>
    public Task DeleteFriend(string friendId) => RunFriendOperation(
        () => NakamaService.DeleteFriend(friendId),
        CurrentState switch
        {
            SocialSceneState.Sending => "notify_friend_cancel",
            SocialSceneState.Request => "notify_friend_rejected",
            _ => null,
        });

    public Task EnterState() => Task.CompletedTask;

    public Task LeaveState() => Task.CompletedTask;

    /// <summary>A friend request or an accepted one reloads the list shown; other codes are ignored.</summary>
    public async Task OnReceiveNakamaNotification(IApiNotification notification)
    {
        if (notification.Code is NakamaNotification.FriendRequestCode or NakamaNotification.FriendAcceptCode && SocialPanel is not null)
        {
            await SocialPanel.RestartCurrentState();
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            NakamaNotification.OnFriendRequestEvent -= OnReceiveNakamaNotification;
            NakamaNotification.OnFriendAcceptEvent -= OnReceiveNakamaNotification;
        }
    }

    protected override async Task SetUpAsync()
    {
        StateMachine = new StateManager<SocialSceneState>(
            [.. new[] { SocialSceneState.Friend, SocialSceneState.FindFriend, SocialSceneState.Sending, SocialSceneState.Request, SocialSceneState.RaceFriends }
                .Select(state => new SocialStateController(state, EnterState, LeaveState))]);
        ShowLoadingStep("load", 1, 0.25f);
        await StateMachine.StartAsync(null);
        InitializeHeader(Header, "main_social");
        ShowLoadingStep("load", 2, 0.55f);
        if (SocialPanel is not null)
        {
            await SocialPanel.Initialized(this);
            foreach (var tab in SocialButtonGroups)
            {
                tab.Initialized();
                tab.OnSocialState += SocialPanel.SetState;
            }
        }
        if (SocialButtonGroups.Length > 0)
        {
            SocialButtonGroups[0].ForceToggle(true);
        }
        NakamaNotification.OnFriendRequestEvent += OnReceiveNakamaNotification;
        NakamaNotification.OnFriendAcceptEvent += OnReceiveNakamaNotification;
        subscribed = true;
        ShowLoadingStep("load", 3, 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1f);
    }

    private async Task RunFriendOperation(Func<Task> operation, string? toastKey)
    {
        var navigator = Navigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            await operation();
            if (toastKey is not null)
            {
                Notify.SetNotifySmallMessage(Localize(toastKey), 2f);
            }
        }
        catch (Exception exception)
        {
            Notify.NotifyError(exception);
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }
}
