using System.Globalization;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// One row of the Social lists: another player's picture, display name and level. A press opens the row and shows
/// the actions of its list (accept or add friend, decline); a second press closes it. Holding it runs the hold action.
/// </summary>
public class SocialUserProfile : Behaviour, IPointerDownHandler
{
    public const float HoldSeconds = 0.25f;

    private Action<bool, SocialUserProfile>? onClick;
    private Action<SocialUserProfile>? onHold;
    private Func<SocialUserProfile, Task>? onAccept;
    private Func<SocialUserProfile, Task>? onDecline;
    private bool listening;
    private int iconRequest;
    private Sprite? shownIcon;

    public UiText? FriendNameText { get; set; }

    public UiText? FriendLevelText { get; set; }

    public Button? AcceptButton { get; set; }

    /// <summary>The accept button's caption: the same button sends a request to a stranger found by a search.</summary>
    public LocalizationHandler? AcceptCaption { get; set; }

    public Button? DeclineButton { get; set; }

    public CanvasGroup? AcceptCanvasGroup { get; set; }

    public CanvasGroup? DeclineCanvasGroup { get; set; }

    public HoldButton? HoldButton { get; set; }

    public Toggle? SocialUserProfileToggle { get; set; }

    public Image? ProfileImage { get; set; }

    /// <summary>The user the row shows; none once it went back to the pool.</summary>
    public IApiUser? UserData { get; set; }

    /// <summary>The list the row was last prepared for.</summary>
    public SocialSceneState SocialSceneState { get; private set; }

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    public async Task Initialize(IApiUser user, Action<bool, SocialUserProfile>? onClick, ToggleGroup? toggleGroup,
        Action<SocialUserProfile>? onHold, Func<SocialUserProfile, Task>? onAccept, Func<SocialUserProfile, Task>? onReject)
    {
        ArgumentNullException.ThrowIfNull(user);
        this.onHold = onHold;
        this.onClick = onClick;
        this.onAccept = onAccept;
        onDecline = onReject;
        UserData = user;
        if (FriendNameText is not null)
        {
            // Names are other players' texts: shown as they are, never as markup.
            FriendNameText.Value = RichText.Escape(string.IsNullOrEmpty(user.DisplayName) ? user.Username ?? string.Empty : user.DisplayName);
        }
        if (FriendLevelText is not null)
        {
            FriendLevelText.Value = LevelOf(user).ToString(CultureInfo.InvariantCulture);
        }
        if (SocialUserProfileToggle is not null)
        {
            SocialUserProfileToggle.Group = toggleGroup;
            SocialUserProfileToggle.SetIsOnWithoutNotify(false);
            SocialUserProfileToggle.Interactable = onClick is not null;
            if (!listening)
            {
                listening = true;
                SocialUserProfileToggle.OnValueChanged.AddListener(OnClick);
            }
        }
        AcceptButton?.OnClickAnimation(OnAccept);
        DeclineButton?.OnClickAnimation(OnReject);
        HoldButton?.Initialize(OnHold, HoldSeconds);
        await ShowPictureAsync(user.AvatarUrl);
    }

    /// <summary>
    /// The level published in the user's metadata; 1 when it has none. Metadata that does not read is another
    /// player's fault, not this screen's: it is logged and the row shows level 1.
    /// </summary>
    public static int LevelOf(IApiUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        try
        {
            var level = BackendAnswer.Parse<Zorvan.Shared.Nakama.PlayerMetadata>(user.Metadata)?.Statuses?.Level ?? 1;
            if (level >= 1)
            {
                return level;
            }
            Log.Warning($"User {user.Id} publishes the level {level}; shown as 1");
        }
        catch (Exception exception) when (exception is System.Text.Json.JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"User {user.Id} has metadata that does not read ({exception.Message}); shown as level 1");
        }
        return 1;
    }

    public void ChangeBaseOnState(SocialSceneState state)
    {
        if (state == SocialSceneState)
        {
            return;
        }
        SocialSceneState = state;
        HideActions();
    }

    public void HideActions()
    {
        AcceptCanvasGroup?.Hide();
        DeclineCanvasGroup?.Hide();
    }

    /// <summary>Forgets the user as the row goes back to the pool; a picture still loading for it is dropped.</summary>
    public void Clear()
    {
        UserData = null;
        iconRequest++;
    }

    public void OnAccept()
    {
        if (onAccept is not null)
        {
            onAccept(this).Forget("Accept on a Social row");
        }
    }

    public void OnReject()
    {
        if (onDecline is not null)
        {
            onDecline(this).Forget("Decline on a Social row");
        }
    }

    public void OnHold() => onHold?.Invoke(this);

    public void OnClick(bool isSelected) => onClick?.Invoke(isSelected, this);

    public void OnPointerDown(PointerEventData eventData)
    {
        HideActions();
        if (SocialUserProfileToggle is null)
        {
            return;
        }
        SocialUserProfileToggle.IsOn = !SocialUserProfileToggle.IsOn;
        if (!SocialUserProfileToggle.IsOn)
        {
            return;
        }
        var (accept, decline) = SocialSceneState switch
        {
            SocialSceneState.Friend => (false, true),
            SocialSceneState.FindFriend => (true, false),
            SocialSceneState.Sending => (false, true),
            SocialSceneState.Request => (true, true),
            _ => (false, false),
        };
        if (accept)
        {
            ShowAcceptCaption();
            AcceptCanvasGroup?.Show();
        }
        if (decline)
        {
            DeclineCanvasGroup?.Show();
        }
    }

    /// <summary>The positive action's label says what it does on this list.</summary>
    public static string AcceptCaptionKey(SocialSceneState state) =>
        state == SocialSceneState.FindFriend ? AddFriendKey : AcceptKey;

    public const string AcceptKey = "social_accept";

    public const string AddFriendKey = "social_add_friend";

    private void ShowAcceptCaption()
    {
        var key = AcceptCaptionKey(SocialSceneState);
        if (AcceptCaption is null || AcceptCaption.Key == key)
        {
            return;
        }
        AcceptCaption.Key = key;
        AcceptCaption.TextMesh ??= AcceptCaption.GameObject.GetComponent<UiText>();
        AcceptCaption.SetlocalizationText(LocalizationManager?.CurrentLanguage ?? SystemLanguage.Thai);
    }

    protected override void OnDestroy()
    {
        iconRequest++;
        ShowIcon(null);
        if (listening && SocialUserProfileToggle.IsAlive())
        {
            SocialUserProfileToggle!.OnValueChanged.RemoveListener(OnClick);
        }
    }

    /// <summary>The icon of the avatar field's character id ("missing" when there is none); the newest request wins.</summary>
    private async Task ShowPictureAsync(string? avatarId)
    {
        var request = ++iconRequest;
        var icon = await AddressableIconManager.LoadIconAsync(avatarId);
        if (request != iconRequest || !this.IsAlive())
        {
            AddressableManager.ReleaseSprite(icon);
            return;
        }
        ShowIcon(icon);
    }

    private void ShowIcon(Sprite? icon)
    {
        AddressableManager.ReleaseSprite(shownIcon);
        shownIcon = icon;
        if (ProfileImage is not null)
        {
            ProfileImage.Sprite = icon;
        }
    }
}
