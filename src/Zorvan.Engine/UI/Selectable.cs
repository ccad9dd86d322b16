using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// Base of the widgets a pointer operates: an interactable flag (combined with the canvas groups above), and a
/// colour tint of the target graphic for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private bool groupsAllowInteraction = true;
    private bool hovered;
    private bool pressed;
    private Graphic? targetGraphic;
    private ColorBlock colors = ColorBlock.Default;

    public bool Interactable
    {
        get => this.interactable;
        set
        {
            this.interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    public bool IsPressed => this.pressed;

    public bool IsHighlighted => hovered;

    /// <summary>Whether the pointer may operate this widget now: its own flag and every canvas group above.</summary>
    public bool IsInteractable() => this.interactable && IsActiveAndEnabled && CanvasGroup.Effective(GameObject).Interactable;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        this.pressed = IsInteractable();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        this.pressed = false;
        ApplyTint();
    }

    /// <summary>The layout pass reports whether the canvas groups above allow interaction, so the tint follows them.</summary>
    internal void SetGroupsAllowInteraction(bool allowed)
    {
        if (groupsAllowInteraction != allowed)
        {
            groupsAllowInteraction = allowed;
            ApplyTint();
        }
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        this.pressed = false;
        hovered = false;
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is not { } graphic)
        {
            return;
        }

        graphic.Tint = !this.interactable || !groupsAllowInteraction ? colors.Disabled
            : this.pressed ? colors.Pressed
            : hovered ? colors.Highlighted
            : colors.Normal;
    }
}
