using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Title;

/// <summary>Builds the Title scene: a lit stage with six walkers behind a landscape canvas of tap layer, login panel and name popup.</summary>
public static class TitleSceneBuilder
{
    public const string Address = "Ui/Screens/Title";
    public const int WalkerCount = 6;

    private static readonly string[] WalkerColours = ["#FF5053", "#FFC82D", "#3CC950", "#8FEDF7", "#B072F0", "#FF9A3C"];

    public static string WalkerAddress(int index) => "Characters/TitleWalker" + index;

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("TitleCamera", typeof(Camera));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.Depth = 1;
        camera.BackgroundColor = ColorUtil.TryParseHexColor("#6EC6F0");
        cameraObject.Transform.Position = new Vector3(0, 2.2f, -9);
        cameraObject.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var sun = new GameObject("Sun", typeof(Light));
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));
        var ground = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(40, 20);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(ColorUtil.TryParseHexColor("#7BC96F"));

        BuildWalkers();

        // The canvas (tap layer, login panel, news and settings, name popup) is the screen's template.
        ScreenContent.Build(scene, Address);
    }

    /// <summary>A walker template: a primitive humanoid that idles and runs on "planarSpeed", hidden until its first walk.</summary>
    public static GameObject BuildWalker(int index)
    {
        var controller = new AnimatorController();
        controller.AddParameter(TitleAnimationSequence.PlanarSpeed, AnimatorParameterType.Float);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var run = layer.AddState("Run", HumanoidClips.Run());
        idle.AddTransition(run, new AnimatorCondition(AnimatorConditionMode.Greater, TitleAnimationSequence.PlanarSpeed, 0.5f));
        run.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.Less, TitleAnimationSequence.PlanarSpeed, 0.5f));
        var walker = new GameObject("Walker" + index, typeof(AnimatorComponent), typeof(HumanoidRigView));
        walker.GetComponent<AnimatorComponent>()!.Controller = controller;
        walker.GetComponent<HumanoidRigView>()!.Build(new Material(ColorUtil.TryParseHexColor(WalkerColours[index % WalkerColours.Length])));
        walker.SetActive(false);
        return walker;
    }

    private static TitleAnimationSequence BuildWalkers()
    {
        var container = new GameObject("Characters");
        var sequence = container.AddComponent<TitleAnimationSequence>();
        var waypoints = new List<Waypoint>();
        for (var k = 0; k < WalkerCount; k++)
        {
            // Alternate directions and depths so the walks read as a crowd passing by.
            var leftToRight = k % 2 == 0;
            var z = 1.5f - (k % 3);
            var from = Point(container.Transform, "From" + k, new Vector3(leftToRight ? -8 : 8, 0, z));
            var to = Point(container.Transform, "To" + k, new Vector3(leftToRight ? 8 : -8, 0, z));
            waypoints.Add(new Waypoint(from, to, 6f + (k % 3)));
        }

        sequence.CharacterContainer = container.Transform;
        sequence.Waypoints = waypoints;
        sequence.CharacterAssetReferences = Enumerable.Range(0, WalkerCount).Select(k => new AssetReferenceTemplate(WalkerAddress(k))).ToArray();
        return sequence;
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var point = new GameObject(name);
        point.Transform.SetParent(parent, worldPositionStays: false);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }
}
