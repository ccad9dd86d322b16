using Zorvan.Engine;
using Zorvan.Engine.Particles;

namespace Zorvan.Client.Content;

/// <summary>Base of the components that adapt a particle system: the one set on the effect, or the one on the same object.</summary>
public abstract class ParticleComponent : Behaviour
{
    public ParticleSystem? Particle { get; set; }

    protected ParticleSystem? ResolveParticle() => Particle ??= GameObject.GetComponent<ParticleSystem>();
}
