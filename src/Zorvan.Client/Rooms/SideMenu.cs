/*
 * Builds the side menu in one asynchronous pass, then keeps it current through the join, leave and
 * setting calls. InitializeAsync measures the slide positions, wires the toggle and tabs, prepares
 * both pages, adds a row for each member with a user id and last subscribes to language changes.
 * ShowPanel depends on the positions measured there, and member rows can be added only after the
 * members page has made its pool. Counts and room number are read from
 * GamingNetworkManager.CurrentMatchInstance at each call, so the menu holds no copy of them.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The waiting room's side menu: the member count against the room's limit and the room number over two tabs,
/// members and room settings; its toggle slides it in and out. The waiting room forwards joins, leaves and setting
/// updates to it.
/// </summary>
public class SideMenu : Behaviour
{
    public const float DefaultShowHideDuration = 0.8f;

    /// <summary>
    /// The delegate is kept so that OnDestroy removes the same instance that was added. It stays
    /// null until the end of InitializeAsync, which tells OnDestroy there is nothing to remove.
    /// </summary>
    private Action<SystemLanguage>? roomNumberOnLanguage;

    public Transform? SideMenuTransform { get; set; }

    public RectTransform? SideMenuPanelRectTransform { get; set; }

    public SideMenuMemberPanel? SidebarMenuMemberPanel { get; set; }

    public CanvasGroup? SideMenuMemberPanelCanvasGroup { get; set; }

    public SideMenuGameSettingPanel? SidebarGameSettingPanel { get; set; }

    public CanvasGroup? SideMenuRoomPanelCanvasGroup { get; set; }

    public Toggle? SideMenuToggle { get; set; }

    public TabGroup? SideMenuTabGroup { get; set; }

    public UiText? PlayerAmountText { get; set; }

    public UiText? RoomNumberText { get; set; }

    public float ShowHideDuration { get; set; } = DefaultShowHideDuration;

    public Vector3 ShowPosition { get; private set; }

    public Vector3 HidePosition { get; private set; }

    [Service]
    public GamingNetworkManager GamingNetworkManager { get; set; } = null!;

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    /// <summary>"{members:00}/{limit:00}"; the limit is the room's own, not this client's default.</summary>
    public static string PlayerAmount(int members, int maxPlayer) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}/{1:00}", members, maxPlayer);

    public async Task InitializeAsync()
    {
        // The slide distance is the panel's laid-out width: the layout runs with the frame.
        await Frames.NextFrame();
        if (SideMenuTransform is { } menu)
        {
            ShowPosition = menu.LocalPosition;
            var width = SideMenuPanelRectTransform?.Rect.Width ?? 0;
            // The hidden place is one panel width to the right: a menu at x = 100 with a panel 300
            // wide hides at x = 400. Without a panel the width is 0, so hiding does not move it
            // sideways.
            HidePosition = new Vector3(ShowPosition.X + width, ShowPosition.Y, 0);
            _ = menu.LocalMoveTo(HidePosition, ShowHideDuration);
        }

        // The toggle is wired only after both positions are known; an earlier change would slide
        // the menu to the zero vector.
        SideMenuToggle?.OnValueChanged.AddListener(ShowPanel);
        if (SideMenuTabGroup is not null)
        {
            // The order of the tabs matters: ShowRoomSettings selects the settings tab by index 1.
            await SideMenuTabGroup.InitializedAsync([new TabData("lobby_member", MemBerState), new TabData("lobby_roomsetting", RoomSettingState)]);
        }

        // The members page is put in front directly, so the start page is right even without a tab
        // group.
        MemBerState();
        if (SidebarGameSettingPanel is not null)
        {
            await SidebarGameSettingPanel.InitializeAsync();
        }

        if (SidebarMenuMemberPanel is not null)
        {
            // This makes the free rows that AddPlayerDataAsync takes from; adding a member before
            // it would throw for want of a row.
            await SidebarMenuMemberPanel.InitializeAsync();
            foreach (var player in GamingNetworkManager.CurrentMatchInstance?.Players ?? [])
            {
                if (player?.NakamaId is { Length: > 0 } id)
                {
                    await SidebarMenuMemberPanel.AddPlayerDataAsync(id);
                }
                else
                {
                    Log.Warning("A member of the room has no user id; no row is made for it.");
                }
            }
        }

        roomNumberOnLanguage = SetRoomNumber;
        LocalizationManager.AddEventOnLanguageChange(roomNumberOnLanguage);
        // Subscribing covers only later language changes, so the first text is written by hand.
        SetRoomNumber(LocalizationManager.CurrentLanguage);
        SetPlayerAmount();
    }

    public async Task OnMatchSettingUpdateAsync()
    {
        if (SidebarGameSettingPanel is not null)
        {
            await SidebarGameSettingPanel.ReceiveUpdateDataAsync();
        }
    }

    public async Task OnPlayerJoinAsync(string nakamaId)
    {
        // The settings page also works out again who may edit, so its lock follows the current
        // host on each join and leave.
        await OnMatchSettingUpdateAsync();
        if (SidebarMenuMemberPanel is not null)
        {
            await SidebarMenuMemberPanel.AddPlayerDataAsync(nakamaId);
        }

        SetPlayerAmount();
    }

    public async Task OnPlayerLeaveAsync(string nakamaId)
    {
        await OnMatchSettingUpdateAsync();
        // A member without a row, such as one skipped for lacking a user id, only causes a logged
        // warning here.
        SidebarMenuMemberPanel?.RemovePlayerData(nakamaId);
        SetPlayerAmount();
    }

    /// <summary>Slides the menu in (through its toggle, which stays in step) and selects the room-settings tab.</summary>
    public void ShowRoomSettings()
    {
        if (SideMenuToggle is { } toggle)
        {
            toggle.IsOn = true;
        }
        else
        {
            ShowPanel(true);
        }

        // Index 1 exists only with two or more views, hence the guard.
        if (SideMenuTabGroup is { ViewCount: > 1 } tabs)
        {
            tabs.ShowView(1);
        }
    }

    /// <summary>
    /// The move is started and not awaited, so callers carry on while the menu is still sliding.
    /// </summary>
    public void ShowPanel(bool isShow) => _ = SideMenuTransform?.LocalMoveTo(isShow ? ShowPosition : HidePosition, ShowHideDuration);

    public void MemBerState()
    {
        SideMenuRoomPanelCanvasGroup?.Hide();
        SideMenuMemberPanelCanvasGroup?.Show();
    }

    public void RoomSettingState()
    {
        SideMenuMemberPanelCanvasGroup?.Hide();
        SideMenuRoomPanelCanvasGroup?.Show();
    }

    /// <summary>
    /// Writes, for example, "03/08" for three members in a room for eight. Outside a match the
    /// label keeps its last text.
    /// </summary>
    public void SetPlayerAmount()
    {
        if (PlayerAmountText is null || GamingNetworkManager.CurrentMatchInstance is not { } match)
        {
            return;
        }

        PlayerAmountText.Value = PlayerAmount(match.Players?.Length ?? 0, match.MaxPlayer);
    }

    /// <summary>
    /// The parameter is there to fit the language-change callback; the text itself comes from
    /// LocalizationManager. The format gives the localized label, a space, then # and the room's
    /// ticket.
    /// </summary>
    public void SetRoomNumber(SystemLanguage language)
    {
        if (RoomNumberText is null || GamingNetworkManager.CurrentMatchInstance is not { } match)
        {
            return;
        }

        RoomNumberText.Value = string.Format(CultureInfo.InvariantCulture, "{0} #{1}", LocalizationManager.GetLocalization("lobby_roomnumber"), match.RoomTicket);
    }

    protected override void OnDestroy()
    {
        if (roomNumberOnLanguage is not null)
        {
            LocalizationManager?.RemoveEventOnLanguageChange(roomNumberOnLanguage);
        }
    }
}
