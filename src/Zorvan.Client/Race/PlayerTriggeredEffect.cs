using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>A triggered floor's effect flags, as the server's floor record carries them.</summary>
public class PlayerTriggeredEffect : EntityEffect
{
    public PlayerTriggeredEffectStatus PlayerTriggeredEffectStatus { get; private set; } = new();

    public void ReceiveUpdate(PlayerTriggeredEffectStatus status)
    {
        PlayerTriggeredEffectStatus = status ?? throw new ArgumentNullException(nameof(status));
    }

    /// <summary>A floor carries no racer or obstacle flags.</summary>
    public override void ReceiveUpdate(EntityEffectStatus status) => throw new ArgumentException("Wrong status type", nameof(status));
}
