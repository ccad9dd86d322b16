using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>
/// Builds the first-character screen from its template: the character list on the left, the turning preview in the
/// middle, the chosen character's name, description and stat bars on the right, the create button below them.
/// </summary>
public static class SelectCharacterSceneBuilder
{
    public const string Address = "Ui/Screens/SelectCharacter";

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
