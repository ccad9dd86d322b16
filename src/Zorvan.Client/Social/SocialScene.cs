using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Social;

/// <summary>
/// The Social screen: the tabs of the lists, the list panel, and every friend operation against the back end with
/// the small spinner, a toast on success and the error popup on failure. A friend request or an accepted request
/// notified by the back end reloads the list shown.
/// </summary>
public class SocialScene : Behaviour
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

    /// <summary>The start-up routine, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; private set; }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No application object.");

    protected override void Awake()
    {
        if (GameManager.Instance is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        }
    }

    protected override void Start()
    {
        if (GameManager.Instance is not null)
        {
            Setup = StartAsync();
            Setup.Forget("Social screen start");
        }
    }

    public Task<IApiFriendList> GetFriendsList() => Game.NakamaService.GetFriendsList(FriendState.Mutual);

    public Task<IApiFriendList> GetRequestFriendsList() => Game.NakamaService.GetRequestFriendsList();

    public Task<IApiFriendList> GetPendingFriendsList() => Game.NakamaService.GetPendingFriendsList();

    /// <summary>The users of that username, the player's own left out; null after the error popup when the look-up fails.</summary>
    public async Task<IApiUser[]?> FindFriends(string username)
    {
        var navigator = Game.SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            return await Game.NakamaService.GetOtherUserDataByUsername([username], isRemoveOwnUsername: true);
        }
        catch (Exception exception)
        {
            Game.NotifyManager.NotifyError(exception);
            return null;
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    /// <summary>Sends a request, or accepts one received.</summary>
    public Task AddOrAcceptFriend(string friendId) => RunFriendOperation(
        () => Game.NakamaService.AddOrAcceptFriend(friendId),
        CurrentState switch
        {
            SocialSceneState.FindFriend => "notify_friend_sended",
            SocialSceneState.Request => "notify_friend_accepted",
            _ => null,
        });

    /// <summary>Removes a friend, cancels a sent request or declines a received one.</summary>
    public Task DeleteFriend(string friendId) => RunFriendOperation(
        () => Game.NakamaService.DeleteFriend(friendId),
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
        if (subscribed && GameManager.Instance is { } game)
        {
            game.NakamaNotification.OnFriendRequestEvent -= OnReceiveNakamaNotification;
            game.NakamaNotification.OnFriendAcceptEvent -= OnReceiveNakamaNotification;
        }
    }

    /// <summary>A start that fails is logged and says so; closing the message returns to the main menu.</summary>
    private async Task StartAsync()
    {
        var game = Game;
        var navigator = game.SceneNavigator;
        try
        {
            StateMachine = new StateManager<SocialSceneState>(
                [.. new[] { SocialSceneState.Friend, SocialSceneState.FindFriend, SocialSceneState.Sending, SocialSceneState.Request, SocialSceneState.RaceFriends }
                    .Select(state => new SocialStateController(state, EnterState, LeaveState))]);
            navigator.UpdateLoadingBar(Localize("load") + " data [1]...", 0.25f);
            await StateMachine.StartAsync(null);
            Header?.Initialized("main_social", null, null, game.ShowSetting, null, null);
            navigator.UpdateLoadingBar(Localize("load") + " data [2]...", 0.55f);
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
            game.NakamaNotification.OnFriendRequestEvent += OnReceiveNakamaNotification;
            game.NakamaNotification.OnFriendAcceptEvent += OnReceiveNakamaNotification;
            subscribed = true;
            navigator.UpdateLoadingBar(Localize("load") + " data [3]...", 0.75f);
            await navigator.LoadMainGameBackgroundSceneAsync();
            navigator.UpdateLoadingBar(Localize("load_complete") + "...", 1f);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The Social screen could not start");
            game.NotifyManager.SetNotifyMessage(Localize("fail_head"), Localize("fail"), () => InventoryScene.ReturnToMainMenu(navigator));
        }

        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
        await navigator.FadeInAsync();
    }

    private async Task RunFriendOperation(Func<Task> operation, string? toastKey)
    {
        var navigator = Game.SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            await operation();
            if (toastKey is not null)
            {
                Game.NotifyManager.SetNotifySmallMessage(Localize(toastKey), 2f);
            }
        }
        catch (Exception exception)
        {
            Game.NotifyManager.NotifyError(exception);
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    private static string Localize(string key) => Game.LocalizationManager.GetLocalization(key);
}
