using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>The small stage of a waiting room: it only tells where the room's characters stand.</summary>
public class StageLobby : Behaviour
{
    public Transform? SpawnPoint { get; set; }
}
