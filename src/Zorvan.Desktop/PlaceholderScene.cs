/*
 * Builds a small fixed 3D scene with two lines of text over it, which needs a font path but no
 * servers. Register only stores the builder under Name; Build runs when that scene is loaded and
 * makes the camera, light, ground, racers and labels from the fields here.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop;

/// <summary>
/// What the window shows until the game's screens are wired in: a lit green ground, a row of capsule racers with box
/// noses, a camera looking at them and two lines of text. The window test checks its colours, so the placements are
/// exposed here.
/// </summary>
internal static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static readonly Color GroundColor = new(0.3f, 0.68f, 0.28f);
    public static readonly Color SkyColor = new(0.53f, 0.74f, 0.93f);
    /// <summary>
    /// Stands on the negative z side and looks along positive z, so whatever should face the viewer
    /// must point to negative z.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -8f);
    public static readonly Vector3 CameraTarget = new(0f, 0.9f, 0f);
    public const float FieldOfView = 50f;

    /// <summary>Racers stand on the ground, 2 tall, their noses towards the camera.</summary>
    public static readonly (string Name, Vector3 Position, Color Color)[] Racers =
    [
        ("Racer Red", new Vector3(-3.3f, 1f, 0.6f), new Color(0.9f, 0.16f, 0.14f)),
        ("Racer Blue", new Vector3(-1.1f, 1f, 0f), new Color(0.15f, 0.35f, 0.92f)),
        ("Racer Yellow", new Vector3(1.1f, 1f, 0f), new Color(0.96f, 0.8f, 0.12f)),
        ("Racer Purple", new Vector3(3.3f, 1f, 0.6f), new Color(0.6f, 0.24f, 0.82f)),
    ];

    public static void Register(EngineHost host, string fontPath) =>
        host.Scenes.RegisterBuilder(Name, _ => Build(host, fontPath));

    private static void Build(EngineHost host, string fontPath)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        // Comes after the position is set, because the direction to the target depends on it.
        camera.Transform.LookAt(CameraTarget);
        var lens = camera.GetComponent<Camera>()!;
        lens.FieldOfView = FieldOfView;
        lens.BackgroundColor = SkyColor;

        var sun = new GameObject(host, "Sun", typeof(Light));
        // The light travels down, to positive x and away from the camera, so it falls on the sides
        // that the camera sees.
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f)), Vector3.UnitY);
        RenderWorld.Of(host).AmbientColor = new Color(0.42f, 0.44f, 0.5f);

        Primitives.Create(host, PrimitiveMeshes.Plane(400f, 400f, 8), new Material(GroundColor), "Ground");

        // The racers share both meshes and the nose material; only the body material is made for
        // each, as it carries the colour.
        var capsule = PrimitiveMeshes.Capsule();
        var nose = PrimitiveMeshes.Box(new Vector3(0.34f, 0.24f, 0.4f));
        var noseMaterial = new Material(new Color(0.98f, 0.55f, 0.15f), name: "Nose");
        foreach (var (name, position, color) in Racers)
        {
            var body = new Material(color, name: name);
            body.SetFloat(Material.Smoothness, 0.4f);
            var racer = Primitives.Create(host, capsule, body, name);
            racer.Transform.Position = position;
            racer.Transform.Rotation = Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            var tip = Primitives.Create(host, nose, noseMaterial, name + " Nose", racer.Transform);
            // Measured in the racer's own turned frame, where positive z is forward. Racer Blue at
            // (-1.1, 1, 0) thus has its nose at (-1.1, 1.35, -0.55), on the camera's side.
            tip.Transform.LocalPosition = new Vector3(0f, 0.35f, 0.55f);
        }

        var title = new GameObject(host, "Title", typeof(ScreenLabel));
        title.GetComponent<ScreenLabel>()!.Set(fontPath, "Zorvan", 56f, new Vector2(28f, 18f), Color.White);
        var status = new GameObject(host, "Status", typeof(ScreenLabel));
        // Starts at y 104 to clear the title, which is 56 pixels in size and starts at 18.
        status.GetComponent<ScreenLabel>()!.Set(fontPath, "Engine running - placeholder scene, no servers yet", 22f,
            new Vector2(30f, 104f), new Color(0.95f, 0.97f, 1f));
    }
}
