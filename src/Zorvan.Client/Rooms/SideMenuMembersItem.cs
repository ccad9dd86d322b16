/*
 * Draws one reusable member row whose look follows a small state machine. InitializeAsync must
 * come first, since it builds and starts that machine; SetMatchPlayerDataAsync then fills in the
 * account's details on a join, and ReceiveUpdateAsync applies the host and ready flags on each
 * refresh. Refreshes are frequent, so ChangeState and PlayerIsReady return early when nothing has
 * changed. Entering a state shows its canvas groups, and the shared LeaveState hides them all. A
 * kick goes from the button through a confirmation to the network manager.
 */
using System.Globalization;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// One member's row of the waiting room's member list: picture, name, level and ready text, drawn as the host's row
/// (badge), as another member's row for the host (kick button) or as a plain row. Names are player text: escaped.
/// </summary>
public class SideMenuMembersItem : Behaviour
{
    /// <summary>
    /// Null until InitializeAsync; ChangeState ignores calls made before then.
    /// </summary>
    private StateManager<SideMenuMemberType>? stateMachine;
    /// <summary>
    /// Starts true so that the first PlayerIsReady(false) counts as a change and writes the labels.
    /// Starting at false, that call would return early and leave the template's text.
    /// </summary>
    private bool isReady = true;

    public CanvasGroup? SelfCanvasGroup { get; set; }

    public UserProfileSlot? UserProfileSlot { get; set; }

    public UiText? LevelText { get; set; }

    public UiText? PlayerDisplayName { get; set; }

    public UiText[] PlayerReadyStatuses { get; set; } = [];

    public CanvasGroup? MasterViewCanvasGroup { get; set; }

    public CanvasGroup? MasterCanvasGroup { get; set; }

    public CanvasGroup? PlayerJoinedCanvasGroup { get; set; }

    public Button? KickButton { get; set; }

    public CanvasGroup? PlayerViewCanvasGroup { get; set; }

    /// <summary>The member's player id in the match: what a kick names.</summary>
    public int MatchPlayerId { get; private set; }

    /// <summary>
    /// Held as the match gives it; AskToKick escapes it when it builds the message.
    /// </summary>
    public string? MatchPlayerDisplayName { get; private set; }

    /// <summary>The back-end user the row was last filled with.</summary>
    public string? UserId { get; private set; }

    public SideMenuMemberType CurrentType { get; private set; } = SideMenuMemberType.None;

    public bool IsReadyShown => isReady;

    public bool IsShown => SelfCanvasGroup is { Alpha: > 0f };

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    public async Task InitializeAsync()
    {
        stateMachine = new StateManager<SideMenuMemberType>(
        [
            new SidePanelMemberStateController(SideMenuMemberType.Player, PlayerStateEnter, LeaveState),
            new SidePanelMemberStateController(SideMenuMemberType.Master, MasterStateEnter, LeaveState),
            new SidePanelMemberStateController(SideMenuMemberType.Joined, JoinStateEnter, LeaveState),
        ]);
        await stateMachine.StartAsync();
        // Wired once for the row's whole life. AskToKick reads the member at the time of the
        // click, so a reused row needs no new listener.
        KickButton?.OnClickAnimation(AskToKick);
    }

    /// <summary>Fills the row from the member's account and the match's record of that member.</summary>
    public async Task SetMatchPlayerDataAsync(IApiUser userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        UserId = userData.Id;
        if (UserProfileSlot is not null)
        {
            await UserProfileSlot.InitializeAsync(userData);
        }

        if (PlayerDisplayName is not null)
        {
            PlayerDisplayName.Value = RichText.Escape(userData.DisplayName);
        }

        if (LevelText is not null)
        {
            // A missing account, status block or level shows as 0.
            var level = NakamaService.GetFriendUserAccountData(userData)?.Statuses?.Level ?? 0;
            LevelText.Value = level.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var player in GamingNetworkManager.CurrentMatchInstance?.Players ?? [])
        {
            // The account's string id finds the match's own record, which supplies the numeric
            // player id that a kick sends.
            if (player is not null && player.NakamaId == userData.Id)
            {
                MatchPlayerId = player.Id;
                MatchPlayerDisplayName = player.DisplayName;
            }
        }

        // A reused row may still show the last member's ready state, so it goes back to not ready
        // until the next update brings the real flag.
        PlayerIsReady(false);
    }

    public async Task ReceiveUpdateAsync(PlayerInstanceData playerInstanceData)
    {
        await SetStateFromPlayerInstanceData(playerInstanceData);
        PlayerIsReady(playerInstanceData?.IsReady ?? false);
    }

