using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>The screens and popups built in this folder, handed to the start-up's registration.</summary>
public static class ClientScreens
{
    public const string ControlGroupSettingAddress = "Ui/ControlGroupSetting";
    public const string ControlGroupTestSceneName = "ControlGroupTestScene";
    public const string TestSceneName = "TestScene";

    // The screens whose whole scene is their template: the template's address names the screen's layout file.
    public const string SelectCharacterAddress = "Ui/Screens/SelectCharacter";
    public const string MainMenuAddress = "Ui/Screens/MainMenu";
    public const string InventoryAddress = "Ui/Screens/Inventory";
    public const string ShopAddress = "Ui/Screens/Shop";
    public const string LeaderboardAddress = "Ui/Screens/Leaderboard";
    public const string GameAddress = "Ui/Screens/Game";

    /// <summary>The real builders of the screens that no longer are placeholders.</summary>
    public static Dictionary<SceneNavigator.SceneState, Action<Scene>> Builders() => new()
    {
        [SceneNavigator.SceneState.Title] = TitleSceneBuilder.Build,
        [SceneNavigator.SceneState.SelectCharacter] = Template(SelectCharacterAddress),
        [SceneNavigator.SceneState.MainGame] = Template(MainMenuAddress),
        [SceneNavigator.SceneState.Inventory] = Template(InventoryAddress),
        [SceneNavigator.SceneState.Character] = Template(CharacterScene.Address),
        [SceneNavigator.SceneState.IapShop] = Template(ShopAddress),
        [SceneNavigator.SceneState.UserProfile] = Template(UserProfileScene.Address),
        [SceneNavigator.SceneState.Social] = Template(SocialScene.Address),
        [SceneNavigator.SceneState.RunningRoom] = Template(RoomAddresses.RunningRoomScreen),
        [SceneNavigator.SceneState.GameLobby] = Template(RoomAddresses.GameLobbyScreen),
        [SceneNavigator.SceneState.ParkLobby] = Template(RoomAddresses.ParkLobbyScreen),
        [SceneNavigator.SceneState.Leaderboard] = Template(LeaderboardAddress),
        [SceneNavigator.SceneState.Game] = Template(GameAddress),
    };

    private static Action<Scene> Template(string address) => scene => ScreenContent.Build(scene, address);

    /// <summary>The popup templates the screens open by address, and the developer scenes in developer builds.</summary>
    public static void RegisterTemplates(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(AvatarPreviewBuilder.Address, AvatarPreviewBuilder.Build);
        for (var k = 0; k < TitleSceneBuilder.WalkerCount; k++)
        {
            var index = k;
            catalog.AddTemplate(TitleSceneBuilder.WalkerAddress(index), () => TitleSceneBuilder.BuildWalker(index));
        }
        catalog.AddTemplate(TitleSceneBuilder.FigureAddress, TitleSceneBuilder.BuildFigure);
#if DEBUG
        RegisterDeveloperScenes(catalog);
#endif
    }

    /// <summary>The developer scenes by name: reached by name only (the desktop's developer switch), never through the navigator.</summary>
    public static IReadOnlyList<string> DeveloperSceneNames { get; } = [.. DeveloperScenes().Select(s => s.Name)];

    public static void RegisterDeveloperScenes(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (name, build) in DeveloperScenes())
        {
            catalog.AddScene(new CatalogEntry("Scenes/" + name, AssetType.Scene, []), new DelegateSceneSource(build));
        }
    }

    private static (string Name, Action<Scene> Build)[] DeveloperScenes() =>
    [
        (ControlGroupTestSceneName, ControlGroupTestScene.Build),
        (TestSceneName, TestScene.Build),
        (PinchSceneTest.SceneName, PinchSceneTest.Build),
        (FlatTestScene.SceneName, FlatTestScene.Build),
#if DEVELOPER_TOOLS
        (ExampleAvatarScene.SceneName, ExampleAvatarScene.Build),
#endif
    ];
}
