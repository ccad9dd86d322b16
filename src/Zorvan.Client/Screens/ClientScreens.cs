using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Screens;

/// <summary>The screens and popups built in this folder, handed to the start-up's registration.</summary>
public static class ClientScreens
{
    public const string ControlGroupSettingAddress = "Ui/ControlGroupSetting";
    public const string ControlGroupTestSceneName = "ControlGroupTestScene";
    public const string TestSceneName = "TestScene";

    /// <summary>The real builders of the screens that no longer are placeholders.</summary>
    public static Dictionary<SceneNavigator.SceneState, Action<Scene>> Builders() => new()
    {
        [SceneNavigator.SceneState.Title] = TitleSceneBuilder.Build,
        [SceneNavigator.SceneState.SelectCharacter] = SelectCharacterSceneBuilder.Build,
        [SceneNavigator.SceneState.MainGame] = MainGameSceneBuilder.Build,
        [SceneNavigator.SceneState.Inventory] = InventorySceneBuilder.Build,
        [SceneNavigator.SceneState.Character] = CharacterSceneBuilder.Build,
        [SceneNavigator.SceneState.IapShop] = TestingShopSceneBuilder.Build,
        [SceneNavigator.SceneState.UserProfile] = scene => ScreenContent.Build(scene, UserProfileScene.Address),
        [SceneNavigator.SceneState.Social] = scene => ScreenContent.Build(scene, SocialScene.Address),
        [SceneNavigator.SceneState.RunningRoom] = scene => ScreenContent.Build(scene, RoomAddresses.RunningRoomScreen),
        [SceneNavigator.SceneState.GameLobby] = scene => ScreenContent.Build(scene, RoomAddresses.GameLobbyScreen),
        [SceneNavigator.SceneState.ParkLobby] = scene => ScreenContent.Build(scene, RoomAddresses.ParkLobbyScreen),
        [SceneNavigator.SceneState.Leaderboard] = LeaderboardSceneBuilder.Build,
        [SceneNavigator.SceneState.Game] = GameSceneBuilder.Build,
    };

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
#if DEBUG
        RegisterDeveloperScenes(catalog);
#endif
    }

    /// <summary>The developer scenes: reached by address only, never through the navigator.</summary>
    public static void RegisterDeveloperScenes(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddScene(new CatalogEntry("Scenes/" + ControlGroupTestSceneName, AssetType.Scene, []), new DelegateSceneSource(ControlGroupTestScene.Build));
        catalog.AddScene(new CatalogEntry("Scenes/" + TestSceneName, AssetType.Scene, []), new DelegateSceneSource(TestScene.Build));
        catalog.AddScene(new CatalogEntry(FlatTestScene.Address, AssetType.Scene, []), new DelegateSceneSource(FlatTestScene.Build));
#if DEVELOPER_TOOLS
        catalog.AddScene(new CatalogEntry("Scenes/" + ExampleAvatarScene.SceneName, AssetType.Scene, []), new DelegateSceneSource(ExampleAvatarScene.Build));
#endif
    }
}
