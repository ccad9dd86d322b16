using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client;

/// <summary>
/// Puts the game's scenes and popup templates into the content catalogue and loads "Main", whose application object
/// runs the start-up. Each screen's scene builder is listed here; a screen not built yet is a placeholder.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The screens that have a real builder; the rest are placeholders that say their name.</summary>
    public static IReadOnlyDictionary<SceneNavigator.SceneState, Action<Scene>> ScreenBuilders { get; } = ClientScreens.Builders();

    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var catalog = ContentCatalog.Of(host);
        GameServiceSource.Install(host);
        ScreenContent.Install(host, MediaContent.Locate());
        catalog.AddScene(SceneEntry(ScreenAddresses.Main), new DelegateSceneSource(MainSceneBuilder.Build));
        foreach (var state in Enum.GetValues<SceneNavigator.SceneState>())
        {
            if (state == SceneNavigator.SceneState.None)
            {
                continue;
            }

            var build = ScreenBuilders.TryGetValue(state, out var real) ? real : scene => PlaceholderScreenBuilder.Build(scene, state);
            catalog.AddScene(SceneEntry(ScreenAddresses.Screen(state)), new DelegateSceneSource(build));
        }

        catalog.AddScene(SceneEntry(ScreenAddresses.MenuBackground), new DelegateSceneSource(_ => { }));
        catalog.AddTemplate(ScreenAddresses.LanguagePopup, LanguagePopupBuilder.Build);
        catalog.AddTemplate("Ui/NotifyMarker", NotifyMarkerBuilder.Build);
        catalog.AddTemplate(TabBuilder.Address, TabBuilder.Build);
        ClientScreens.RegisterTemplates(catalog);
    }

    /// <summary>Registers the content and loads "Main" in place of whatever is loaded; the start-up runs on its first frame.</summary>
    public static GameManager Start(EngineHost host)
    {
        Register(host);
        host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        return host.TryGetService<GameManager>(out var game) ? game : throw new InvalidOperationException("\"Main\" made no application object.");
    }

    private static CatalogEntry SceneEntry(string address) => new(address, AssetType.Scene, []);
}
