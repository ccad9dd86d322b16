using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>The base of the status widget's states: the screen it serves and the controller whose anchor holds its widgets.</summary>
public abstract class CharacterStatusUiState(CharacterStatusUiController characterStatusUiController, SceneNavigator.SceneState state)
    : ICharacterStatusUiState<SceneNavigator.SceneState>
{
    protected CharacterStatusUiController CharacterStatusUiController { get; } = characterStatusUiController;

    public virtual SceneNavigator.SceneState State { get; } = state;

    public abstract void UpdateData(PlayerInstanceData entityData);

    /// <summary>Instantiates a widget template under the controller's anchor; a template without the component fails.</summary>
    protected async Task<T> LoadComponentAsync<T>(string address) where T : class
    {
        var parent = CharacterStatusUiController.PlayerStatusTransform ?? CharacterStatusUiController.Transform;
        var widget = await AddressableManager.InstantiateComponentAsync<T>(address, parent)
            ?? throw new InvalidOperationException($"The status widget '{address}' could not be made.");
        // A widget drawn in the world stands over the anchor and follows it as the character moves. It must be a
        // root canvas: left under the character it would take the character's turn, and a character facing the
        // camera would throw it off to the side.
        if (widget is Component { } part && part.GetComponent<Canvas>() is { RenderMode: CanvasRenderMode.WorldSpace } canvas)
        {
            canvas.FollowTarget ??= parent;
            part.Transform.SetParent(null, worldPositionStays: false);
            (part.GetComponent<WorldWidgetOwner>() ?? part.AddComponent<WorldWidgetOwner>()).Owner = parent;
        }

        return widget;
    }
}
