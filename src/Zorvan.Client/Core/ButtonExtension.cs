using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Theming;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Button clicks under the application-wide click guard, with an optional punch before the action; size and colour tweens.</summary>
public static class ButtonExtension
{
    private const float PunchDuration = 0.1f;

    /// <summary>The short form: strength 0.2, the action at once, no animation.</summary>
    public static void OnClickAnimation(this Button button, Action? onClick) => button.OnClickAnimation(0.2f, false, onClick);

    public static void OnClickAnimation(this Button button, Func<Task>? onClick) => button.OnClickAnimation(0.2f, false, onClick);

    /// <summary>The action is started, not awaited: the guard covers it up to its first wait.</summary>
    public static void OnClickAnimation(this Button button, float value, bool isWaitForAnimation, Func<Task>? onClick) =>
        button.OnClickAnimation(value, isWaitForAnimation, onClick is null ? null : () => onClick().Forget("Button action"));

    /// <summary>Replaces every listener of the button with one guarded handler.</summary>
    public static void OnClickAnimation(this Button button, float value, bool isWaitForAnimation, Action? onClick)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            var guards = UiGuards.Of(button.Host);
            var click = new object();
            if (!guards.TryTakeClick(click))
            {
                return;
            }

            if (!isWaitForAnimation)
            {
                RunThenRelease(guards, click, onClick);
                return;
            }

            // A punch cut short (the button destroyed, its tweens killed) must not leave every button dead.
            button.Transform.PunchScale(new Vector3(value), PunchDuration, 10, 1f)
                .SetTarget(button.Transform)
                .OnComplete(() => RunThenRelease(guards, click, onClick))
                .OnKill(() => guards.ReleaseClick(click));
        });
    }

    /// <summary>Stops <paramref name="previous"/> where it stands and tweens the picture's size; the caller keeps the new tween.</summary>
    public static Tween ChangeButtonSize(this Button button, Vector2 size, Tween? previous, float duration, Ease ease, Action? onDone)
    {
        previous?.Kill();
        var rect = PictureRect(button);
        return Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, size, duration).SetEase(ease).SetTarget(rect).OnComplete(() => onDone?.Invoke());
    }

    public static void ChangeButtonScaleStretch(this Button button, Vector2 size, Tween? previous, float duration, Ease ease, Action? onDone)
    {
        previous?.Kill();
        var rect = PictureRect(button);
        var from = rect.SizeDelta;
        Tweens.To(() => 0f, t => rect.SizeDelta = Vector2.Lerp(from, size, t), 1f, duration).SetEase(ease).SetTarget(rect).OnComplete(() => onDone?.Invoke());
    }

    /// <summary>A themed button keeps its state tints and takes the colour over them; a plain one takes it as its picture's colour.</summary>
    public static void ChangeButtonColor(this Button button, Color color)
    {
        if (button.TryGetComponent<ThemedButton>(out var themed))
        {
            themed.Accent = color;
        }
        else if (button.TargetGraphic is { } picture)
        {
            picture.Color = color;
        }
    }

    private static RectTransform PictureRect(Button button) =>
        (button.TargetGraphic?.RectTransform ?? button.Transform as RectTransform)
        ?? throw new InvalidOperationException($"Button '{button.Name}' has no rectangle to size.");

    private static void RunThenRelease(UiGuards guards, object click, Action? onClick)
    {
        try
        {
            onClick?.Invoke();
        }
        finally
        {
            guards.ReleaseClick(click);
        }
    }
}
