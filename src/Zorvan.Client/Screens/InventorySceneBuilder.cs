using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>Builds the inventory screen from its template: the sub-screen bar, the current character, the item grid.</summary>
public static class InventorySceneBuilder
{
    public const string Address = "Ui/Screens/Inventory";

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);
}
