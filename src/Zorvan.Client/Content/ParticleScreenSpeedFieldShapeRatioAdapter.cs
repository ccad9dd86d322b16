/*
 * Scales a particle emitter's shape by the screen's long-to-short side ratio whenever the
 * component is enabled; a later change of screen size needs another UpdateScale call.
 */
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>Stretches the speed-line ring to the screen's aspect ratio each time it is enabled.</summary>
public class ParticleScreenSpeedFieldShapeRatioAdapter : ParticleComponent
{
    public RatioType RatioType { get; set; }

    public float Mutiplayer { get; set; } = 1;

    public void UpdateScale()
    {
        if (ResolveParticle() is not { } particle)
        {
            return;
        }
        var screen = UiSystem.For(Host).ScreenSize;
        var small = MathF.Min(screen.X, screen.Y);
        // A 1920 by 1080 screen gives about 1.78; a short side of 0 gives 1 instead of a division
        // by zero.
        var ratio = small <= 0 ? 1 : MathF.Max(screen.X, screen.Y) / small;
        particle.Shape.Scale = RatioType == RatioType.Lanscape
            ? new Vector3(ratio * Mutiplayer, Mutiplayer, 0)
            : new Vector3(Mutiplayer, ratio * Mutiplayer, 0);
    }

    protected override void OnEnable() => UpdateScale();
}
