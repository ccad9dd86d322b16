/*
 * Runs the game against a local server that is killed, and in most cases restarted, while the
 * player is on the main menu or the login panel. Server work goes through OffTheGameThread, which
 * blocks until it is done, and RunUntil then steps frames until the game has noticed. Three tests
 * cover the reconnect after a loss: session kept, session gone, and one chat channel refused. The
 * fourth covers a sign-in attempted with no server. The popup texts are compared with the
 * localized keys.
 */
using Zorvan.Client.Tests.Backend;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>
/// A back end that goes away under the game, killed and started again on the same port and database: the player
/// reads what happened in their language, never an exception's text, and the game recovers by itself.
/// Each test has a server of its own, since it stops it.
/// </summary>
public sealed class LostServerTests
{
    /// <summary>Words of the transport's own failure texts that must never reach the player.</summary>
    private static readonly string[] RawFailureWords = ["refused", "127.0.0.1", "Exception", "socket", "Socket"];

    /// <summary>
    /// The restart keeps the database, so the session the game already holds stays valid and the
    /// reconnect needs no new sign-in.
    /// </summary>
    [Fact]
    public void A_server_lost_at_the_main_menu_is_reported_in_the_players_language_and_the_game_reconnects_once_it_is_back()
    {
        // The server is declared before the game, so it is disposed after it: the game shuts down
        // while its back end still exists.
        using var server = StartedBackend();
        var device = ScreenJourneys.NamedGuestWithCharacter(server.Backend);
        using var game = new ScreenTestGame(server.Backend, device);
        game.StartAtTitle();
        game.TapTitle();
        // The socket must be up before the server is stopped, because the scene being ready does
        // not by itself prove there is a connection to lose.
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.Backend.IsSocketConnected, "The main menu with its socket");
        var texts = game.Game.LocalizationManager;

        OffTheGameThread(server.Backend.StopAbruptlyAsync);
        game.RunUntil(() => game.Popup.IsOpen, "The lost-connection popup");

        // The title carries its colour tags in the label's value, so the expected text has to
        // include them.
        Assert.Equal($"<color=red>{texts.GetLocalization(NotifyManager.ConnectionLostHeadKey)}</color>", game.Popup.Title!.Value);
        Assert.Equal(texts.GetLocalization(ConnectionNotice.RetryingKey), game.Popup.Message!.Value);
        AssertNoRawFailureText(game.Popup.Message.Value);
        // The popup and this flag go together: the retrying message is shown while attempts are
        // still running.
        Assert.True(game.Backend.IsRecoveringConnection);
        // Attempts fail while the server is away, and the game stays on the main menu.
        game.Run(NakamaService.FirstReconnectDelay.TotalSeconds * 4);
        Assert.False(game.Backend.IsSocketConnected);
        Assert.Equal(State.MainGame, game.Screen);

        // Nothing is tapped after this: the popup has to close by itself once the socket is back.
        OffTheGameThread(() => server.Backend.RestartAsync());
        game.RunUntil(() => game.Backend.IsSocketConnected && !game.Popup.IsOpen, "The reconnected socket and the closed popup");

