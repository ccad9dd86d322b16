using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Chat;

/// <summary>
/// Taps on a chat line's text: a room-invitation link asks to join that room and opens the room list with it.
/// Only links this client wrote exist in a line (player text is escaped), so every link found here is one it built.
/// </summary>
public class ChatLinkClickHandler : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    /// <summary>The last invitation handling started, for whoever waits for it.</summary>
    public Task? Handling { get; private set; }

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service(Required = false)]
    public InviteController? InviteController { get; set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    /// <summary>
    /// Takes the press itself: otherwise the scroll view around the line would, and a tap is a click only on the
    /// object that was pressed.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (GetComponent<UiText>() is not { } text || text.LinkAt(eventData.Position) is not { } linkId)
        {
            return;
        }

        if (GameLobbyInvitation.TryReadLinkId(linkId, out var roomIdText))
        {
            Handling = HandleInvitationAsync(roomIdText);
            Handling.Forget("Answering a room invitation");
        }
    }

    private async Task HandleInvitationAsync(string roomIdText)
    {
        if (!Guid.TryParseExact(roomIdText, "D", out var roomId))
        {
            Log.Error("Invite Room Id is invalid");
            Log.Error("RoomId: " + roomIdText);
            return;
        }

        var game = Game ?? throw new InvalidOperationException("No application object.");
        var network = GamingNetworkManager;
        if (await network.IsConnectedAsync() && network.CurrentMatchInstance is { } match && match.RoomId == roomId)
        {
            return;
        }

        var texts = LocalizationManager;
        NotifyManager.SetConfirmationMessage(texts.GetLocalization("invitation"), texts.GetLocalization("confirmation_join_game") + " ?",
            () => JoinAsync(game, roomId).Forget("Joining the invited room"), null);
    }

    private async Task JoinAsync(GameManager game, Guid roomId)
    {
        var navigator = SceneNavigator;
        await navigator.FadeOutAsync();
        await navigator.ShowLoadingBarAsync(LocalizationManager.GetLocalization("loading") + "...", 1);
        await navigator.FadeInAsync();
        await GamingNetworkManager.InitializeAsync();
        var invites = InviteController ?? throw new InvalidOperationException("The application object has no invitations.");
        invites.SetInviteGameRoomId(roomId);
        navigator.Next(SceneNavigator.SceneState.RunningRoom);
    }
}
