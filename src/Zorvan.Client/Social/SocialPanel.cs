using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// The body of the Social screen: the rows of one list at a time, and for FindFriend the search field. Rows come
/// from a pool and are reused from list to list. Each fill carries a generation: a reload cancels the fill still
/// running, so rows of two fills never mix.
/// </summary>
public class SocialPanel : Behaviour
{
    public const string RowAddress = "Ui/Widgets/SocialUserProfile";

    private readonly List<SocialUserProfile> socialUserProfiles = [];
    private SocialScene? controller;
    private int fillGeneration;

    public AssetReferencePool? Pool { get; private set; }

    public Transform? SocialUserProfileContainer { get; set; }

    public AssetReferenceComponent<SocialUserProfile> SocialUserProfileRef { get; set; } = new(RowAddress);

    public CanvasGroup? FindFriendsCanvasGroup { get; set; }

    public InputField? FindFriendInputField { get; set; }

    public Button? FindFriendSearchButton { get; set; }

    /// <summary>The line shown in place of the rows when a list or a search has none.</summary>
    public Engine.UI.Text? EmptyText { get; set; }

    public IReadOnlyList<SocialUserProfile> SocialUserProfiles => socialUserProfiles;

    public SocialSceneState CurrentState { get; private set; }

    /// <summary>The fill or search started last, for whoever waits for the list to settle.</summary>
    public Task? Filling { get; private set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public async Task Initialized(SocialScene controller)
    {
        this.controller = controller;
        if (SocialUserProfileContainer is not null)
        {
            foreach (var placeholder in SocialUserProfileContainer.Children.ToList())
            {
                EngineObject.Destroy(placeholder.GameObject);
            }
        }
        Pool = GetComponent<AssetReferencePool>() ?? AddComponent<AssetReferencePool>();
        await Pool.CreatePoolAsync(SocialUserProfileRef, 1);
        // The field's hint and the button's label are localized texts of the layout.
        FindFriendInputField?.OnValueChanged.AddListener(text =>
        {
            if (FindFriendSearchButton is not null)
            {
                FindFriendSearchButton.Interactable = !string.IsNullOrWhiteSpace(text);
            }
        });
        FindFriendSearchButton?.OnClickAnimation(SearchFriends);
    }

    /// <summary>Shows the list of <paramref name="state"/> unless it is the one shown.</summary>
    public async Task SetState(SocialSceneState state)
    {
        if (state != CurrentState)
        {
            await ChangeState(state);
        }
    }

    /// <summary>Reloads the list shown (after a notification, an add or a delete).</summary>
    public Task RestartCurrentState() => ChangeState(CurrentState);

    public Task ChangeState(SocialSceneState state)
    {
        var fill = ChangeStateAsync(state);
        Filling = fill;
        return fill;
    }

    public void FindFriendState()
    {
        FindFriendInputField?.SetTextWithoutNotify(string.Empty);
        if (FindFriendSearchButton is not null)
        {
            FindFriendSearchButton.Interactable = false;
        }
        FindFriendsCanvasGroup?.Show();
    }

    public Task FriendStateEnter() => FillAsync(fillGeneration, () => controller!.GetFriendsList(), new RowActions(OnClickSlot, null, DeleteFriend));

    public Task SendingState() => FillAsync(fillGeneration, () => controller!.GetPendingFriendsList(), new RowActions(null, null, DeleteFriend));

    public Task RequestState() => FillAsync(fillGeneration, () => controller!.GetRequestFriendsList(), new RowActions(null, AddOrAcceptFriend, DeleteFriend));

    /// <summary>Adds the users of the typed username not listed yet; earlier results stay.</summary>
    public Task SearchFriends()
    {
        var search = SearchFriendsAsync(fillGeneration);
        Filling = search;
        return search;
    }

    public SocialUserProfile GetItemPool()
    {
        var row = Pool!.Take(SocialUserProfileContainer).GetComponent<SocialUserProfile>()
            ?? throw new InvalidOperationException("The Social row template has no SocialUserProfile.");
        row.HideActions();
        row.ChangeBaseOnState(CurrentState);
        socialUserProfiles.Add(row);
        return row;
    }

    public void ResetPool()
    {
        foreach (var row in socialUserProfiles)
        {
            row.Clear();
            Pool?.Return(row.GameObject);
        }
        socialUserProfiles.Clear();
    }

    /// <summary>
    /// A friend row's hold: asks before removing. The user is taken when asking, so a reload that reuses the row
    /// meanwhile cannot turn the removal onto whoever the row shows by then.
    /// </summary>
    public void OnClickSlot(SocialUserProfile friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        if (friend.UserData is not { } user || Game is not { } game)
        {
            return;
        }
        var texts = LocalizationManager;
        NotifyManager.SetConfirmationMessage(
            texts.GetLocalization("main_social"),
            texts.GetLocalization("remove_friend") + ": " + RichText.Escape(user.Username ?? string.Empty),
            () => DeleteFriendAsync(user.Id).Forget("Remove a friend"),
            null);
    }

    public Task AddOrAcceptFriend(SocialUserProfile friend) => friend.UserData is { } user ? AddOrAcceptFriendAsync(user.Id) : Task.CompletedTask;

    public Task DeleteFriend(SocialUserProfile friend) => friend.UserData is { } user ? DeleteFriendAsync(user.Id) : Task.CompletedTask;

    private async Task AddOrAcceptFriendAsync(string userId)
    {
        await controller!.AddOrAcceptFriend(userId);
        await RestartCurrentState();
    }

    private async Task DeleteFriendAsync(string userId)
    {
        await controller!.DeleteFriend(userId);
        await RestartCurrentState();
    }

    private async Task ChangeStateAsync(SocialSceneState state)
    {
        fillGeneration++;
        ResetPool();
        CurrentState = state;
        if (controller is not null)
        {
            controller.CurrentState = state;
        }
        FindFriendsCanvasGroup?.Hide();
        EmptyListLine.Hide(EmptyText);
        var generation = fillGeneration;
        switch (state)
        {
            case SocialSceneState.Friend:
                await FriendStateEnter();
                break;
            case SocialSceneState.FindFriend:
                FindFriendState();
                break;
            case SocialSceneState.Sending:
                await SendingState();
                break;
            case SocialSceneState.Request:
                await RequestState();
                break;
        }
        foreach (var row in socialUserProfiles)
        {
            row.ChangeBaseOnState(state);
        }

        // A newer fill owns the line; a search tab says nothing until something was searched.
        if (generation == fillGeneration && EmptyKey(state) is { } key)
        {
            EmptyListLine.Set(EmptyText, socialUserProfiles.Count == 0, key);
        }
    }

    private static string? EmptyKey(SocialSceneState state) => state switch
    {
        SocialSceneState.Friend => "social_empty_friend",
        SocialSceneState.Sending => "social_empty_sending",
        SocialSceneState.Request => "social_empty_request",
        _ => null,
    };

    /// <summary>
    /// One list, row after row. A failed fetch or row leaves what was filled; a newer fill started meanwhile ends
    /// this one at its next step, before it adds anything.
    /// </summary>
    private async Task FillAsync(int generation, Func<Task<IApiFriendList>> fetch, RowActions actions)
    {
        IApiFriendList? list;
        try
        {
            list = await fetch();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The Social list could not be fetched");
            return;
        }
        if (list?.Friends is not { } friends)
        {
            return;
        }
        try
        {
            foreach (var entry in friends)
            {
                if (generation != fillGeneration || !this.IsAlive())
                {
                    return;
                }
                if (entry?.User is not { } user)
                {
                    Log.Warning("Skipped a friend entry without a user");
                    continue;
                }
                await GetItemPool().Initialize(user, null, null, actions.OnHold, actions.OnAccept, actions.OnReject);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "A Social row could not be prepared");
        }
    }

    private async Task SearchFriendsAsync(int generation)
    {
        var typed = FindFriendInputField?.Value ?? string.Empty;
        var found = await controller!.FindFriends(typed);
        if (found is null)
        {
            Log.Warning("Can't find account " + typed);
            return;
        }
        if (generation != fillGeneration || !this.IsAlive())
        {
            return;
        }
        if (FindFriendSearchButton is not null)
        {
            FindFriendSearchButton.Interactable = false;
        }
        foreach (var user in found)
        {
            if (generation != fillGeneration || !this.IsAlive())
            {
                return;
            }
            if (socialUserProfiles.Any(row => row.UserData?.Id == user.Id))
            {
                continue;
            }
            var row = GetItemPool();
            await row.Initialize(user, null, null, null, AddOrAcceptFriend, null);
            row.ChangeBaseOnState(CurrentState);
        }

        if (generation == fillGeneration && this.IsAlive())
        {
            EmptyListLine.Set(EmptyText, socialUserProfiles.Count == 0, "social_search_none");
        }
    }

    /// <summary>What the rows of one list can do: hold, accept, decline.</summary>
    private sealed record RowActions(Action<SocialUserProfile>? OnHold, Func<SocialUserProfile, Task>? OnAccept, Func<SocialUserProfile, Task>? OnReject);
}
