namespace Zorvan.Engine.Tweening;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>A flash without repeats: it picks up speed like <see cref="InQuad"/>.</summary>
    InFlash,

    /// <summary>A flash without repeats: it loses speed like <see cref="OutQuad"/>.</summary>
    OutFlash,

    /// <summary>A flash without repeats: slow at both ends like <see cref="InOutQuad"/>.</summary>
    InOutFlash,
}
