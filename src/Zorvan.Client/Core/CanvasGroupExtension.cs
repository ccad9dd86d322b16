using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Showing, hiding and fading widget groups; one fade at a time in the whole application.</summary>
public static class CanvasGroupExtension
{
    public static void Show(this CanvasGroup group)
    {
        group.BlocksRaycasts = true;
        group.Interactable = true;
        group.Alpha = 1f;
    }

    public static void Hide(this CanvasGroup group)
    {
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    public static void ShowUnInteract(this CanvasGroup group)
    {
        group.Alpha = 1f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>Dropped while any fade runs. Interaction is switched on when the fade has ended.</summary>
    public static void FadeShow(this CanvasGroup group, float duration)
    {
        var guards = UiGuards.Of(group.Host);
        var fade = new object();
        if (!guards.TryTakeFade(fade))
        {
            return;
        }

        group.FadeTo(1f, duration).SetTarget(group)
            .OnComplete(() =>
            {
                group.Interactable = true;
                group.BlocksRaycasts = true;
            })
            .OnKill(() => guards.ReleaseFade(fade));
    }

    /// <summary>Dropped while any fade runs (then <paramref name="onComplete"/> never runs). Interaction goes off at once.</summary>
    public static void FadeHide(this CanvasGroup group, float duration, Action? onComplete = null)
    {
        var guards = UiGuards.Of(group.Host);
        var fade = new object();
        if (!guards.TryTakeFade(fade))
        {
            return;
        }

        group.Interactable = false;
        group.BlocksRaycasts = false;
        group.FadeTo(0f, duration).SetTarget(group)
            .OnComplete(() =>
            {
                guards.ReleaseFade(fade);
                onComplete?.Invoke();
            })
            .OnKill(() => guards.ReleaseFade(fade));
    }
}
