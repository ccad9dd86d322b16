/*
 * Adds a crown picture to the status widget that LobbyStatusUiState shows above the host.
 */
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>The host's crown.</summary>
public class LeaderUi : CharacterStatusUi
{
    public Image? CrownImage { get; set; }
}
