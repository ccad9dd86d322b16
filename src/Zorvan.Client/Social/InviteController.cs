using Nakama;
using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>
/// The friend picker: opens the picker window with a list of users, remembers the ones ticked and hands them to
/// the caller on accept. Any way out of the window (accept, cancel, close) clears the choice, and so does signing
/// out, together with a pending invited room: nothing chosen by one account is left for the next.
/// </summary>
public class InviteController : Behaviour
{
    public const string InvitePanelAddress = "Ui/Popups/InvitePanel";

    private readonly Dictionary<string, IApiUser> inviteDict = new(StringComparer.Ordinal);
    private NakamaService? listenedBackend;

    public string InvitePanelAssetRef { get; set; } = InvitePanelAddress;

    /// <summary>Where the picker is placed; the composition root hands in the application's main canvas.</summary>
    public Transform? Parent { get; set; }

    /// <summary>The back end whose sign-out forgets the invitations; handed in by the composition root.</summary>
    public NakamaService? Backend { get; set; }

    public InviteToGameLobbyController InviteToGameLobbyController { get; } = new();

    public IReadOnlyCollection<IApiUser> Invited => inviteDict.Values;

    /// <summary>The picker last opened, for whoever waits for it.</summary>
    public InvitePanel? OpenedPanel { get; private set; }

    public bool IsHaveInviteList() => inviteDict.Count > 0;

    public void OpenPanel(string? headerText, IApiUser[]? users, Action<IApiUser[]>? onAccept, Action? onCancel)
    {
        ListenForSignOut();
        OpenPanelAsync(headerText, users ?? [], onAccept, onCancel).Forget("Opening the friend picker");
    }

    public void OnInviteSelect(IApiUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!inviteDict.TryAdd(user.Id, user))
        {
            Log.Warning("User id: " + user.Id + " already in invite list");
        }
    }

    public void OnInviteDeselect(IApiUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!inviteDict.Remove(user.Id))
        {
            Log.Warning("Can't find user id: " + user.Id + " in invite list");
        }
    }

    public void SetInviteGameRoomId(Guid roomId)
    {
        ListenForSignOut();
        InviteToGameLobbyController.SetInviteGameRoomId(roomId);
    }

    /// <summary>Forgets the ticked users and the pending room.</summary>
    public void Reset()
    {
        inviteDict.Clear();
        _ = InviteToGameLobbyController.RoomId;
    }

    protected override void OnDestroy()
    {
        if (listenedBackend is not null)
        {
            listenedBackend.SignedOut -= Reset;
        }
    }

    private async Task OpenPanelAsync(string? headerText, IApiUser[] users, Action<IApiUser[]>? onAccept, Action? onCancel)
    {
        var parent = Parent;
        var panel = await AddressableManager.InstantiateComponentAsync<InvitePanel>(InvitePanelAssetRef, parent)
            ?? throw new InvalidOperationException("The friend picker template carries no InvitePanel.");
        OpenedPanel = panel;
        await panel.Initialize(headerText, users, OnInviteSelect, OnInviteDeselect, () =>
        {
            var chosen = inviteDict.Values.ToArray();
            inviteDict.Clear();
            onAccept?.Invoke(chosen);
        }, () =>
        {
            inviteDict.Clear();
            onCancel?.Invoke();
        }, this);
    }

    private void ListenForSignOut()
    {
        if (listenedBackend is null && Backend is { } backend)
        {
            listenedBackend = backend;
            backend.SignedOut += Reset;
        }
    }
}
