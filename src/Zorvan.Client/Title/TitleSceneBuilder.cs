using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Title;

/// <summary>
/// Builds the Title scene: a meadow under the sky with trees, a fence, a bench and hills behind, where the six
/// characters in their default parts walk by, behind a landscape canvas of tap layer, login panel and name popup.
/// </summary>
public static class TitleSceneBuilder
{
    public const string Address = "Ui/Screens/Title";
    public const int WalkerCount = 6;

    /// <summary>The walkers' characters, in walking order, each in its default parts.</summary>
    public static readonly IReadOnlyList<string> WalkerCharacters = ["cha0002", "cha0004", "cha0001", "cha0006", "cha0003", "cha0005"];

    /// <summary>The walkers' size: the generated characters stand about one unit tall.</summary>
    public const float WalkerScale = 1.7f;

    /// <summary>A primitive figure, for a preview that no template gives a character.</summary>
    public const string FigureAddress = "Characters/Figure";

    private static readonly Color Meadow = ColorUtil.TryParseHexColor("#7BC96F");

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
        // The meadow reaches the hills on the horizon.
        var ground = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(140, 100);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(Meadow);
        ground.Transform.Position = new Vector3(0, 0, 30);
        // A sandy path along the walkers' way across.
        var path = new GameObject("Path", typeof(MeshFilter), typeof(MeshRenderer));
        path.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(60, 3.4f);
        path.GetComponent<MeshRenderer>()!.Material = new Material(ColorUtil.TryParseHexColor("#D2B27C"));
        path.Transform.Position = new Vector3(0, 0.01f, 0.5f);
        var scenery = new GameObject("Scenery").AddComponent<TitleScenery>();
        scenery.Placements = TitleScenery.Meadow;

        BuildWalkers();

        // The canvas (tap layer, login panel, news and settings, name popup) is the screen's template.
        ScreenContent.Build(scene, Address);
    }

    /// <summary>
    /// A walker template: an undressed avatar, made as the menu's preview avatar is, hidden until its first walk; the
    /// title dresses it as its character in the default parts.
    /// </summary>
    public static GameObject BuildWalker(int index)
    {
        var walker = AvatarPreviewBuilder.Rig("Walker" + index, WalkerScale);
        walker.SetActive(false);
        return walker;
    }

    /// <summary>A primitive humanoid that idles, for a preview whose template names no character.</summary>
    public static GameObject BuildFigure()
    {
        var controller = new AnimatorController();
        controller.AddParameter(TitleAnimationSequence.PlanarSpeed, AnimatorParameterType.Float);
        controller.AddLayer("Base").AddState("Idle", HumanoidClips.Idle());
        var figure = new GameObject("Figure", typeof(AnimatorComponent), typeof(HumanoidRigView));
        figure.GetComponent<AnimatorComponent>()!.Controller = controller;
        figure.GetComponent<HumanoidRigView>()!.Build(new Material(ColorUtil.TryParseHexColor("#FF9A3C")));
        return figure;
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
        sequence.CharacterIds = WalkerCharacters;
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
