using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>
/// In the waiting room: the crown above the host, a ready or not-ready mark above everyone else. The crown follows the
/// record, so a member who hands the room over loses it.
/// </summary>
public sealed class LobbyStatusUiState(CharacterStatusUiController controller)
    : CharacterStatusUiState(controller, SceneNavigator.SceneState.GameLobby)
{
    public ReadyUpUi? ReadyUpUi { get; private set; }

    public LeaderUi? LeaderUi { get; private set; }

    /// <summary>Loads both widgets, hidden until the first update.</summary>
    public async Task InitializeAsync(string readyUpUiRef, string leaderUiRef)
    {
        ReadyUpUi = await LoadComponentAsync<ReadyUpUi>(readyUpUiRef);
        LeaderUi = await LoadComponentAsync<LeaderUi>(leaderUiRef);
        ReadyUpUi.Initialize();
        LeaderUi.Initialize();
    }

    public override void UpdateData(PlayerInstanceData entityData)
    {
        ArgumentNullException.ThrowIfNull(entityData);
        if (!ReadyUpUi.IsAlive() || !LeaderUi.IsAlive())
        {
            return;
        }

        if (entityData.IsMaster)
        {
            ReadyUpUi.Hide();
            LeaderUi.Show();
            return;
        }

        LeaderUi.Hide();
        ReadyUpUi.Show();
        ReadyUpUi.IsReady(entityData.IsReady);
    }
}