        Assert.False(game.Backend.IsRecoveringConnection);
        // The good news comes through the small notice, not through the popup that reported the
        // loss.
        Assert.Equal(texts.GetLocalization(ConnectionNotice.RestoredKey), game.Game.NotifyManager.SmallPopup!.NotifyText!.Value);
        Assert.Equal(State.MainGame, game.Screen);
        // The same session serves calls again.
        var account = game.Await(async () =>
        {
            await game.Backend.FetchUserAccountAsync();
            return game.Backend.Account;
        });
        Assert.Equal(game.Backend.Session!.UserId, account!.User.Id);
    }

    /// <summary>
    /// Here the server returns with an empty database, so it answers but no longer knows the
    /// player. Retrying cannot help, and the attempts must end with a message instead of going on.
    /// </summary>
    [Fact]
    public void A_server_back_without_the_session_says_so_and_closing_the_message_returns_to_the_title_screen()
    {
        using var server = StartedBackend();
        var device = ScreenJourneys.NamedGuestWithCharacter(server.Backend);
        using var game = new ScreenTestGame(server.Backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.Backend.IsSocketConnected, "The main menu with its socket");
        var texts = game.Game.LocalizationManager;
        OffTheGameThread(server.Backend.StopAbruptlyAsync);
        game.RunUntil(() => game.Popup.IsOpen && game.Popup.Message!.Value == texts.GetLocalization(ConnectionNotice.RetryingKey), "The lost-connection popup");

        // The fresh database is what separates this from the plain reconnect: the account behind
        // the session no longer exists.
        OffTheGameThread(() => server.Backend.RestartAsync(freshDatabase: true));
        // The wait is for the attempts to end, not for a connection, since the socket is expected
        // to stay down.
        game.RunUntil(() => !game.Backend.IsRecoveringConnection, "The end of the attempts");

        Assert.False(game.Backend.IsSocketConnected);
        Assert.True(game.Popup.IsOpen);
        Assert.Equal(texts.GetLocalization(ConnectionNotice.SessionEndedKey), game.Popup.Message!.Value);
        AssertNoRawFailureText(game.Popup.Message.Value);
        // The return to the title hangs on the player closing the message, so the popup is checked
        // first and the scene only after this click.
        game.Click(game.Popup.CloseButton);
        game.RunUntil(() => game.ActiveScene == "Title" && game.Find<TitleScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "Title after the lost session");
        Assert.Null(game.Backend.Account);
    }

    /// <summary>
    /// One refusal must not stop the rejoin loop or count as a lost session. The refused channel
    /// sits between two good ones, so a loop that gave up at the failure would leave AfterRoom out.
    /// </summary>
    [Fact]
    public void A_channel_refused_on_rejoin_is_forgotten_the_others_are_rejoined_and_the_player_stays_on_the_main_menu()
    {
        using var server = StartedBackend();
        var device = ScreenJourneys.NamedGuestWithCharacter(server.Backend);
        using var game = new ScreenTestGame(server.Backend, device);
        game.StartAtTitle();
        game.TapTitle();
        // World has to be joined before the test adds its own channels; this fixes the order
        // World, direct chat, AfterRoom that the final list relies on.
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.Backend.IsSocketConnected
            && game.Backend.Socket!.ChatConnections.Any(c => c.Target == "World"), "The main menu with its socket and World");
        var texts = game.Game.LocalizationManager;

        // A direct chat with Cara, then a room after it; Cara then blocks the player from another device.
        var cara = new Nakama.Client("http", "127.0.0.1", server.Backend.Port, server.Backend.Options.ServerKey);
        // The lambda below fills this in, and OffTheGameThread returns only after that has
        // finished, so the null is not read.
        Nakama.ISession caraSession = null!;
        OffTheGameThread(async () => caraSession = await cara.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), "cara" + Guid.NewGuid().ToString("N")[..6]));
        // For a direct message the target is the other user's id, not a room name. The join
        // happens before the block, so it succeeds now and is refused only when repeated.
        game.Await(() => game.Backend.JoinChatRoom(caraSession.UserId, Nakama.ChannelType.DirectMessage, true, false));
        game.Await(() => game.Backend.JoinChatRoom("AfterRoom", Nakama.ChannelType.Room, true, false));
        var userId = game.Backend.Session!.UserId;
        OffTheGameThread(() => cara.BlockFriendsAsync(caraSession, [userId]));

        OffTheGameThread(server.Backend.StopAbruptlyAsync);
        game.RunUntil(() => game.Popup.IsOpen && game.Popup.Message!.Value == texts.GetLocalization(ConnectionNotice.RetryingKey), "The lost-connection popup");
        OffTheGameThread(() => server.Backend.RestartAsync());
        game.RunUntil(() => !game.Backend.IsRecoveringConnection, "The end of the attempts");
        // Another second of frames gives a late popup or screen change the chance to appear before
        // the checks below.
        game.Run(1);

        Assert.True(game.Backend.IsSocketConnected);
        Assert.False(game.Popup.IsOpen);
        Assert.Equal(texts.GetLocalization(ConnectionNotice.RestoredKey), game.Game.NotifyManager.SmallPopup!.NotifyText!.Value);
        Assert.Equal(State.MainGame, game.Screen);
        Assert.NotNull(game.Backend.Session);
        // The direct chat is gone from the list and the other two keep their order. The next line
        // also needs a live channel on both, since an entry alone does not prove a rejoin.
        Assert.Equal(["World", "AfterRoom"], game.Backend.Socket!.ChatConnections.Select(c => c.Target));
        Assert.All(game.Backend.Socket.ChatConnections, c => Assert.NotNull(c.Channel));
        Assert.Contains(game.LogSink.Entries, e => e.Message.Contains("DirectMessage channel", StringComparison.Ordinal)
            && e.Message.Contains("was refused on rejoin and is forgotten", StringComparison.Ordinal));
        // The rejoined room carries lines again.
        var room = game.Backend.Socket.GetChatChannel("AfterRoom")!;
        game.Await(() => game.Backend.SendChatMessage(room.Id, new Dictionary<string, string> { [room.Id + "_Room"] = "back again" }));
    }

    /// <summary>
    /// No device is passed, so the title tap leads to the login panel and there is no earlier
    /// session to recover. The failure therefore shows the plain connection-lost message, not the
    /// retrying one.
    /// </summary>
    [Fact]
    public void A_sign_in_while_the_server_is_away_shows_the_players_words_and_succeeds_once_it_is_back()
    {
        using var server = StartedBackend();
        using var game = new ScreenTestGame(server.Backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        var texts = game.Game.LocalizationManager;

        OffTheGameThread(server.Backend.StopAbruptlyAsync);
        game.Click(title.LoginGroup!.GuestButton);
        // The small spinner must be gone as well as the popup open, or it would still cover the
        // guest button needed for the second try.
        game.RunUntil(() => game.Popup.IsOpen && game.Game.SceneNavigator.SmallLoading is null, "The sign-in failure popup");

        Assert.Equal($"<color=red>{texts.GetLocalization(NotifyManager.ConnectionLostHeadKey)}</color>", game.Popup.Title!.Value);
        Assert.Equal(texts.GetLocalization(NotifyManager.ConnectionLostKey), game.Popup.Message!.Value);
        AssertNoRawFailureText(game.Popup.Message.Value);
        Assert.False(title.InputUserNamePanel!.IsOpen);

        OffTheGameThread(() => server.Backend.RestartAsync());
        // Closing the popup uncovers the login panel, and the same guest button then has to work
        // without restarting the game.
        game.Popup.ClosePopup();
        game.Click(title.LoginGroup.GuestButton);
        ScreenJourneys.OpenedNamePopup(game, title);
        Assert.NotNull(game.Backend.Session);
    }

    /// <summary>
    /// The comparison is case-sensitive, which is why the word list holds both "socket" and
    /// "Socket".
    /// </summary>
    private static void AssertNoRawFailureText(string shown)
    {
        foreach (var word in RawFailureWords)
            Assert.DoesNotContain(word, shown, StringComparison.Ordinal);
    }

    /// <summary>Server work on the pool: the test thread carries the game's context, which only stepped frames pump.</summary>
    private static void OffTheGameThread(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// InitializeAsync runs to its end here, so callers get a server that has finished starting.
    /// Each call makes a new one, because a shared fixture could not be stopped by one test without
    /// breaking the others.
    /// </summary>
    private static OwnBackend StartedBackend()
    {
        var backend = new LocalBackend();
        OffTheGameThread(backend.InitializeAsync);
        return new OwnBackend(backend);
    }

    /// <summary>
    /// Lets a test hold the server in a plain using: LocalBackend is disposed asynchronously, and
    /// these tests are synchronous.
    /// </summary>
    private sealed class OwnBackend(LocalBackend backend) : IDisposable
    {
        public LocalBackend Backend { get; } = backend;

        /// <summary>
        /// Blocks until the server's disposal has finished, on the pool like the other server work.
        /// </summary>
        public void Dispose() => OffTheGameThread(Backend.DisposeAsync);
    }
}
