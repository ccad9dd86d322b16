using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>The race's components as templates name them: the racers of "Player" and "RemotePlayer", the waiting room's lobby platform.</summary>
public static class RaceTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<StageLobby>("StageLobby")
            .Reference<Transform>("spawnPoint", (c, r) => c.SpawnPoint = r);
        types.Register<CharacterControllerComponent>("CharacterController")
            .Property("radius", (c, v) => c.Radius = v.Float(0.05f, 10f))
            .Property("height", (c, v) => { c.Height = v.Float(0.1f, 20f); c.Center = new Vector3(0, c.Height / 2, 0); })
            .Property("slopeLimit", (c, v) => c.SlopeLimit = v.Float(0f, 90f))
            .Property("stepOffset", (c, v) => c.StepOffset = v.Float(0f, 5f));
        Motion(types.Register<CharacterControl>("CharacterControl"));
        Motion(types.Register<PlayerControl>("PlayerControl"));
        types.Register<CharacterStateMachine>("CharacterStateMachine");
        types.Register<AvatarController>("AvatarController");
        types.Register<TestCharacterFigure>("TestCharacterFigure");
        types.Register<WorldLabel>("WorldLabel")
            .Property("height", (c, v) => { c.Height = v.Float(0f, 20f); c.Apply(); });
        types.Register<CharacterGraphic>("CharacterGraphic")
            .Reference<AvatarController>("avatar", (c, r) => c.avatarController = r)
            .Reference<TestCharacterFigure>("testCharacter", (c, r) => c.testCharacter = r.GameObject);
        types.Register<JoystickController>("JoystickController")
            .Reference<RectTransform>("root", (c, r) => c.joystickControllerTransform = r)
            .Reference<RectTransform>("background", (c, r) => c.bgJoystickTransform = r)
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.canvasGroup = r, required: false)
            .Reference<OnScreenStick>("stick", (c, r) => c.screenStick = r, required: false);
        Racer(types.Register<RemotePlayerEntity>("RemotePlayerEntity"));
        Racer(types.Register<PlayerEntity>("PlayerEntity"))
            .Reference<Transform>("audioListener", (c, r) => c.audioListenerObject = r);
    }

    private static ComponentSchema<T> Motion<T>(ComponentSchema<T> schema) where T : CharacterControl, new() =>
        schema.Reference<Transform>("heading", (c, r) => c.proxyCharacterRotation = r);

    private static ComponentSchema<T> Racer<T>(ComponentSchema<T> schema) where T : CharacterEntity, new() =>
        schema.Reference<UiText>("nameText", (c, r) => c.characterNameText = r)
            .Reference<Transform>("effectContainer", (c, r) => c.characterEffectContainer = r.GameObject);
}
