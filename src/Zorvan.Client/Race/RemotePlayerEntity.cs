namespace Zorvan.Client.Race;

/// <summary>Another player's racer: it follows the server's snapshots of that player.</summary>
public class RemotePlayerEntity : CharacterEntity
{
    public override bool IsSelf => false;
}
