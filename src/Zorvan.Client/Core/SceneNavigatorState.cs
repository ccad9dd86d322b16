using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Core;

/// <summary>One screen: its scene is loaded when the screen is entered and unloaded when it is left.</summary>
public class SceneNavigatorState(SceneNavigator.SceneState state, AssetReferenceScene sceneAsset) : IBaseState<SceneNavigator.SceneState>
{
    public AssetReferenceScene SceneAsset { get; } = sceneAsset ?? throw new ArgumentNullException(nameof(sceneAsset));

    public SceneNavigator.SceneState State { get; } = state;

    public async Task Enter()
    {
        var host = EngineHost.Current;
        var scene = await SceneAsset.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: false);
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
