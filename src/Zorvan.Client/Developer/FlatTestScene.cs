using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Developer;

/// <summary>
/// The developer scene for trying a racer's motion: tagged flat ground, a 20° ramp it runs up and a 50° one it
/// cannot, a ledge to run off, a wall, a low tagged ceiling, and a follow camera on the racer's "cameraLook".
/// The racer is the "Player" template, started from a record of its own without any server.
/// </summary>
public static class FlatTestScene
{
    public const string SceneName = "FlatTestScene";
    public const string Address = "Scenes/" + SceneName;

    /// <summary>Where each piece stands, so tests and the scene agree.</summary>
    public static readonly Vector3 Spawn = new(0, 0, 0);
    public static readonly Vector3 GentleRampFoot = new(-6, 0, 4);
    public static readonly Vector3 SteepRampFoot = new(6, 0, 4);
    public static readonly Vector3 LedgeEdge = new(0, 2, -10);
    public const float GroundHalfSize = 30;
    public const float LedgeHeight = 2;
    public const float CeilingHeight = 2.6f;
    public static readonly Vector3 CeilingCentre = new(-14, 0, -4);

    /// <summary>Builds the course into the current scene and returns its root.</summary>
    public static GameObject BuildCourse()
    {
        var root = new GameObject("FlatTestCourse");
        Box(root, "Ground", new Vector3(0, -0.5f, 0), new Vector3(GroundHalfSize * 2, 1, GroundHalfSize * 2), Quaternion.Identity, "#8FB573", true);
        Ramp(root, "Ramp20", GentleRampFoot, 20, "#D9C27A");
        Ramp(root, "Ramp50", SteepRampFoot, 50, "#C98F6B");
        // The ledge: a raised block behind the spawn whose edge the racer runs off toward +z.
        Box(root, "Ledge", new Vector3(LedgeEdge.X, LedgeHeight / 2, LedgeEdge.Z - 5), new Vector3(6, LedgeHeight, 10), Quaternion.Identity, "#A7A2C8", true);
        Box(root, "Wall", new Vector3(14, 1.5f, 0), new Vector3(1, 3, 12), Quaternion.Identity, "#9A8F86", false);
        Box(root, "Ceiling", CeilingCentre + new Vector3(0, CeilingHeight + 0.25f, 0), new Vector3(6, 0.5f, 6), Quaternion.Identity, "#7F9DB5", true);
        Light(root);
        return root;
    }

    /// <summary>The scene as the developer menu opens it: the course, the racer and the camera that follows it.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        BuildCourse();
        var camera = new GameObject("FollowCamera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        var follow = camera.AddComponent<Zorvan.Client.Controls.CameraControlVirtual>();
        var runner = new GameObject("FlatTestRunner").AddComponent<FlatTestRunner>();
        runner.Camera = follow;
        runner.AddComponent<DebugSecondFinger>();
    }

    private static void Ramp(GameObject root, string name, Vector3 foot, float degrees, string colour)
    {
        const float length = 8;
        var radians = degrees * MathF.PI / 180;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -radians);
        // A slab tilted about x, rising toward +z from its foot.
        var centre = foot + new Vector3(0, MathF.Sin(radians) * length / 2, MathF.Cos(radians) * length / 2) + Vector3.Transform(new Vector3(0, -0.25f, 0), tilt);
        Box(root, name, centre, new Vector3(4, 0.5f, length), tilt, colour, true);
    }

    private static void Box(GameObject root, string name, Vector3 position, Vector3 size, Quaternion rotation, string colour, bool ground)
    {
        var box = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        box.Transform.SetParent(root.Transform, worldPositionStays: false);
        box.Tag = ground ? CharacterControl.groundTag : "InvisibleWall";
        box.Transform.Position = position;
        box.Transform.Rotation = rotation;
        box.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Box(size);
        box.GetComponent<MeshRenderer>()!.Material = new Material(ColorUtil.TryParseHexColor(colour));
        var collider = box.AddComponent<ColliderComponent>();
        collider.Collider = new BoxCollider(size);
    }

    private static void Light(GameObject root)
    {
        var light = new GameObject("Sun", typeof(Light));
        light.Transform.SetParent(root.Transform, worldPositionStays: false);
        light.Transform.Rotation = Transform.LookRotation(new Vector3(0.4f, -1, 0.6f), Vector3.UnitY);
        light.GetComponent<Light>()!.Kind = LightKind.Directional;
    }
}
