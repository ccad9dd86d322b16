using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The status widget on every character. Its state follows the screen the character was made on: the waiting room
/// shows the crown and the ready marks, the race and the park show nothing, any other screen ignores the updates.
/// </summary>
public class CharacterStatusUiController : Behaviour
{
    public const string ReadyUpUiAddress = "Ui/Widgets/ReadyUpUi";
    public const string LeaderUiAddress = "Ui/Widgets/LeaderUi";

    public CharacterEntity? CharacterEntity { get; private set; }

    public string ReadyUpUiRef { get; set; } = ReadyUpUiAddress;

    public string LeaderUiRef { get; set; } = LeaderUiAddress;

    public CharacterStatusUiState? CurrentStatusUiState { get; private set; }

    /// <summary>The anchor above the character under which the widgets are made.</summary>
    public Transform? PlayerStatusTransform { get; set; }

    [Service(Required = false)]
    public SceneNavigator? SceneNavigator { get; set; }

    public async Task Initialize(CharacterEntity characterEntity)
    {
        CharacterEntity = characterEntity;
        var screen = SceneNavigator?.CurrentState?.State ?? SceneNavigator.SceneState.None;
        await SetStateAsync(screen);
    }

    /// <summary>The waiting room's state takes the updates only once its widgets are loaded.</summary>
    public async Task SetStateAsync(SceneNavigator.SceneState state)
    {
        switch (state)
        {
            case SceneNavigator.SceneState.ParkLobby:
                CurrentStatusUiState = new ParkStatusUiState(this);
                break;
            case SceneNavigator.SceneState.Game:
                CurrentStatusUiState = new GameStatusUiState(this);
                break;
            case SceneNavigator.SceneState.GameLobby:
                var lobby = new LobbyStatusUiState(this);
                await lobby.InitializeAsync(ReadyUpUiRef, LeaderUiRef);
                CurrentStatusUiState = lobby;
                break;
            default:
                CurrentStatusUiState = null;
                break;
        }
    }

    public void UpdateData(PlayerInstanceData entityData) => CurrentStatusUiState?.UpdateData(entityData);
}
