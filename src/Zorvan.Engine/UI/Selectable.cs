using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// Base of the widgets a pointer operates: an interactable flag (combined with the canvas groups above), and a
/// colour tint of the target graphic for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _groupsAllowInteraction = true;
    private bool _hovered;
    private bool _pressed;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    public bool IsPressed => _pressed;

    public bool IsHighlighted => _hovered;

    /// <summary>Whether the pointer may operate this widget now: its own flag and every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.Effective(GameObject).Interactable;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <summary>The layout pass reports whether the canvas groups above allow interaction, so the tint follows them.</summary>
    internal void SetGroupsAllowInteraction(bool allowed)
    {
        if (_groupsAllowInteraction != allowed)
        {
            _groupsAllowInteraction = allowed;
            ApplyTint();
        }
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is not { } graphic)
        {
            return;
        }

        graphic.Tint = !_interactable || !_groupsAllowInteraction ? _colors.Disabled
            : _pressed ? _colors.Pressed
            : _hovered ? _colors.Highlighted
            : _colors.Normal;
    }
}
