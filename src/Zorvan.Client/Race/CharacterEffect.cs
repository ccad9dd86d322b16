using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's effect component: its view of the effect record (the flags and gauges its motion, states and item
/// effects write, and its graphic, particles, sound and HUD read). The record is the player record's own, so the
/// own racer's writes travel with its next state send and another racer's record is each snapshot's.
/// </summary>
public class CharacterEffect : EntityEffect
{
    public CharacterEffectStatus? CharacterEffectStatus { get; private set; }

    /// <summary>Keeps a racer's effect record; a status of another kind leaves the racer without one.</summary>
    public override void ReceiveUpdate(EntityEffectStatus status)
    {
        CharacterEffectStatus = status as CharacterEffectStatus;
        EntityEffectStatus = status ?? new EntityEffectStatus();
    }
}
