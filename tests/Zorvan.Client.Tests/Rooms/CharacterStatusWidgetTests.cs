/*
 * Checks what a CharacterStatusUiController shows above a character for a given screen and given
 * member data. Character builds the racer with its anchor, sets the screen and waits until that
 * has finished; the test then feeds PlayerInstanceData through UpdateData and reads the widgets.
 * The status object depends on the screen: the waiting room has a crown and a ready mark, while
 * the others tested put nothing under the anchor.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The crown and the ready marks over characters, from their templates, in a started game.</summary>
public class CharacterStatusWidgetTests
{
    /// <summary>
    /// The columns are host, ready, then the expected crown, mark, ready side and not-ready side.
    /// The second row is a host who is also ready: the crown wins and both sides of the mark stay
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, false, false)]
    [InlineData(true, true, true, false, false, false)]
    [InlineData(false, true, false, true, true, false)]
    [InlineData(false, false, false, true, false, true)]
    public void In_the_waiting_room_the_host_wears_the_crown_and_every_other_member_a_ready_or_not_ready_mark(
        bool isMaster, bool isReady, bool crown, bool mark, bool readyMark, bool notReadyMark)
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var controller = Character(test, State.GameLobby);
        var lobby = Assert.IsType<LobbyStatusUiState>(controller.CurrentStatusUiState);
        Assert.False(lobby.LeaderUi!.IsShown || lobby.ReadyUpUi!.IsShown, "nothing shows before the first update");

        controller.UpdateData(new PlayerInstanceData { IsMaster = isMaster, IsReady = isReady });

        Assert.Equal((crown, mark), (lobby.LeaderUi.IsShown, lobby.ReadyUpUi!.IsShown));
        // Both sides exist at once and are told apart by their alpha, so a hidden mark must have
        // both at zero.
        Assert.Equal((readyMark, notReadyMark), (lobby.ReadyUpUi.ReadyCanvas!.Alpha > 0, lobby.ReadyUpUi.NotReadyCanvas!.Alpha > 0));
        // Widgets over a character must let taps through to whatever lies behind them.
        Assert.False(lobby.ReadyUpUi.StatusCanvasGroup!.BlocksRaycasts || lobby.LeaderUi.StatusCanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void A_host_who_hands_the_room_over_loses_the_crown_and_the_new_host_loses_the_mark()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var controller = Character(test, State.GameLobby);
        var lobby = (LobbyStatusUiState)controller.CurrentStatusUiState!;

        controller.UpdateData(new PlayerInstanceData { IsMaster = true });
        // The same controller receives both updates, so this one has to take down the crown that
        // the previous one put up.
        controller.UpdateData(new PlayerInstanceData { IsMaster = false, IsReady = false });
        Assert.Equal((false, true), (lobby.LeaderUi!.IsShown, lobby.ReadyUpUi!.IsShown));

        controller.UpdateData(new PlayerInstanceData { IsMaster = true, IsReady = true });
        Assert.Equal((true, false), (lobby.LeaderUi.IsShown, lobby.ReadyUpUi.IsShown));
    }

    /// <summary>
    /// A null kind means the screen has no status object at all; the race and the park do have one,
    /// but it adds no children.
    /// </summary>
    [Theory]
    [InlineData(State.Game, typeof(GameStatusUiState))]
    [InlineData(State.ParkLobby, typeof(ParkStatusUiState))]
    [InlineData(State.MainGame, null)]
    [InlineData(State.RunningRoom, null)]
    public void In_the_race_the_park_and_other_screens_a_character_shows_nothing(State screen, Type? kind)
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var controller = Character(test, screen);

        // Host data would bring up the crown in the waiting room, which makes it the telling case
        // here.
        controller.UpdateData(new PlayerInstanceData { IsMaster = true });

        Assert.Equal(kind, controller.CurrentStatusUiState?.GetType());
        Assert.Equal(0, controller.PlayerStatusTransform!.ChildCount);
    }

    [Fact]
    public void The_widgets_stand_in_the_world_over_their_character_and_follow_it()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var controller = Character(test, State.GameLobby);
        var lobby = (LobbyStatusUiState)controller.CurrentStatusUiState!;

        foreach (var widget in new CharacterStatusUi[] { lobby.LeaderUi!, lobby.ReadyUpUi! })
        {
            var canvas = widget.GetComponent<Canvas>()!;
            Assert.Equal(CanvasRenderMode.WorldSpace, canvas.RenderMode);
            Assert.Same(controller.PlayerStatusTransform, canvas.FollowTarget);
        }

        controller.Transform.Position = new Vector3(3, 0, -2);
        // With the anchor 2 above the racer, the expected point is (3, 2, -2) plus the canvas's
        // own offset. No step runs after the move, so the anchor must follow from the current
        // transform.
        Assert.Equal(new Vector3(3, 0, -2) + lobby.LeaderUi!.GetComponent<Canvas>()!.WorldOffset + new Vector3(0, 2, 0), lobby.LeaderUi.GetComponent<Canvas>()!.WorldAnchor);
    }

    /// <summary>
    /// Builds a racer with a status anchor and returns its controller once the state for the screen
    /// is in place. Needs a started host, so callers run StartAtTitle first.
    /// </summary>
    private static CharacterStatusUiController Character(TestHost test, State screen)
    {
        var racer = new GameObject(test.Host, "Racer");
        var anchor = new GameObject(test.Host, "playerStatus");
        anchor.Transform.SetParent(racer.Transform, worldPositionStays: false);
        // Set after parenting, so the 2 is measured from the racer and not from the world origin.
        anchor.Transform.LocalPosition = new Vector3(0, 2, 0);
        var controller = racer.AddComponent<CharacterStatusUiController>();
        controller.PlayerStatusTransform = anchor.Transform;
        // The task moves on while the host steps, so it is polled with RunUntil; blocking on it
        // here would stop the steps it may wait for.
        var task = test.Host.RunInContext(() => controller.SetStateAsync(screen));
        test.RunUntil(() => task.IsCompleted);
        // The task is already complete, so this does not wait; it rethrows a failure that would
        // otherwise go unnoticed.
        task.GetAwaiter().GetResult();
        test.Step();
        return controller;
    }
}
