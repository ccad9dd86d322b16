using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the race screen from its template: the HUD and the race scene that loads the stage under it.</summary>
public static class GameSceneBuilder
{
    public const string Address = "Ui/Screens/Game";

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
