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

    private ButtonStyle? _style;
    private ButtonStateStyle _from;
    private ButtonStateStyle _to;
    private float _elapsed;
    private bool _settled = true;
    private Color _accent = Color.White;

    public ButtonStyle? Style
    {
        get => _style;
        set
        {
            _style = value;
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
            _from = _to = value?.Normal ?? new ButtonStateStyle(Color.White, 1f);
            _settled = false;
            _elapsed = float.MaxValue;
        }
    }

    /// <summary>A colour over the state tints, for the game to mark a button (a chosen tab); white leaves the theme's look.</summary>
    public Color Accent
    {
        get => _accent;
        set
        {
            _accent = value;
            if (TryGetComponent<Image>(out var image))
            {
                image.Color = Current().Tint * value;
            }
        }
    }

    /// <summary>The state the button is easing towards.</summary>
    public ButtonStateStyle Target => _to;

    protected internal override void Update()
    {
        if (_style is null || !TryGetComponent<Selectable>(out var selectable))
        {
            return;
        }
        var target = !selectable.IsInteractable() ? _style.Disabled
            : selectable.IsPressed ? _style.Pressed
            : selectable.IsHighlighted ? _style.Hover
            : _style.Normal;
        if (target != _to)
        {
            _from = Current();
            _to = target;
            _elapsed = 0f;
            _settled = false;
        }
        if (_settled)
        {
            return;
        }
        _elapsed += Host.Time.UnscaledDeltaTime;
        var state = Current();
        if (TryGetComponent<Image>(out var image))
        {
            image.Color = state.Tint * _accent;
        }
        Transform.LocalScale = new Vector3(state.Scale, state.Scale, 1f);
        _settled = _elapsed >= _style.TweenSeconds;
    }

    private ButtonStateStyle Current()
    {
        var duration = _style?.TweenSeconds ?? 0f;
        var t = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        // Ease out: quick to answer a press, soft to land.
        t = 1f - (1f - t) * (1f - t);
        return new ButtonStateStyle(Color.Lerp(_from.Tint, _to.Tint, t), _from.Scale + (_to.Scale - _from.Scale) * t);
    }
}
