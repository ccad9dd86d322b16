/*
 * Fills one friend row from a user and reports ticks and holds to the callbacks given with that
 * fill. Initialize can run again on the same row: it replaces the stored user and callbacks, then
 * resets the widgets. The handlers read those fields when they fire, so they act on the latest
 * fill.
 */
using System.Globalization;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>One row of the friend picker: the friend's picture, name and level, and a tick.</summary>
public class InviteUserSlot : Behaviour
{
    public const string Address = "Ui/Widgets/InviteUserSlot";
    public const float HoldSeconds = 0.25f;

    private Action<bool, IApiUser>? onClick;
    private Action<InviteUserSlot>? onHold;
    /// <summary>
    /// Set once the tick listener is attached, so a refill does not add a second one and report
    /// each tick twice.
    /// </summary>
    private bool listening;

    public UiText? FriendNameText { get; set; }

    public UiText? FriendLevelText { get; set; }

    public HoldButton? HoldButton { get; set; }

    public Toggle? SocialUserProfileToggle { get; set; }

    public Image? ProfileImage { get; set; }

    public Toggle? ToggleSelectInvite { get; set; }

    public IApiUser? UserData { get; private set; }

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    /// <summary>
    /// Runs synchronously, so a null user throws at the call itself, not through the returned task.
    /// </summary>
    public Task Initialize(IApiUser user, Action<bool, IApiUser>? onTickChange, ToggleGroup? toggleGroup, Action<InviteUserSlot>? onHoldAction)
    {
        ArgumentNullException.ThrowIfNull(user);
        onClick = onTickChange;
        onHold = onHoldAction;
        UserData = user;
        if (FriendNameText is not null)
        {
            FriendNameText.Value = RichText.Escape(user.DisplayName);
        }

        if (FriendLevelText is not null)
        {
            // Without the service, account data or statuses the level falls back to 1, giving
            // "Lv.1".
            var statuses = NakamaService?.GetFriendUserAccountData(user)?.Statuses;
            FriendLevelText.Value = "Lv." + (statuses?.Level ?? 1).ToString(CultureInfo.InvariantCulture);
        }

        if (SocialUserProfileToggle is not null)
        {
            SocialUserProfileToggle.Group = toggleGroup;
            SocialUserProfileToggle.SetIsOnWithoutNotify(false);
            SocialUserProfileToggle.Interactable = onTickChange is not null;
        }

        HoldButton?.Initialize(() => onHold?.Invoke(this), HoldSeconds);
        if (ToggleSelectInvite is not null)
        {
            // Cleared without notifying, otherwise a refill would report an untick for the new
            // user.
            ToggleSelectInvite.SetIsOnWithoutNotify(false);
            // Without a tick callback the row can't be ticked.
            ToggleSelectInvite.Interactable = onTickChange is not null;
            if (!listening)
            {
                ToggleSelectInvite.OnValueChanged.AddListener(isOn =>
                {
                    if (UserData is { } shown)
                    {
                        onClick?.Invoke(isOn, shown);
                    }
                });
                listening = true;
            }
        }

        if (ProfileImage is not null)
        {
            IconImage.Show(ProfileImage, user.AvatarUrl ?? string.Empty);
        }

        return Task.CompletedTask;
    }
}
