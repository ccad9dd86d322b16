using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>A track obstacle's effect flags: whether it is in the server's cooldown.</summary>
public class StructureEffect : EntityEffect
{
    public StructureEffectStatus StructureEffectStatus { get; private set; } = new();

    /// <summary>Keeps an obstacle status; anything else (or nothing) leaves the held one in place.</summary>
    public override void ReceiveUpdate(EntityEffectStatus status)
    {
        if (status is StructureEffectStatus structure)
        {
            StructureEffectStatus = structure;
            EntityEffectStatus = structure;
        }
    }
}
