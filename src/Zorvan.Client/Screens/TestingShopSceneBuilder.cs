using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the item shop from its template: the sub-screen bar, the current character, the offers, the popup's place.</summary>
public static class TestingShopSceneBuilder
{
    public const string Address = "Ui/Screens/Shop";

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
