/*
 * Carries the missing scene's name beside the message built from it.
 */
namespace Zorvan.Engine.Scenes;

public sealed class SceneNotFoundException(string sceneName)
    : Exception($"Scene '{sceneName}' is not registered.")
{
    public string SceneName { get; } = sceneName;
}
