/*
 * Maps the component names used in templates to their types and, per type, the template keys to
 * the assignments that fill it. Register goes once through the registry it is given: each entry
 * pairs a name with a schema, on which Property converts a written value and Reference hands over
 * another object or component. Motion and Racer add the keys that two related types share and
 * return the schema, so the caller can go on chaining. The strings are the contract with the
 * templates: renaming one here breaks templates that use it, while renaming a C# member does not.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>The race's components as templates name them: the racers of "Player" and "RemotePlayer", the race screen and its HUD, and the waiting room's lobby platform.</summary>
public static class RaceTemplateTypes
{
    /// <summary>
    /// Has to run before a template naming these components is built. BoxCollider alone is checked
    /// for an earlier registration; the other names are registered unconditionally, so the outcome
    /// of a second call on the same registry rests with its Register method.
    /// </summary>
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // spawnPoint has to be present while the spawnPoints group may be left out: throughout
        // this table, required: false marks a reference that a template can omit.
        types.Register<StageLobby>("StageLobby")
            .Reference<Transform>("spawnPoint", (c, r) => c.SpawnPoint = r)
            .Reference<Transform>("spawnPoints", (c, r) => c.SpawnPointGroup = r, required: false);
        // The lobby platforms are templates whose ground and walls the characters stand and walk against.
        if (!types.IsRegistered("BoxCollider"))
        {
            // Registered just when the name is still free, so a definition added earlier stays in
            // force. A template that gives no size gets a 1 x 1 x 1 box. Writing size puts a new
            // BoxCollider in place instead of resizing the default, so anything set before on the
            // old collider object does not carry over.
            types.Register<ColliderComponent>("BoxCollider")
                .Defaults(c => c.Collider = new BoxCollider(Vector3.One))
                .Property("size", (c, v) => c.Collider = new BoxCollider(v.Vector3()));
        }
        // Setting the height also moves the centre to half its value, which puts the capsule's
        // foot at the object's own origin: a height of 1.8 gives a centre of (0, 0.9, 0).
        // PlayerRayCastController counts on the same layout, since it takes the object's position
        // as the feet and measures its sweep upwards from there. The two numbers passed with each
        // value are its lower and upper limit.
        types.Register<CharacterControllerComponent>("CharacterController")
            .Property("radius", (c, v) => c.Radius = v.Float(0.05f, 10f))
            .Property("height", (c, v) => { c.Height = v.Float(0.1f, 20f); c.Center = new Vector3(0, c.Height / 2, 0); })
            .Property("slopeLimit", (c, v) => c.SlopeLimit = v.Float(0f, 90f))
            .Property("stepOffset", (c, v) => c.StepOffset = v.Float(0f, 5f));
        // Both motion types take the same heading key, so Motion adds it; neither has further keys
        // here.
        Motion(types.Register<CharacterControl>("CharacterControl"));
        Motion(types.Register<PlayerControl>("PlayerControl"));
        types.Register<CharacterStateMachine>("CharacterStateMachine");
        // The racer's avatar: its body and the five costume slots hang under nodes of the template.
        types.Register<AvatarController>("AvatarController")
            .Reference<Transform>("base", (c, r) => c.BaseContainer = r)
            .Reference<Transform>("hair", (c, r) => c.MeshContainer.HairContainer = r)
            .Reference<Transform>("upper", (c, r) => c.MeshContainer.UpperContainer = r)
            .Reference<Transform>("lower", (c, r) => c.MeshContainer.LowerContainer = r)
            .Reference<Transform>("shoes", (c, r) => c.MeshContainer.ShoesContainer = r)
            .Reference<Transform>("glove", (c, r) => c.MeshContainer.GloveContainer = r);
        types.Register<TestCharacterFigure>("TestCharacterFigure");
        // Apply follows the assignment inside the setter, so a template's height is acted on and
        // not merely stored.
        types.Register<WorldLabel>("WorldLabel")
            .Property("height", (c, v) => { c.Height = v.Float(0f, 20f); c.Apply(); });
        // testCharacter and resultCamera are looked up by component but kept as GameObject: the
        // node referred to must carry a TestCharacterFigure or a Camera, and the field then holds
        // the object that owns it. The camera may be missing, the other two may not.
        types.Register<CharacterGraphic>("CharacterGraphic")
            .Reference<AvatarController>("avatar", (c, r) => c.avatarController = r)
            .Reference<TestCharacterFigure>("testCharacter", (c, r) => c.testCharacter = r.GameObject)
            .Reference<Camera>("resultCamera", (c, r) => c.resultCamera = r.GameObject, required: false);
        // The two transforms are needed; the canvas group and the stick are not, so those two
        // fields can stay unset.
        types.Register<JoystickController>("JoystickController")
            .Reference<RectTransform>("root", (c, r) => c.joystickControllerTransform = r)
            .Reference<RectTransform>("background", (c, r) => c.bgJoystickTransform = r)
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.canvasGroup = r, required: false)
            .Reference<OnScreenStick>("stick", (c, r) => c.screenStick = r, required: false);
        types.Register<OnScreenStick>("OnScreenStick");
        // Each part is optional, so one group type can serve layouts that lack some of the
        // controls.
        types.Register<Zorvan.Client.Settings.UiControlGroup>("UiControlGroup")
            .Reference<RectTransform>("joystickArea", (c, r) => c.JoystickArea = r, required: false)
            .Reference<RectTransform>("joystick", (c, r) => c.Joystick = r, required: false)
            .Reference<JoystickController>("joystickController", (c, r) => c.JoystickController = r, required: false)
            .Reference<RectTransform>("jump", (c, r) => c.JumpButton = r, required: false)
            .Reference<RectTransform>("item", (c, r) => c.ItemButton = r, required: false)
            .Reference<RectTransform>("dash", (c, r) => c.DashButton = r, required: false)
            .Reference<RectTransform>("angry", (c, r) => c.AngryButton = r, required: false);
        types.Register<Zorvan.Client.Controls.JoyStickArea>("JoyStickArea")
            .Reference<JoystickController>("joystick", (c, r) => c.joystickController = r);
        types.Register<Zorvan.Client.Controls.PanningControl>("PanningControl");
        // Racer supplies the name text and the effect container for both kinds of racer. It
        // returns the schema with its concrete type, which lets PlayerEntity go on to add
        // audioListener, a key the remote racer does not have.
        Racer(types.Register<RemotePlayerEntity>("RemotePlayerEntity"));
        Racer(types.Register<PlayerEntity>("PlayerEntity"))
            .Reference<Transform>("audioListener", (c, r) => c.audioListenerObject = r);
        types.Register<GameScene>("GameScene")
            .Reference<GameSceneUi>("hud", (c, r) => c.GameSceneUi = r)
            .Reference<Toggle>("microphoneToggle", (c, r) => c.MicrophoneToggle = r, required: false)
            .Reference<Toggle>("speakerToggle", (c, r) => c.SpeakerToggle = r, required: false);
        // dashGauge and angryGauge add to the one GaugeAngryUis list, where the other keys assign
        // a property. Since either may be absent, they contribute zero, one or two entries, and a
        // position in the list does not identify a gauge: with angryGauge alone, that gauge is the
        // first one added. The gaugeType key of GaugeAngryAndDashUi is what tells them apart.
        types.Register<GameSceneUi>("GameSceneUi")
            .Reference<GameSlider>("progress", (c, r) => c.GameSlider = r, required: false)
            .Reference<GaugeAngryAndDashUi>("dashGauge", (c, r) => c.GaugeAngryUis.Add(r), required: false)
            .Reference<GaugeAngryAndDashUi>("angryGauge", (c, r) => c.GaugeAngryUis.Add(r), required: false)
            .Reference<UseItemButtonUi>("itemButton", (c, r) => c.UseItemButtonUi = r, required: false)
            .Reference<RectTransform>("effectGauges", (c, r) => c.GaugeEffectStatusUiContainer = r, required: false)
            .Reference<InkPatternController>("ink", (c, r) => c.InkPatternController = r, required: false)
            .Reference<UiText>("debugTime", (c, r) => c.DebugTime = r, required: false)
            .Reference<InGamePlayersRanking>("ranking", (c, r) => c.GamePlayersRanking = r, required: false)
            .Reference<UiText>("timeText", (c, r) => c.TimeText = r, required: false)
            .Reference<CanvasGroup>("controls", (c, r) => c.ButtonControlCanvasGroup = r, required: false)
            .Reference<Zorvan.Client.Settings.UiControlGroup>("controlLayout", (c, r) => c.UiControlGroup = r, required: false)
            .Reference<Zorvan.Client.Controls.PanningControl>("panning", (c, r) => c.PanningControl = r, required: false)
            .Reference<GameObject>("countdown", (c, r) => c.CountdownObject = r, required: false)
            .Reference<UiText>("countdownLabel", (c, r) => c.CountdownLabel = r, required: false)
            .Reference<EndPanel>("endPanel", (c, r) => c.EndPanel = r, required: false)
            .Reference<GameSettingUi>("pauseMenu", (c, r) => c.SettingButtonUi = r, required: false);
        // tick and ticks differ by one letter and in kind: tick is plain text kept in
        // gaugeActivationBarRef, ticks a reference to the transform kept in
        // gaugeActivationBarTransform.
        types.Register<GaugeAngryAndDashUi>("GaugeAngryAndDashUi")
            .Property("gaugeType", (c, v) => c.gaugeType = v.Enum<GaugeType>())
            .Property("tick", (c, v) => c.gaugeActivationBarRef = v.String())
            .Reference<Image>("ring", (c, r) => c.gaugeImage = r)
            .Reference<Button>("button", (c, r) => c.gaugeButton = r, required: false)
            .Reference<RectTransform>("ticks", (c, r) => c.gaugeActivationBarTransform = r, required: false);
        types.Register<GaugeActivationBar>("GaugeActivationBar")
            .Reference<Image>("image", (c, r) => c.gageActivationBatImage = r);
        types.Register<GaugeEffectStatusUi>("GaugeEffectStatusUi")
            .Reference<CanvasGroup>("ringGroup", (c, r) => c.gaugeCanvasGroup = r)
            .Reference<CanvasGroup>("iconGroup", (c, r) => c.effectImageCanvasGroup = r)
            .Reference<Image>("icon", (c, r) => c.statusImage = r)
            .Reference<Image>("ring", (c, r) => c.gaugeImage = r);
        types.Register<UseItemButtonUi>("UseItemButtonUi")
            .Reference<RectTransform>("rect", (c, r) => c.rectTransform = r, required: false)
            .Reference<Image>("icon", (c, r) => c.itemImage = r)
            .Reference<Image>("background", (c, r) => c.itemBackgroundImage = r)
            .Reference<Button>("button", (c, r) => c.itemButton = r, required: false);
        // marker is text kept in playerMarker, whereas markers refers to the transform kept as the
        // marker container; the latter is the one reference this component cannot go without.
        types.Register<GameSlider>("GameSlider")
            .Property("marker", (c, v) => c.playerMarker = v.String())
            .Reference<Slider>("slider", (c, r) => c.slider = r, required: false)
            .Reference<UiText>("lap", (c, r) => c.lapText = r, required: false)
            .Reference<GameObject>("lapPill", (c, r) => c.lapPill = r, required: false)
            .Reference<RectTransform>("markers", (c, r) => c.markerContainer = r);
        // marker is needed because it is the image CreateMarker colours to tell the own racer from
        // the others. icon may be left out: LoadProfileIcon checks for null before assigning a
        // sprite.
        types.Register<PlayerSliderMarker>("PlayerSliderMarker")
            .Reference<Image>("back", (c, r) => c.markerBackGround = r, required: false)
            .Reference<Image>("marker", (c, r) => c.markerImage = r)
            .Reference<Image>("icon", (c, r) => c.profileIcon = r, required: false);
        types.Register<InkPatternController>("InkPatternController")
            .Reference<CanvasGroup>("canvas", (c, r) => c.patternCanvas = r)
            .Reference<RectTransform>("blots", (c, r) => c.BlotContainer = r);
        types.Register<InGamePlayersRanking>("InGamePlayersRanking")
            .Reference<UiText>("rankLabel", (c, r) => c.RankLabel = r)
            .Reference<RectTransform>("container", (c, r) => c.GamePlayersRankBarContainer = r);
        types.Register<InGamePlayerRankBar>("InGamePlayerRankBar")
            .Reference<UiText>("name", (c, r) => c.DisplayNameText = r)
            .Reference<Image>("icon", (c, r) => c.PlayerIcon = r)
            .Reference<Image>("background", (c, r) => c.Background = r)
            .Reference<UiText>("place", (c, r) => c.TextRank = r);
        types.Register<EndPanel>("EndPanel")
            .Reference<CanvasGroup>("group", (c, r) => c.EndPanelCanvasGroup = r)
            .Reference<RectTransform>("rows", (c, r) => c.EndRankPanel = r)
            .Reference<Button>("button", (c, r) => c.EndButton = r);
        // None of the ten references is optional, so a row template has to supply them all.
        types.Register<EndRankBarPanel>("EndRankBarPanel")
            .Reference<UiText>("place", (c, r) => c.RankingText = r)
            .Reference<UiText>("name", (c, r) => c.DisplayNameText = r)
            .Reference<UiText>("time", (c, r) => c.TimeText = r)
            .Reference<UiText>("level", (c, r) => c.UserLevel = r)
            .Reference<Image>("headRank", (c, r) => c.HeadRank = r)
            .Reference<Image>("listRank", (c, r) => c.ListRank = r)
            .Reference<UserProfileSlot>("profile", (c, r) => c.UserProfileSlot = r)
            .Reference<UiText>("exp", (c, r) => c.ExpText = r)
            .Reference<UiText>("currency", (c, r) => c.CurrencyText = r)
            .Reference<UiText>("point", (c, r) => c.PointText = r);
        // controlContainer is the one key here that a template may leave out.
        types.Register<GameSettingUi>("GameSettingUi")
            .Reference<Button>("button", (c, r) => c.GameSettingButton = r)
            .Reference<CanvasGroup>("menu", (c, r) => c.GameSettingCanvasGroup = r)
            .Reference<GameSettingPanel>("panel", (c, r) => c.GameSettingPanel = r)
            .Reference<Transform>("controlContainer", (c, r) => c.ControlSettingContainer = r, required: false);
        types.Register<GameSettingPanel>("GameSettingPanel")
            .Reference<Button>("resumeButton", (c, r) => c.ResumeButton = r)
            .Reference<Button>("controlSettingButton", (c, r) => c.ControlSettingButton = r)
            .Reference<Button>("leaveButton", (c, r) => c.LeaveButton = r);
        types.Register<PlayerRayCastController>("PlayerRayCastController");
        // The limits allow a stun or an activation delay of 0, but the trigger radius starts at
        // 0.05, so the trigger keeps some extent.
        types.Register<BananaEntity>("BananaEntity")
            .Property("stuntDuration", (c, v) => c.StuntDuration = v.Float(0f, 10f))
            .Property("activeAfterSpawn", (c, v) => c.ActiveAfterSpawn = v.Float(0f, 10f))
            .Property("triggerRadius", (c, v) => c.TriggerRadius = v.Float(0.05f, 5f));
        // Shares stuntDuration and triggerRadius with BananaEntity, under the same limits, but has
        // no activeAfterSpawn key.
        types.Register<RocketEntity>("RocketEntity")
            .Property("knockbackDirection", (c, v) => c.KnockbackDirection = v.Enum<KnockbackDirectionEnum>())
            .Property("airHeight", (c, v) => c.AirHeight = v.Float(0f, 100f))
            .Property("stuntDuration", (c, v) => c.StuntDuration = v.Float(0f, 10f))
            .Property("triggerRadius", (c, v) => c.TriggerRadius = v.Float(0.05f, 5f));
    }

    /// <summary>
    /// The constraint to CharacterControl is what lets one lambda reach proxyCharacterRotation for
    /// both types, while the generic return type keeps the derived type for further chaining.
    /// </summary>
    private static ComponentSchema<T> Motion<T>(ComponentSchema<T> schema) where T : CharacterControl, new() =>
        schema.Reference<Transform>("heading", (c, r) => c.proxyCharacterRotation = r);

    /// <summary>
    /// effectContainer is looked up as a Transform, but the racer keeps the GameObject behind it.
    /// Neither key is optional, so the templates of both racers have to carry the two nodes.
    /// </summary>
    private static ComponentSchema<T> Racer<T>(ComponentSchema<T> schema) where T : CharacterEntity, new() =>
        schema.Reference<UiText>("nameText", (c, r) => c.characterNameText = r)
            .Reference<Transform>("effectContainer", (c, r) => c.characterEffectContainer = r.GameObject);
}
