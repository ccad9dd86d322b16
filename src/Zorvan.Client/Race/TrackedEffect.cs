using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>The effect component of an entity that keeps the last flags it was given and reacts to none of them yet.</summary>
public sealed class TrackedEffect : EntityEffect
{
    public override void ReceiveUpdate(EntityEffectStatus status) =>
        EntityEffectStatus = status ?? throw new ArgumentNullException(nameof(status));
}
