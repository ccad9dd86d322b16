using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Theming;

/// <summary>
/// Gives a button its theme look: the style's panel sprite, and per state (normal, hover, pressed, disabled) a tint
/// and a scale, eased over the style's tween time. It owns the look, so the selectable's own tints stay white.
/// Nothing is written while the state holds still.
/// </summary>
public sealed class ThemedButton : Behaviour
{
    private static readonly ColorBlock Neutral = new(Color.White, Color.White, Color.White, Color.White);

    private ButtonStyle? style;
    private ButtonStateStyle from;
    private ButtonStateStyle to;
    private float elapsed;
    private bool settled = true;
    private Color accent = Color.White;

    public ButtonStyle? Style
    {
        get => this.style;
        set
        {
            this.style = value;
            if (value is not null && TryGetComponent<Image>(out var image))
            {
                image.Sprite = value.Panel.Sprite;
                image.Type = ImageType.Sliced;
                image.Color = value.Normal.Tint;
            }
            if (TryGetComponent<Selectable>(out var selectable))
            {
                selectable.Colors = Neutral;
            }
            from = this.to = value?.Normal ?? new ButtonStateStyle(Color.White, 1f);
            settled = false;
            elapsed = float.MaxValue;
        }
    }

    /// <summary>A colour over the state tints, for the game to mark a button (a chosen tab); white leaves the theme's look.</summary>
    public Color Accent
    {
        get => accent;
        set
        {
            accent = value;
            if (TryGetComponent<Image>(out var image))
            {
                image.Color = Current().Tint * value;
            }
        }
    }

    /// <summary>The state the button is easing towards.</summary>
    public ButtonStateStyle Target => this.to;

    protected internal override void Update()
    {
        if (this.style is null || !TryGetComponent<Selectable>(out var selectable))
        {
            return;
        }
        var target = !selectable.IsInteractable() ? this.style.Disabled
            : selectable.IsPressed ? this.style.Pressed
            : selectable.IsHighlighted ? this.style.Hover
            : this.style.Normal;
        if (target != this.to)
        {
            from = Current();
            this.to = target;
            elapsed = 0f;
            settled = false;
        }
        if (settled)
        {
            return;
        }
        elapsed += Host.Time.UnscaledDeltaTime;
        var state = Current();
        if (TryGetComponent<Image>(out var image))
        {
            image.Color = state.Tint * accent;
        }
        Transform.LocalScale = new Vector3(state.Scale, state.Scale, 1f);
        settled = elapsed >= this.style.TweenSeconds;
    }

    private ButtonStateStyle Current()
    {
        var duration = this.style?.TweenSeconds ?? 0f;
        var t = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
        // Ease out: quick to answer a press, soft to land.
        t = 1f - (1f - t) * (1f - t);
        return new ButtonStateStyle(Color.Lerp(from.Tint, this.to.Tint, t), from.Scale + (this.to.Scale - from.Scale) * t);
    }
}
