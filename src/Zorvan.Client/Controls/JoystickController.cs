using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Controls;

/// <summary>
/// The floating on-screen stick: a square root, its background ring and the knob (the on-screen stick control, which
/// drives "&lt;Gamepad&gt;/leftStick"). The control layout sizes it through <see cref="SetProperty"/>: the knob travels
/// half of the background's width plus the layout's offset.
/// </summary>
public sealed class JoystickController : Behaviour
{
    public CanvasGroup? canvasGroup { get; set; }

    public RectTransform? joystickControllerTransform { get; set; }

    public RectTransform? bgJoystickTransform { get; set; }

    public OnScreenStick? screenStick { get; set; }

    public float offset { get; set; } = -150;

    public float joySideLength { get; set; } = 300;

    public bool IsShow { get; private set; }

    /// <summary>How far the knob can travel from the centre, in canvas units.</summary>
    public float MovementRange => screenStick?.MovementRange ?? 0;

    protected override void Awake() => SetProperty(joySideLength, offset);

    public void SetProperty(float joyStickWidth, float offset)
    {
        joySideLength = joyStickWidth;
        this.offset = offset;
        if (joystickControllerTransform is { } root)
        {
            root.SizeDelta = new Vector2(joyStickWidth, joyStickWidth);
        }

        if (screenStick is { } stick)
        {
            stick.MovementRange = (BackgroundWidth() + offset) * 0.5f;
        }
    }

    public void Show()
    {
        IsShow = true;
        canvasGroup?.Show();
    }

    public void Hide()
    {
        IsShow = false;
        canvasGroup?.Hide();
    }

    public void FadeShow(float duration)
    {
        IsShow = true;
        canvasGroup?.FadeShow(duration);
    }

    public void FadeHide(float duration)
    {
        IsShow = false;
        canvasGroup?.FadeHide(duration);
    }

    public void SetActivated(bool activated)
    {
        if (screenStick is { } stick)
        {
            stick.Enabled = activated;
        }
    }

    /// <summary>Centres the knob and starts the stick under the finger.</summary>
    public void OnPointEnter(Vector2 screenPosition)
    {
        CentreKnob();
        screenStick?.OnPointerDown(screenPosition);
    }

    public void OnPointerUp()
    {
        CentreKnob();
        screenStick?.OnPointerUp();
    }

    public void OnDrag(Vector2 screenPosition) => screenStick?.OnDrag(screenPosition);

    /// <summary>Puts the stick's root centred on a screen point.</summary>
    public void PlaceAt(Vector2 screenPosition)
    {
        if (joystickControllerTransform is not { Parent: RectTransform parent } root || !parent.ScreenPointToLocal(screenPosition, out var local))
        {
            return;
        }

        root.AnchorMin = parent.Pivot;
        root.AnchorMax = parent.Pivot;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = local;
    }

    // The knob's picture follows the stick's deflection (screen pixels, y down).
    protected override void LateUpdate()
    {
        if (screenStick is { } stick && stick.Transform is RectTransform knob)
        {
            knob.AnchoredPosition = new Vector2(stick.KnobOffset.X, -stick.KnobOffset.Y);
        }
    }

    private void CentreKnob()
    {
        if (screenStick is { } stick)
        {
            stick.Transform.LocalPosition = Vector3.Zero;
        }
    }

    // The background's width after the root took its new size: its own size, plus the root's share when stretched.
    private float BackgroundWidth()
    {
        if (bgJoystickTransform is not { } background)
        {
            return joySideLength;
        }

        var stretch = background.AnchorMax.X - background.AnchorMin.X;
        var parentWidth = ReferenceEquals(background.Parent, joystickControllerTransform) ? joySideLength : 0;
        return (parentWidth * stretch) + background.SizeDelta.X;
    }
}
