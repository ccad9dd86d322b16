using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>One layer of an entity's stats. It holds the record by reference, so a change to it shows at once.</summary>
public sealed class GameplayStatus(PlayerStatusInstanceData data)
{
    public PlayerStatusInstanceData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));
}
