using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the character screen from its template: the header, the 3D model and the place of the panel.</summary>
public static class CharacterSceneBuilder
{
    public static void Build(Scene scene) => ScreenContent.Build(scene, CharacterScene.Address);
}
