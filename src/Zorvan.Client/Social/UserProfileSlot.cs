using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// A player's profile picture, bound to one back-end user. Depending on how its owner initialises it, a tap acts as a
/// button, as a toggle or (held) as a hold; the picture is the icon of the character id kept in the avatar URL.
/// </summary>
public class UserProfileSlot : Behaviour
{
    public const string Address = "Ui/Widgets/UserProfileSlot";

    private Action<bool, IApiUser>? onToggleClick;
    private Action<IApiUser>? onClick;
    private Action<IApiUser>? onHoldClick;
    private IApiUser? userData;
    private Action<bool>? toggleListener;
    private Toggle? listenedToggle;
    private Sprite? shownIcon;
    private int iconRequest;

    public Image? ProfileImage { get; set; }

    public Toggle? Toggle { get; set; }

    public HoldButton? HoldButton { get; set; }

    /// <summary>The signed-in account, whose user a slot shows when it was given none.</summary>
    [Service]
    public IAccountSource? AccountSource { get; set; }

    /// <summary>The user shown; without one given, the signed-in player's own user, read once and kept.</summary>
    public IApiUser? UserData => userData ??= AccountSource?.Account?.User;

    public string? UserId => UserData?.Id;

    /// <summary>The picture without interaction; may be repeated to show another user.</summary>
    public virtual Task InitializeAsync(IApiUser? user)
    {
        userData = user;
        return LocalInitialize();
    }

    /// <summary>A toggle (within <paramref name="toggleGroup"/>) that reports each change with the user.</summary>
    public virtual Task Initialize(IApiUser? user, Action<bool, IApiUser>? onToggleClick, ToggleGroup? toggleGroup)
    {
        userData = user;
        this.onToggleClick = onToggleClick;
        ListenToToggle(OnToggleClick);
        if (Toggle is not null)
        {
            Toggle.Group = toggleGroup;
        }
        return LocalInitialize();
    }

    /// <summary>A button that passes the user to <paramref name="onClick"/> on each tap.</summary>
    public virtual Task Initialize(IApiUser? user, Action<IApiUser>? onClick)
    {
        userData = user;
        this.onClick = onClick;
        ListenToToggle(OnClick);
        return LocalInitialize();
    }

    /// <summary>Runs <paramref name="onHoldClick"/> with the user after <paramref name="duration"/> seconds of holding.</summary>
    public virtual Task Initialize(IApiUser? user, Action<IApiUser>? onHoldClick, float duration)
    {
        userData = user;
        this.onHoldClick = onHoldClick;
        HoldButton?.Initialize(OnHoldClick, duration);
        return LocalInitialize();
    }

    /// <summary>The signed-in player's own picture as a button: the user is kept as it was.</summary>
    public virtual Task Initialize(Action? onClick)
    {
        this.onClick = onClick is null ? null : _ => onClick();
        ListenToToggle(OnClick);
        return LocalInitialize();
    }

    public virtual Task LocalInitialize()
    {
        if (Toggle is not null)
        {
            Toggle.Interactable = onToggleClick is not null || onClick is not null;
        }
        if (HoldButton is not null)
        {
            HoldButton.Enabled = onHoldClick is not null;
        }
        return SetAvatarUrl(UserData?.AvatarUrl);
    }

    /// <summary>
    /// Shows the icon of <paramref name="key"/> (a character id), the "missing" icon when it has none. When loads
    /// overlap, the one asked for last is shown whatever order they finish in.
    /// </summary>
    public async Task SetAvatarUrl(string? key)
    {
        var request = ++iconRequest;
        var icon = await LoadIconAsync(key);
        if (request != iconRequest || !this.IsAlive())
        {
            AddressableManager.ReleaseSprite(icon);
            return;
        }
        ShowIcon(icon);
    }

    /// <summary>The icon of a character id, held once by the caller.</summary>
    protected virtual Task<Sprite?> LoadIconAsync(string? key) => AddressableIconManager.LoadIconAsync(key);

    public void OnToggleClick(bool value)
    {
        if (onToggleClick is not null && UserData is { } user)
        {
            onToggleClick(value, user);
        }
    }

    /// <summary>Runs the click and turns the toggle off again silently, so every tap is one click.</summary>
    public void OnClick(bool value)
    {
        if (!value)
        {
            return;
        }
        if (onClick is not null && UserData is { } user)
        {
            onClick(user);
        }
        Toggle?.SetIsOnWithoutNotify(false);
    }

    public void OnHoldClick()
    {
        if (onHoldClick is not null && UserData is { } user)
        {
            onHoldClick(user);
        }
    }

    /// <summary>Sets the toggle's look without raising its change.</summary>
    public void SetToggleVisualize(bool value) => Toggle?.SetIsOnWithoutNotify(value);

    /// <summary>Back to a blank slot: no callbacks, no interaction, no picture.</summary>
    public void Reset()
    {
        onToggleClick = null;
        onClick = null;
        onHoldClick = null;
        ListenToToggle(null);
        if (Toggle is not null)
        {
            Toggle.Interactable = false;
        }
        if (HoldButton is not null)
        {
            HoldButton.Enabled = false;
        }
        iconRequest++;
        ShowIcon(null);
    }

    protected override void Start()
    {
        // Blank until its owner shows a user: the card without a picture.
        if (shownIcon is null && ProfileImage is not null)
        {
            ProfileImage.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        iconRequest++;
        ShowIcon(null);
        ListenToToggle(null);
    }

    /// <summary>The slot keeps one listener on its toggle: initialising it again replaces the earlier one.</summary>
    private void ListenToToggle(Action<bool>? listener)
    {
        if (listenedToggle is not null && toggleListener is not null)
        {
            listenedToggle.OnValueChanged.RemoveListener(toggleListener);
        }
        toggleListener = listener;
        listenedToggle = listener is null ? null : Toggle;
        listenedToggle?.OnValueChanged.AddListener(listener!);
    }

    private void ShowIcon(Sprite? icon)
    {
        // Each load holds its icon once, so the picture it replaces gives its hold back (even when it is the same icon).
        AddressableManager.ReleaseSprite(shownIcon);
        shownIcon = icon;
        if (ProfileImage is not null)
        {
            ProfileImage.Sprite = icon;
            // An image without a sprite draws as a plain tile: a blank slot shows its card alone.
            ProfileImage.Enabled = icon is not null;
        }
    }
}
