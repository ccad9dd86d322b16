using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>In the race a character shows no status widget.</summary>
public sealed class GameStatusUiState(CharacterStatusUiController controller)
    : CharacterStatusUiState(controller, SceneNavigator.SceneState.Game)
{
    public override void UpdateData(PlayerInstanceData entityData)
    {
    }
}
