using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Core;

/// <summary>One screen: its scene is loaded when the screen is entered and unloaded when it is left.</summary>
public class SceneNavigatorState(SceneNavigator.SceneState state, AssetReferenceScene sceneAsset) : IBaseState<SceneNavigator.SceneState>
{
    public AssetReferenceScene SceneAsset { get; } = sceneAsset ?? throw new ArgumentNullException(nameof(sceneAsset));

    public SceneNavigator.SceneState State { get; } = state;

    private Scene? prepared;

    /// <summary>
    /// Loads the screen's scene without showing it, so that a scene that is not in the catalogue or fails to build
    /// fails here, while the player is still on the screen they came from.
    /// </summary>
    public async Task PrepareAsync()
    {
        if (prepared is { IsLoaded: true })
        {
            return;
        }
        prepared = await SceneAsset.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: false);
    }

    public async Task Enter()
    {
        var host = EngineHost.Current;
        var scene = prepared is { IsLoaded: true } ready ? ready : await SceneAsset.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: false);
        prepared = null;
        host.Scenes.Activate(scene);
        host.Scenes.SetActiveScene(scene);
    }

    public void Update()
    {
    }

    /// <summary>Frees the old screen and everything only it used before the next one loads.</summary>
    public async Task Exit()
    {
        if (SceneAsset.LoadedScene is { IsLoaded: true })
        {
            await SceneAsset.UnloadSceneAsync();
        }

        await ContentCatalog.Of(EngineHost.Current).UnloadUnusedAssetsAsync();
    }
}
