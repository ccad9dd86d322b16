/*
 * Finds the generated content on disk, builds characters from it and sets up the scene they are
 * shown in. A benchmark passes its `EngineHost` to `Catalog`, starts `DressedAsync` inside
 * `RunInContext` with the catalogue it got back, and lets `Pump` run frames until the character is
 * complete. `Stage` is separate: it adds the light, ground and camera that benchmarks with a scene
 * need, and loading a character does not depend on it. The class holds only fixed address tables,
 * so what is loaded or created belongs to the host passed in.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Models;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Benchmarks.Models;

/// <summary>The generated content the model benchmarks use: the characters with every slot filled, and a lit lawn stage.</summary>
internal static class GeneratedCharacters
{
    /// <summary>
    /// The character id fills the placeholder here and in the costume addresses: "cha0003" gives a
    /// body address ending in "Avatar/cha0003.prefab".
    /// </summary>
    public const string BodyAddress = "Assets/Zorvan/Addressable/Avatar/Model/Avatar/{0}.prefab";
    public static readonly string[] CostumeAddresses =
    [
        "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.Hair.{0}.prefab",
        "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.Upper.{0}.prefab",
        "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.Lower.{0}.prefab",
        "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.Shoes.{0}.prefab",
        "Assets/Zorvan/Addressable/Avatar/Model/Costume/Base.Glove.{0}.prefab",
    ];

    /// <summary>Accessories by the bone they hang from.</summary>
    public static readonly (string Address, string Bone)[] Accessories =
    [
        ("Assets/Zorvan/Addressable/Avatar/Model/Accessory/chd0001.prefab", "bone_chd"),
        ("Assets/Zorvan/Addressable/Avatar/Model/Accessory/cfe0001.prefab", "bone_cfe"),
        ("Assets/Zorvan/Addressable/Avatar/Model/Accessory/cbk0001.prefab", "bone_cbk"),
        ("Assets/Zorvan/Addressable/Avatar/Model/Accessory/ctl0001.prefab", "bone_ctl"),
    ];

    /// <summary>
    /// Climbs from the output folder towards the drive's root and returns the nearest "content"
    /// folder. Looking for the catalogue file itself passes over a folder that merely has the same
    /// name.
    /// </summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "models", "catalog.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/models/catalog.json above " + AppContext.BaseDirectory);
    }

    public static ContentCatalog Catalog(EngineHost host)
    {
        var catalog = ContentCatalog.Of(host);
        var root = ContentRoot();
        catalog.LoadCatalogFile(Path.Combine(root, "models", "catalog.json"), root);
        return catalog;
    }

    /// <summary>Instantiates a character with its five costume parts and four accessories, running the given clip.</summary>
    public static async Task<GameObject> DressedAsync(ContentCatalog catalog, string id, string clip)
    {
        // Each load is awaited before the next starts, so one character loads piece by piece;
        // callers get overlap by starting several characters at once.
        var body = await catalog.InstantiateAsync(string.Format(BodyAddress, id)) ?? throw new InvalidOperationException("no body " + id);
        var instance = body.GetComponent<ModelInstance>()!;
        foreach (var format in CostumeAddresses)
        {
            var part = await catalog.InstantiateAsync(string.Format(format, id)) ?? throw new InvalidOperationException("no part " + format);
            // The body must adopt the skinned parts before the instance that brought them is
            // released.
            instance.AdoptSkinnedParts(part);
            catalog.ReleaseInstance(part);
        }
        foreach (var (address, bone) in Accessories)
        {
            var accessory = await catalog.InstantiateAsync(address) ?? throw new InvalidOperationException("no accessory " + address);
            // Accessories, unlike costume parts, stay as objects of their own under a bone. With
            // `worldPositionStays` false, their local offset counts from that bone and not from
            // the world's origin.
            accessory.Transform.SetParent(instance.FindBone(bone)!, worldPositionStays: false);
        }
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(clip, instance.Model!.FindClip(clip));
        body.AddComponent<AnimatorComponent>().Controller = controller;
        body.AddComponent<BlobShadow>();
        return body;
    }

    /// <summary>A camera over a lawn with sun, fill light, sky and fog.</summary>
    public static void Stage(EngineHost host)
    {
        var world = RenderWorld.Of(host);
        world.AmbientColor = new Color(0.45f, 0.46f, 0.52f);
        // Fog in the horizon's colour lets the far lawn fade into the sky without a visible edge.
        world.Fog = new Fog(true, SkyGradient.Day.Horizon, 20f, 80f);
        var sun = new GameObject(host, "Sun", typeof(Light));
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.7f)), Vector3.UnitY);
        var ground = new GameObject(host, "Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Plane(200, 200, 4);
        ground.GetComponent<MeshRenderer>()!.Material = new Material(new Color(0.45f, 0.72f, 0.38f));
        PhysicsSystem.Of(host);
        // The box is 1 high and centred at -0.5, so its top lies at 0, level with the drawn plane.
        ground.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(200, 1, 200)) { Center = new Vector3(0, -0.5f, 0) };
        var camera = new GameObject(host, "Camera", typeof(Camera));
        camera.Transform.Position = new Vector3(0, 1.6f, -5.5f);
        // The view direction is target minus position, (0, -1.1, 5.5) before normalising: a
        // downward tilt of about 11 degrees.
        camera.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0, 0.5f, 0) - camera.Transform.Position), Vector3.UnitY);
        camera.GetComponent<Camera>()!.ClearMode = ClearMode.Sky;
    }

    /// <summary>Runs frames in the host's context until the task is done.</summary>
    public static T Pump<T>(EngineHost host, Task<T> task)
    {
        // Blocking on the task here would stop the frames that its continuations may need to
        // proceed.
        while (!task.IsCompleted)
        {
            host.RunFrame();
            Thread.Yield();
        }
        // The task has ended by now, so this does not wait; a failed load throws its own exception
        // here, not wrapped in an `AggregateException`.
        return task.GetAwaiter().GetResult();
    }
}
