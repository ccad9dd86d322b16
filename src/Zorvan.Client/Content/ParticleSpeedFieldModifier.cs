using Zorvan.Engine.Particles;

namespace Zorvan.Client.Content;

/// <summary>Sets the speed lines' emission: twice the count at once, repeating every 0.02 s without end.</summary>
public class ParticleSpeedFieldModifier : ParticleComponent
{
    public const float RepeatInterval = 0.02f;

    public float SpeedEmitCount { get; private set; }

    public void SetSpeedEmitCount(float count)
    {
        SpeedEmitCount = count;
        ResolveParticle()?.SetBursts(new ParticleBurst(0, (int)(2 * count), Cycles: 0, RepeatInterval));
    }
}
