namespace Zorvan.Engine.UI;

/// <summary>An on/off widget; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private PerInstance<UiEvent<bool>> onValueChanged;
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UiEvent<bool> OnValueChanged => onValueChanged.For(this, static () => new UiEvent<bool>());

    /// <summary>Setting it notifies listeners when it changes; see <see cref="SetIsOnWithoutNotify"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    public ToggleGroup? Group
    {
        get => this.group;
        set
        {
            this.group?.Unregister(this);
            this.group = value;
            this.group?.Register(this);
            if (isOn)
            {
                this.group?.NotifyToggleOn(this, notify: true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // The last toggle on in a group that may not be empty stays on.
        if (!value && this.group is { AllowSwitchOff: false } && this.group.IsOnlyOn(this))
        {
            return;
        }

        isOn = value;
        ShowCheckmark();
        if (value)
        {
            this.group?.NotifyToggleOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A copy made by Instantiate shares the group reference but was never registered with it.
        this.group?.Register(this);
        ShowCheckmark();
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null)
        {
            checkmark.Enabled = isOn;
        }
    }
}
