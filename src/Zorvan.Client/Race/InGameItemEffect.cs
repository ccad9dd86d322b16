using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>An item box's effect component: boxes carry no effect flags.</summary>
public class InGameItemEffect : EntityEffect
{
    public override void ReceiveUpdate(EntityEffectStatus status)
    {
    }
}