    public async Task SetStateFromPlayerInstanceData(PlayerInstanceData? playerInstanceData)
    {
        if (playerInstanceData is null)
        {
            return;
        }

        var own = GamingNetworkManager.PlayerEntityData;
        // The host's row is Master for everyone. On the host's screen the others are Joined; on a
        // guest's screen all but the host are Player, the guest's own row included. With no own
        // data yet, non-hosts are drawn as Player.
        var type = playerInstanceData.IsMaster ? SideMenuMemberType.Master
            : own is { IsMaster: true } ? SideMenuMemberType.Joined
            : SideMenuMemberType.Player;
        await ChangeState(type);
        // This has to follow ChangeState, because entering a state sets the name's colour. In the
        // other order the own-player colour would be painted over. It also wins over the host
        // colour on the host's own row.
        if (own is not null && playerInstanceData.Id == own.Id)
        {
            ChangeDisplayPlayerColor(ColorUtil.selfPlayerTextHexColor);
        }
    }

    public async Task ChangeState(SideMenuMemberType sideMenuMemberType)
    {
        if (sideMenuMemberType == CurrentType || stateMachine is null)
        {
            return;
        }

        // Set before the await, so a second call for the same type during the transition returns
        // early and the member panel already orders by the new type.
        CurrentType = sideMenuMemberType;
        try
        {
            await stateMachine.TransitionToStateAsync(sideMenuMemberType);
        }
        catch (Exception exception)
        {
            NotifyManager.NotifyError(exception);
        }
    }

    public void PlayerIsReady(bool ready)
    {
        // Labels are looked up and recoloured only when the flag flips, not on each refresh.
        if (ready == isReady)
        {
            return;
        }

        isReady = ready;
        var localization = LocalizationManager;
        var text = localization.GetLocalization(ready ? "lobby_ready" : "lobby_notready");
        var colour = ColorUtil.TryParseHexColor(ready ? ColorUtil.readyTextHexColor : ColorUtil.unreadyTextHexColor);
        foreach (var label in PlayerReadyStatuses)
        {
            label.Value = text;
            label.Color = colour;
        }
    }

    public void ChangeDisplayPlayerColor(string colorHex)
    {
        if (PlayerDisplayName is not null)
        {
            PlayerDisplayName.Color = ColorUtil.TryParseHexColor(colorHex);
        }
    }

    public void Show() => SelfCanvasGroup?.Show();

    public void Hide() => SelfCanvasGroup?.Hide();

    public void ResetData()
    {
    }

    /// <summary>The host is asked before a member is removed; a guest's tap asks nothing.</summary>
    public void AskToKick()
    {
        // Missing player data counts as not being the host.
        if (GamingNetworkManager.PlayerEntityData is not { IsMaster: true })
        {
            return;
        }

        var localization = LocalizationManager;
        // The localized text is a format string that takes the name as {0}. The name is escaped so
        // that markup typed into it shows as plain characters.
        var message = string.Format(CultureInfo.InvariantCulture, localization.GetLocalization("lobby_kickconfirm"), RichText.Escape(MatchPlayerDisplayName));
        // The id is copied when the question is asked. The row may be given to another member
        // while the dialog is open, and the kick must still name the one shown in the message.
        var target = MatchPlayerId;
        NotifyManager.SetConfirmationMessage(localization.GetLocalization("warning"), message, () => Kick(target), null);
    }

    private void Kick(int target)
    {
        try
        {
            GamingNetworkManager.KickPlayer(target);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The kick could not be sent");
            NotifyManager.NotifyError(exception);
        }
    }

    private Task MasterStateEnter()
    {
        // This group is shared with the Joined state; MasterCanvasGroup is what sets the host's
        // row apart.
        MasterViewCanvasGroup?.Show();
        MasterCanvasGroup?.Show();
        ChangeDisplayPlayerColor(ColorUtil.masterTextHexColor);
        SetKickable(false);
        return Task.CompletedTask;
    }

    private Task JoinStateEnter()
    {
        MasterViewCanvasGroup?.Show();
        PlayerJoinedCanvasGroup?.Show();
        ChangeDisplayPlayerColor(ColorUtil.playerTextHexColor);
        // Joined is the only state that enables the kick button.
        SetKickable(true);
        return Task.CompletedTask;
    }

    private Task PlayerStateEnter()
    {
        PlayerViewCanvasGroup?.Show();
        ChangeDisplayPlayerColor(ColorUtil.playerTextHexColor);
        SetKickable(false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// One exit serves all three states: it hides each group and disables kicking, so an enter
    /// method only has to show what it needs.
    /// </summary>
    private Task LeaveState()
    {
        MasterViewCanvasGroup?.Hide();
        PlayerViewCanvasGroup?.Hide();
        MasterCanvasGroup?.Hide();
        PlayerJoinedCanvasGroup?.Hide();
        SetKickable(false);
        return Task.CompletedTask;
    }

    private void SetKickable(bool kickable)
    {
        if (KickButton is not null)
        {
            KickButton.Interactable = kickable;
        }
    }
}
