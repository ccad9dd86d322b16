using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the leaderboard screen from its template: the board tabs, the selected board's records and the own record.</summary>
public static class LeaderboardSceneBuilder
{
    public const string Address = "Ui/Screens/Leaderboard";

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
