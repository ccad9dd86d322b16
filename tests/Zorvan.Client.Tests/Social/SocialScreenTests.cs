using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Social;

/// <summary>
/// Two players on the Social screen against the local back end, driven through the UI: look-ups, requests and their
/// notifications, accepting, declining, cancelling, removing, and a block placed through the back-end facade.
/// </summary>
public sealed class SocialScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private const string NoToast = "(no toast)";

    [Fact]
    public void Two_players_find_each_other_request_accept_remove_cancel_and_decline_through_the_Social_screen()
    {
        using var a = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        using var b = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var aUser = a.Backend.UserData;
        var bUser = b.Backend.UserData;
        var aPanel = OpenSocial(a);
        var bPanel = OpenSocial(b);
        Assert.Equal(SocialSceneState.Friend, aPanel.CurrentState);
        Assert.Empty(aPanel.SocialUserProfiles);

        // Looking oneself up finds nobody; the other's name finds them once, however often it is searched.
        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, aUser.Username!);
        Assert.Empty(aPanel.SocialUserProfiles);
        Assert.False(aPanel.FindFriendSearchButton!.Interactable);
        Search(a, bUser.Username!);
        Search(a, bUser.Username!);
        Assert.Equal([bUser.Id!], Ids(aPanel));
        Assert.False(aPanel.FindFriendSearchButton.Interactable);

        // B watches its requests while A sends one: A's toast, then B's router toast and B's reloaded list.
        ShowTab(b, SocialSceneState.Request);
        Assert.Empty(bPanel.SocialUserProfiles);
        Act(a, aPanel.SocialUserProfiles[0], accept: true);
        Assert.Equal(Text(a, "notify_friend_sended"), Toast(a));
        b.RunUntil(() => Ids(bPanel).SequenceEqual([aUser.Id!]) && Settled(b), "A's request on B's open list");
        Assert.Equal(Text(b, "notify_friend_request") + ": " + aUser.Username, Toast(b));

        // B accepts: B's toast, A's -3 toast and A's open list reloads, which empties the search.
        ClearToast(a);
        Act(b, bPanel.SocialUserProfiles[0], accept: true);
        Assert.Equal(Text(b, "notify_friend_accepted"), Toast(b));
        Assert.Empty(bPanel.SocialUserProfiles);
        a.RunUntil(() => Toast(a) == bUser.Username + " " + Text(a, "notify_friend_accepted") && Settled(a), "B's acceptance at A");
        Assert.Empty(aPanel.SocialUserProfiles);
        Assert.Equal(string.Empty, aPanel.FindFriendInputField!.Value);

        // Both Friend lists show the other with level and picture.
        ShowTab(a, SocialSceneState.Friend);
        ShowTab(b, SocialSceneState.Friend);
        var bRow = Assert.Single(aPanel.SocialUserProfiles);
        var aRow = Assert.Single(bPanel.SocialUserProfiles);
        Assert.Equal((bUser.Id, bUser.Username, "1"), (bRow.UserData!.Id, bRow.FriendNameText!.Value, bRow.FriendLevelText!.Value));
        Assert.Equal((aUser.Id, aUser.Username, "1"), (aRow.UserData!.Id, aRow.FriendNameText!.Value, aRow.FriendLevelText!.Value));
        Assert.Equal(b.Backend.Account!.User.AvatarUrl, SocialJourneys.IconOf(bRow.ProfileImage!));
        Assert.Equal(a.Backend.Account!.User.AvatarUrl, SocialJourneys.IconOf(aRow.ProfileImage!));

        // Holding a friend asks first. The list reloads before the answer (its rows go back to the pool and come
        // out again): the removal still acts on the user asked about, and a removal shows no toast.
        ClearToast(a);
        Hold(a, bRow);
        a.RunUntil(() => a.Popup.IsOpen, "The removal question");
        Assert.Equal(Text(a, "remove_friend") + ": " + bUser.Username, a.Popup.Message!.Value);
        Assert.Equal(Text(a, "main_social"), a.Popup.Title!.Value);
        a.Host.MakeCurrent();
        var shown = aPanel.Filling;
        var reload = a.Host.RunInContext(() => aPanel.RestartCurrentState());
        // The rows went back to the pool; on a loaded machine the in-process server can answer before the reload
        // awaits it, so the same row may already be out again, showing the same friend.
        Assert.NotSame(shown, aPanel.Filling);
        Assert.True(bRow.UserData is null || bRow.UserData.Id == bUser.Id);
        a.Popup.Accept();
        // The removal reloads the list once more when the server has answered: its own reload, not the earlier one.
        a.RunUntil(() => reload.IsCompleted && !ReferenceEquals(reload, aPanel.Filling) && Settled(a) && !a.Popup.IsOpen, "The removal");
        Assert.Empty(FriendIds(a));
        Assert.Empty(aPanel.SocialUserProfiles);
        Assert.Equal(NoToast, Toast(a));
        Assert.Empty(FriendIds(b));

        // A sent request cancelled from Sending: "notify_friend_cancel".
        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, bUser.Username!);
        Act(a, aPanel.SocialUserProfiles[0], accept: true);
        ShowTab(a, SocialSceneState.Sending);
        Assert.Equal([bUser.Id!], Ids(aPanel));
        Act(a, aPanel.SocialUserProfiles[0], accept: false);
        Assert.Equal(Text(a, "notify_friend_cancel"), Toast(a));
        Assert.Empty(aPanel.SocialUserProfiles);

        // A received request declined from Request: "notify_friend_rejected".
        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, bUser.Username!);
        Act(a, aPanel.SocialUserProfiles[0], accept: true);
        ShowTab(b, SocialSceneState.Request);
        b.RunUntil(() => Ids(bPanel).SequenceEqual([aUser.Id!]) && Settled(b), "A's second request at B");
        var request = bPanel.SocialUserProfiles[0];
        Tap(b, request.GameObject);
        Assert.Equal((1f, 1f), (request.AcceptCanvasGroup!.Alpha, request.DeclineCanvasGroup!.Alpha));
        Act(b, request, accept: false);
        Assert.Equal(Text(b, "notify_friend_rejected"), Toast(b));
        Assert.Empty(bPanel.SocialUserProfiles);
        Assert.Empty(b.Await(() => b.Backend.GetRequestFriendsList()).Friends);
    }

    [Fact]
    public void A_block_drops_the_blocked_players_requests_and_hides_them_until_the_blocker_deletes_it()
    {
        using var a = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        using var b = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var aUser = a.Backend.UserData;
        var bUser = b.Backend.UserData;
        var aPanel = OpenSocial(a);
        var bPanel = OpenSocial(b);
        ShowTab(b, SocialSceneState.Request);

        b.Await(() => b.Backend.BlockFriend(aUser.Id!));
        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, bUser.Username!);
        Act(a, aPanel.SocialUserProfiles[0], accept: true);
        Assert.Equal(Text(a, "notify_friend_sended"), Toast(a));

        // The server dropped it: B's lists never show A, and B's requests stay empty at the server too.
        ClearToast(b);
        foreach (var state in new[] { SocialSceneState.Request, SocialSceneState.Friend, SocialSceneState.Sending })
        {
            ShowTab(b, state);
            Assert.Empty(bPanel.SocialUserProfiles);
        }
        Assert.Empty(b.Await(() => b.Backend.GetRequestFriendsList()).Friends);
        Assert.Equal(NoToast, Toast(b));

        // B's delete lifts the block: A's next request arrives with its notification.
        b.Await(() => b.Backend.DeleteFriend(aUser.Id!));
        ShowTab(b, SocialSceneState.Request);
        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, bUser.Username!);
        Act(a, aPanel.SocialUserProfiles[0], accept: true);
        b.RunUntil(() => Ids(bPanel).SequenceEqual([aUser.Id!]) && Settled(b), "A's request after the block was lifted");
        Assert.Equal(Text(b, "notify_friend_request") + ": " + aUser.Username, Toast(b));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Add friend", "Accept")]
    [InlineData(SystemLanguage.Thai, "เพิ่มเพื่อน", "ยอมรับ")]
    public void A_stranger_found_by_a_search_offers_add_friend_and_the_request_it_sends_offers_accept(SystemLanguage language, string add, string accept)
    {
        using var a = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        using var b = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        a.Host.MakeCurrent();
        a.Game.LocalizationManager.SetSystemLanguage(language);
        b.Host.MakeCurrent();
        b.Game.LocalizationManager.SetSystemLanguage(language);
        var aPanel = OpenSocial(a);
        var bPanel = OpenSocial(b);

        ShowTab(a, SocialSceneState.FindFriend);
        Search(a, b.Backend.UserData.Username!);
        var stranger = Assert.Single(aPanel.SocialUserProfiles);
        Tap(a, stranger.GameObject);
        a.Step();
        Assert.Equal((1f, 0f), (stranger.AcceptCanvasGroup!.Alpha, stranger.DeclineCanvasGroup!.Alpha));
        Assert.Equal(add, Caption(stranger));
        Act(a, stranger, accept: true);
        Assert.Equal(Text(a, "notify_friend_sended"), Toast(a));

        // The request it sent is accepted by the same button, labelled by what it does there.
        ShowTab(b, SocialSceneState.Request);
        b.RunUntil(() => Ids(bPanel).SequenceEqual([a.Backend.UserData.Id!]) && Settled(b), "A's request at B");
        var request = bPanel.SocialUserProfiles[0];
        Tap(b, request.GameObject);
        b.Step();
        Assert.Equal(accept, Caption(request));

        Act(b, request, accept: true);
        Assert.Equal(Text(b, "notify_friend_accepted"), Toast(b));
    }

    private static string Caption(SocialUserProfile row) =>
        row.AcceptButton!.GameObject.GetComponentInChildren<Zorvan.Engine.UI.Text>()!.Value;

    [Fact]
    public void The_race_friends_tab_stays_greyed_and_a_tab_tap_on_the_shown_list_reloads_nothing()
    {
        using var game = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var panel = OpenSocial(game);
        var screen = game.Find<SocialScene>()!;
        var race = screen.SocialButtonGroups.Single(t => t.State == SocialSceneState.RaceFriends);
        Assert.False(race.SocialToggle!.Interactable);
        Assert.Equal(0.5f, race.NotSelectCanvasGroup!.Alpha);
        Assert.Equal(0f, race.SelectCanvasGroup!.Alpha);

        Tap(game, race.GameObject);
        game.Step();
        Assert.Equal(SocialSceneState.Friend, panel.CurrentState);
        var fill = panel.Filling;
        Tap(game, screen.SocialButtonGroups[0].GameObject);
        game.Step();
        Assert.Same(fill, panel.Filling);
        Assert.Equal([SocialSceneState.Friend, SocialSceneState.FindFriend, SocialSceneState.Sending, SocialSceneState.Request, SocialSceneState.RaceFriends],
            screen.SocialButtonGroups.Select(t => t.State));
        Assert.Equal(Text(game, "main_social"), screen.Header!.RoomName!.Value);

        // Friend notices whose content names nobody are logged and skipped: no toast, no reload. An invitation
        // code reaching the screen's handler reloads nothing either; a well-formed request does.
        ClearToast(game);
        game.Host.MakeCurrent();
        (int Code, string Content)[] malformed = [(-2, "not json {"), (-3, "{}"), (-2, "{\"name\":5}"), (-3, "[\"x\"]"), (-2, "")];
        game.Host.RunInContext(() =>
        {
            foreach (var (code, content) in malformed)
            {
                game.Game.NakamaNotification.OnNotificationReceive(new Notice(code, content));
            }
        });
        game.Await(() => screen.OnReceiveNakamaNotification(new Notice(-1, "{\"name\":\"Someone\"}")));
        game.Step();
        Assert.Same(fill, panel.Filling);
        Assert.Equal(NoToast, Toast(game));
        Assert.Equal(malformed.Length, game.LogSink.Entries.Count(e => e.Message.StartsWith("Skipped notification -", StringComparison.Ordinal)));
        game.Host.RunInContext(() => game.Game.NakamaNotification.OnNotificationReceive(new Notice(-2, "{\"name\":\"Someone\"}")));
        game.RunUntil(() => !ReferenceEquals(fill, panel.Filling) && Settled(game), "The reload after a friend request");
    }

    [Fact]
    public void The_Social_screen_reloads_on_the_notification_router_it_is_handed_not_one_it_looks_up()
    {
        using var game = SocialJourneys.AtMainMenu(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        var router = new NakamaNotification();
        ServiceInjection.Of(game.Host).Provide(router);
        var panel = OpenSocial(game);

        var fill = panel.Filling;
        game.Host.RunInContext(() => router.OnNotificationReceive(new Notice(-2, "{\"name\":\"Someone\"}")));
        game.RunUntil(() => !ReferenceEquals(fill, panel.Filling) && Settled(game), "The reload after a request on the handed-in router");
    }

    private sealed record Notice(int Code, string Content) : Nakama.IApiNotification
    {
        public string CreateTime => "";
        public string Id => "";
        public bool Persistent => false;
        public string SenderId => "";
        public string Subject => "";
    }

    private static SocialPanel OpenSocial(ScreenTestGame game)
    {
        game.Click(game.Find<MainGameScene>()!.SocialButton);
        game.RunUntil(() => game.Find<SocialScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "The Social screen");
        var panel = game.Find<SocialScene>()!.SocialPanel!;
        game.RunUntil(() => Settled(game), "The first list");
        return panel;
    }

    private static bool Settled(ScreenTestGame game) =>
        game.Find<SocialScene>()!.SocialPanel!.Filling is { IsCompleted: true } && game.Game.SceneNavigator.SmallLoading is null;

    private static void ShowTab(ScreenTestGame game, SocialSceneState state)
    {
        var screen = game.Find<SocialScene>()!;
        Tap(game, screen.SocialButtonGroups.Single(t => t.State == state).GameObject);
        game.RunUntil(() => screen.SocialPanel!.CurrentState == state && Settled(game), "The " + state + " list");
        Assert.Equal(state, screen.CurrentState);
    }

    private static void Search(ScreenTestGame game, string username)
    {
        var panel = game.Find<SocialScene>()!.SocialPanel!;
        var field = panel.FindFriendInputField!;
        WaitForToastToGo(game);
        game.Host.MakeCurrent();
        field.SetTextWithoutNotify(string.Empty);
        Tap(game, field.GameObject);
        game.Driver.Type(username);
        Assert.True(panel.FindFriendSearchButton!.Interactable);
        // The search starts once the button's press has played: wait for that search, not for the list before it.
        var before = panel.Filling;
        game.Click(panel.FindFriendSearchButton);
        game.RunUntil(() => !ReferenceEquals(before, panel.Filling) && Settled(game), "The search for " + username);
    }

    /// <summary>Opens the row with a tap and presses its accept or decline button; the list reloads after it.</summary>
    private static void Act(ScreenTestGame game, SocialUserProfile row, bool accept)
    {
        ClearToast(game);
        if (!row.SocialUserProfileToggle!.IsOn)
        {
            Tap(game, row.GameObject);
        }
        var button = accept ? row.AcceptButton! : row.DeclineButton!;
        Assert.Equal(1f, (accept ? row.AcceptCanvasGroup! : row.DeclineCanvasGroup!).Alpha);
        var panel = game.Find<SocialScene>()!.SocialPanel!;
        var before = panel.Filling;
        WaitForToastToGo(game);
        game.Click(button);
        game.RunUntil(() => !ReferenceEquals(before, panel.Filling) && Settled(game), "The operation and the reload");
    }

    /// <summary>A toast slides over the top of the screen and takes taps while it shows: a player waits for it to go.</summary>
    private static void WaitForToastToGo(ScreenTestGame game) =>
        game.RunUntil(() => game.Game.NotifyManager.SmallPopup!.Group is not { BlocksRaycasts: true }, "The toast gone");

    private static void Tap(ScreenTestGame game, GameObject target)
    {
        WaitForToastToGo(game);
        game.Host.MakeCurrent();
        game.Driver.Click(target);
    }

    private static void Hold(ScreenTestGame game, SocialUserProfile row)
    {
        WaitForToastToGo(game);
        game.Host.MakeCurrent();
        var at = game.Driver.ScreenCenterOf(row.GameObject);
        game.Driver.Press(at);
        game.Run(SocialUserProfile.HoldSeconds + 0.1);
        game.Driver.Release(at);
    }

    private static string[] Ids(SocialPanel panel) => [.. panel.SocialUserProfiles.Select(r => r.UserData?.Id ?? "(none)")];

    private static string[] FriendIds(ScreenTestGame game) =>
        [.. (game.Await(() => game.Backend.GetFriendsList(FriendState.Mutual)).Friends ?? []).Select(f => f.User.Id)];

    private static string Text(ScreenTestGame game, string key) => game.Game.LocalizationManager.GetLocalization(key);

    private static string? Toast(ScreenTestGame game) => game.Game.NotifyManager.SmallPopup!.NotifyText!.Value;

    private static void ClearToast(ScreenTestGame game) => game.Game.NotifyManager.SmallPopup!.NotifyText!.Value = NoToast;
}
