namespace Zorvan.Engine.Tweening;

public static class AlphaTweens
{
    /// <summary>Fades the alpha to <paramref name="end"/>; a component target uses its own host, anything else the current one.</summary>
    public static Tweener<float> FadeTo(this IAlphaTarget target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var host = target is Component component ? component.Host : EngineHost.Current;
        return TweenManager.Of(host).To(() => target.Alpha, a => target.Alpha = a, end, duration).SetTarget(target);
    }
}
