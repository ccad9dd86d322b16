using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the main menu from its template: the lobby header on top, the character in the middle, hub buttons below and the play buttons on the right.</summary>
public static class MainGameSceneBuilder
{
    public const string Address = "Ui/Screens/MainMenu";
    public const int CanvasOrder = 0;

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
