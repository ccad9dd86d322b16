using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>In the park a character shows no status widget.</summary>
public sealed class ParkStatusUiState(CharacterStatusUiController controller)
    : CharacterStatusUiState(controller, SceneNavigator.SceneState.ParkLobby)
{
    public override void UpdateData(PlayerInstanceData entityData)
    {
    }
}
