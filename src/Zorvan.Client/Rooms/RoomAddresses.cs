/*
 * Keeps the content keys of the room screens in one place; RunningRoomScene, for example, loads
 * MapSelectData as text and parses it into the map picker's looks.
 */
namespace Zorvan.Client.Rooms;

/// <summary>Content addresses of the room screens' templates and data.</summary>
public static class RoomAddresses
{
    public const string RunningRoomScreen = "Ui/Screens/RunningRoom";
    public const string GameLobbyScreen = "Ui/Screens/GameLobby";
    public const string ParkLobbyScreen = "Ui/Screens/ParkLobby";
    public const string MemberRow = "Ui/Widgets/SideMenuMembersItem";
    public const string MatchRow = "Ui/Widgets/MatchSelectionButton";
    public const string MapSelectData = "Ui/Data/MapSelect";
}
