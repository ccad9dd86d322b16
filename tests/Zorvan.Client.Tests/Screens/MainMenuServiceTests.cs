/*
 * Proves that the main menu takes its IMainMenuBackend from the host's ServiceInjection. A
 * substitute passes the game-start call on to the real back end but fails the mailbox read. The
 * test provides it after the title has started and before the tap that builds the menu, then
 * checks that the menu holds this very object and shows the failure popup.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The main menu uses the back end it is handed, not one it looks up.</summary>
public sealed class MainMenuServiceTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>The real back end for the game-start signal, with a mailbox that cannot be read.</summary>
    private sealed class BrokenMailbox(IMainMenuBackend real) : IMainMenuBackend
    {
        /// <summary>
        /// Counts reads before they fail, so the test can tell that the menu asked this object, and
        /// asked once.
        /// </summary>
        public int MailboxReads { get; private set; }

        public Task<CommonResponse?> RpcTriggerGameStartAsync() => real.RpcTriggerGameStartAsync();

        public Task<List<T?>> ListCurrentUserStorage<T>(string collection, int limit)
        {
            MailboxReads++;
            // The failure comes back as a faulted task, as from a real request, not as an
            // exception thrown by the call itself.
            return Task.FromException<List<T?>>(new InvalidOperationException("The mailbox is out of order."));
        }
    }

    [Fact]
    public void The_main_menu_built_with_a_substituted_back_end_reads_the_mailbox_from_it_and_shows_the_failure_popup()
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        using var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        var substitute = new BrokenMailbox(game.Backend);
        // This must come before the tap: the menu is built after it and keeps the back end it is
        // handed then.
        ServiceInjection.Of(game.Host).Provide<IMainMenuBackend>(substitute);

        game.TapTitle();
        game.RunUntil(() => game.Screen == State.MainGame && game.Popup.IsOpen && game.IsUncovered, "The failure popup of the main menu");

        var menu = game.Find<MainGameScene>()!;
        Assert.Same(substitute, menu.Backend);
        Assert.Equal(1, substitute.MailboxReads);
        Assert.False(menu.IsReady);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("fail"), game.Popup.Message!.Value);
        Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith("The main menu could not start", StringComparison.Ordinal));
    }
}
