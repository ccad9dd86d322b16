/*
 * Builds the title screen in code: camera, light and ground, the walking characters, and the
 * canvases with login and name entry. Build creates the parts from back to front and finally
 * assigns them to the TitleScene component, which controls them from then on. The walkers are only
 * described here, by addresses and waypoints; TitleAnimationSequence loads and moves them by
 * itself. BuildWalker makes the character template, and its animator parameter and inactive start
 * match what that sequence expects.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Screens;

/// <summary>Builds the Title scene: a lit stage with six walkers behind a landscape canvas of tap layer, login panel and name popup.</summary>
public static class TitleSceneBuilder
{
    public const int WalkerCount = 6;
    public const int CanvasOrder = 0;
    /// <summary>
    /// Above CanvasOrder, so that the name popup covers the title's own buttons.
    /// </summary>
    public const int PopupCanvasOrder = 100;

    /// <summary>
    /// One colour for each of the six walkers; BuildWalker wraps around for higher indexes.
    /// </summary>
    private static readonly string[] WalkerColours = ["#FF5053", "#FFC82D", "#3CC950", "#8FEDF7", "#B072F0", "#FF9A3C"];

    /// <summary>
    /// Index 0 gives "Characters/TitleWalker0". The walkers are loaded by this address, so their
    /// templates must be available under the same text.
    /// </summary>
    public static string WalkerAddress(int index) => "Characters/TitleWalker" + index;

    public static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("TitleCamera", typeof(Camera));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.Depth = 1;
        camera.BackgroundColor = ColorUtil.TryParseHexColor("#6EC6F0");
        cameraObject.Transform.Position = new Vector3(0, 2.2f, -9);
        cameraObject.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var sun = new GameObject("Sun", typeof(Light));
        // The light is not moved, so the target point serves as a direction: steeply down and away
        // from the camera.
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));
        var ground = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(40, 20);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(ColorUtil.TryParseHexColor("#7BC96F"));

        var walkers = BuildWalkers();

        var canvas = UiFactory.Canvas("TitleCanvas", CanvasOrder);
        var title = canvas.AddComponent<TitleScene>();
        var logo = UiFactory.Label("Logo", canvas.Transform, "ZORVAN", 120);
        logo.Bold = true;
        logo.RectTransform.Place(0, 200, 1000, 160);
        var subtitle = UiFactory.Label("Subtitle", canvas.Transform, "Party Race", 40);
        subtitle.RectTransform.Place(0, 100, 800, 60);

        // Created before the login layer and the corner buttons, so those lie above the
        // full-screen tap area and receive their own clicks.
        var tapLayer = UiFactory.Group("TapLayer", canvas.Transform);
        // Invisible, but it still serves as the surface that catches a tap anywhere on the screen.
        var tapArea = UiFactory.Panel("TapArea", tapLayer.Transform, Color.Clear);
        tapArea.RectTransform.Stretch();
        var tapButton = tapArea.AddComponent<Button>();
        tapButton.TargetGraphic = tapArea;
        var tapText = UiFactory.Label("TapText", tapLayer.Transform, "Tap to start", 44);
        tapText.RectTransform.Place(0, -230, 800, 70);

        var loginLayer = UiFactory.Group("LoginLayer", canvas.Transform);
        var login = BuildLoginPanel(loginLayer.Transform);

        var announce = UiFactory.Button("Announce", canvas.Transform, "News", CorePalette.Neutral, 24);
        // Offsets count from the right edge: Settings covers 20 to 156 and News 170 to 306,
        // leaving 14 between them.
        TopRight((RectTransform)announce.Transform, -170);
        var setting = UiFactory.Button("Setting", canvas.Transform, "Settings", CorePalette.Neutral, 24);
        TopRight((RectTransform)setting.Transform, -20);

        var popupCanvas = UiFactory.Canvas("NamePopupCanvas", PopupCanvasOrder, canvas.Transform);
        popupCanvas.RectTransform.Stretch();
        var namePopup = BuildNamePopup(popupCanvas.Transform);
        // Login and title share this one popup. It can only be assigned here because the login
        // panel is built before the popup exists.
        login.InputUserNamePanel = namePopup;

        title.LoginCanvasGroup = loginLayer;
        title.TabTheScreenCanvasGroup = tapLayer;
        title.TabScreenButton = tapButton;
        title.AnnounceButton = announce;
        title.SettingButton = setting;
        title.LoginGroup = login;
        title.InputUserNamePanel = namePopup;
        // Hidden until the first frame decides; the button and popup wiring happens in the controller's Awake.
        loginLayer.Hide();
        // No reference is passed on, since the sequence starts from its own Start method.
        _ = walkers;
    }

    /// <summary>A walker template: a primitive humanoid that idles and runs on "planarSpeed", hidden until its first walk.</summary>
    public static GameObject BuildWalker(int index)
    {
        var controller = new AnimatorController();
        controller.AddParameter(TitleAnimationSequence.PlanarSpeed, AnimatorParameterType.Float);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var run = layer.AddState("Run", HumanoidClips.Run());
        // The sequence sets the speed to 1 when a walk begins and to 0 when it ends, so 0.5
        // separates the two states. A value of exactly 0.5 triggers neither transition.
        idle.AddTransition(run, new AnimatorCondition(AnimatorConditionMode.Greater, TitleAnimationSequence.PlanarSpeed, 0.5f));
        run.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.Less, TitleAnimationSequence.PlanarSpeed, 0.5f));
        var walker = new GameObject("Walker" + index, typeof(AnimatorComponent), typeof(HumanoidRigView));
        walker.GetComponent<AnimatorComponent>()!.Controller = controller;
        // The remainder picks the colour: index 7 uses entry 1. A negative index throws.
        walker.GetComponent<HumanoidRigView>()!.Build(new Material(ColorUtil.TryParseHexColor(WalkerColours[index % WalkerColours.Length])));
        // Walk activates the character after placing it, so nobody stands on the stage before
        // their turn.
        walker.SetActive(false);
        return walker;
    }

    /// <summary>
    /// Creates the container, a start and an end point for each walker, and the sequence component
    /// that uses them.
    /// </summary>
    private static TitleAnimationSequence BuildWalkers()
    {
        var container = new GameObject("Characters");
        var sequence = container.AddComponent<TitleAnimationSequence>();
        var waypoints = new List<Waypoint>();
        for (var k = 0; k < WalkerCount; k++)
        {
            // Alternate directions and depths so the walks read as a crowd passing by.
            var leftToRight = k % 2 == 0;
            // Depth cycles through 1.5, 0.5 and -0.5, and the duration below through 6, 7 and 8
            // seconds. Walker 1, for example, goes from x 8 to -8 at depth 0.5 in 7 seconds.
            var z = 1.5f - (k % 3);
            var from = Point(container.Transform, "From" + k, new Vector3(leftToRight ? -8 : 8, 0, z));
            var to = Point(container.Transform, "To" + k, new Vector3(leftToRight ? 8 : -8, 0, z));
            waypoints.Add(new Waypoint(from, to, 6f + (k % 3)));
        }

        // Characters are loaded under the same container that holds the points, which makes the
        // points' local positions valid targets for their movement.
        sequence.CharacterContainer = container.Transform;
        sequence.Waypoints = waypoints;
        // Address k belongs to waypoint k, so both lists must keep the same order and length.
        sequence.CharacterAssetReferences = Enumerable.Range(0, WalkerCount).Select(k => new AssetReferenceTemplate(WalkerAddress(k))).ToArray();
        return sequence;
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var point = new GameObject(name);
        // Parented without keeping the world position, so the coordinates given are relative to
        // the container.
        point.Transform.SetParent(parent, worldPositionStays: false);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }

    /// <summary>
    /// Returns the component with its buttons assigned but without the name popup, which Build adds
    /// afterwards.
    /// </summary>
    private static LoginGroup BuildLoginPanel(Transform parent)
    {
        var panel = UiFactory.Panel("LoginPanel", parent, new Color(0.08f, 0.1f, 0.18f, 0.85f));
        panel.RectTransform.Place(0, -170, 520, 230);
        var login = panel.AddComponent<LoginGroup>();
        UiFactory.Label("Heading", panel.Transform, "Sign in", 30).RectTransform.Place(0, 80, 480, 44);
        login.GoogleButton = ScreenWidgets.PlacedButton("Google", panel.Transform, "Google", ColorUtil.TryParseHexColor("#E8453C"), 0, 15, 420, 64);
        login.GuestButton = ScreenWidgets.PlacedButton("Guest", panel.Transform, "Guest", CorePalette.Accept, 0, -65, 420, 64);
        login.AppleButton = ScreenWidgets.PlacedButton("Apple", panel.Transform, "Apple", Color.Black, 0, -145, 420, 64);
        login.FacebookButton = ScreenWidgets.PlacedButton("Facebook", panel.Transform, "Facebook", ColorUtil.TryParseHexColor("#3B5998"), 0, -225, 420, 64);
        return login;
    }

    private static InputUsernameAndDisplayName BuildNamePopup(Transform parent)
    {
        var root = UiFactory.Group("NamePopup", parent);
        // Stays inactive until the popup component has all its references, and is activated again
        // just before the return.
        root.GameObject.SetActive(false);
        UiFactory.Panel("Backdrop", root.Transform, CorePalette.Backdrop).RectTransform.Stretch();
        var panel = UiFactory.Panel("Panel", root.Transform, CorePalette.Panel);
        panel.RectTransform.Place(0, 0, 700, 440);
        // A second group on the panel alone, so that the panel can be faded or blocked apart from
        // the backdrop, which only the root group covers.
        var content = panel.AddComponent<CanvasGroup>();
        ScreenWidgets.PanelLabel("Heading", panel.Transform, "Choose your name", 36, 0, 170, 640, 56).Bold = true;
        // The rule, notification and note labels start empty; the popup component receives them
        // below and can set their texts.
        var rule = ScreenWidgets.PanelLabel("Rule", panel.Transform, string.Empty, 22, 0, 115, 640, 40);
        var field = ScreenWidgets.TextField("Username", panel.Transform, 0, 50, 560, 64, "Name");
        // Limits typing to 20 characters in the field itself.
        field.CharacterLimit = 20;
        var notification = ScreenWidgets.PanelLabel("Notification", panel.Transform, string.Empty, 22, 0, -10, 640, 36);
        // Replaces the dark panel colour that PanelLabel has just applied.
        notification.Color = Color.White;
        var note = ScreenWidgets.PanelLabel("Note", panel.Transform, string.Empty, 20, 0, -60, 640, 36);
        var cancel = ScreenWidgets.PlacedButton("Cancel", panel.Transform, "Cancel", CorePalette.Cancel, -150, -150, 240, 70);
        var confirm = ScreenWidgets.PlacedButton("Confirm", panel.Transform, "OK", CorePalette.Accept, 150, -150, 240, 70);

        var popup = root.AddComponent<InputUsernameAndDisplayName>();
        popup.CanvasGroup = root;
        popup.PanelTransform = panel.RectTransform;
        popup.PanelCanvasGroup = content;
        popup.UsernameInput = field;
        popup.UsernameNotification = notification;
        popup.UsernameNotificationTransform = notification.RectTransform;
        popup.ConfirmButton = confirm;
        popup.CancelButton = cancel;
        popup.UsernameRuleText = rule;
        popup.NoteText = note;
        root.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Pins a 136 by 64 rectangle to the top right corner; x is the distance from the right edge
    /// and must be negative to stay on screen.
    /// </summary>
    private static void TopRight(RectTransform rect, float x)
    {
        // Equal anchors keep the size fixed at any screen width, and with the pivot in the same
        // corner the position is measured from corner to corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(136, 64);
        rect.AnchoredPosition = new Vector2(x, -20);
    }
}
