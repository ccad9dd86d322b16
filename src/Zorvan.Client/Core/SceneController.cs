using Zorvan.Engine;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Core;

/// <summary>
/// Base of a screen's controller: a screen scene opened without the application object loads "Main" in place of
/// everything, so the normal start-up runs.
/// </summary>
public class SceneController : Behaviour
{
    /// <summary>Whether the application object was missing when this controller woke up.</summary>
    protected bool IsWithoutApplication { get; private set; }

    /// <summary>A screen opened on its own has no services to be handed; it loads "Main" instead of complaining.</summary>
    protected override bool ExpectsServices => HasApplication;

    protected override void Awake()
    {
        if (HasApplication)
        {
            return;
        }

        IsWithoutApplication = true;
        LoadMain();
    }

    // The one question asked of the application object itself, before any service could be handed in: is it there?
    private static bool HasApplication => GameManager.Instance is not null;

    protected virtual void LoadMain()
    {
        if (!Host.Scenes.IsRegistered(ScreenAddresses.Main))
        {
            Log.Error("The start-up scene \"Main\" is not registered; the screen cannot start on its own.");
            return;
        }

        Host.Scenes.LoadSceneAsync(ScreenAddresses.Main, LoadSceneMode.Single);
    }
}
