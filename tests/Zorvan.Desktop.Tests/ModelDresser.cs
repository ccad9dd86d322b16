using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Loads generated models from the content folder and dresses bodies the way the avatar does: skinned parts are
/// bound to the body's bones by name, a part's own bone chain is hung under the body bone it names, and rigid
/// accessories hang on their slot's bone.
/// </summary>
internal sealed class ModelDresser(EngineHost host, string contentRoot)
{
    private readonly Dictionary<string, ModelAsset> loaded = new(StringComparer.Ordinal);

    public ModelAsset Load(string file)
    {
        if (!loaded.TryGetValue(file, out var model))
        {
            var path = Path.Combine(contentRoot, "models", file + ".glb");
            model = GltfModelReader.Read(File.ReadAllBytes(path), file);
            loaded[file] = model;
        }
        return model;
    }

    /// <summary>
    /// A body at <paramref name="position"/> turned <paramref name="turn"/> radians from facing the camera (-z), wearing
    /// <paramref name="parts"/>: each a file with, for a rigid accessory, its bone, and for a part with a chain, the
    /// chain's first bone and the body bone it hangs under.
    /// </summary>
    public GameObject Body(string file, Vector3 position, IEnumerable<(string File, string? Bone, string? ChainRoot, string? ChainParent)> parts, float turn = 0f)
    {
        var body = Load(file).Instantiate(host);
        body.Transform.Position = position;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + turn);
        body.AddComponent<BlobShadow>().Size = 1.1f;
        var bodyInstance = body.GetComponent<ModelInstance>()!;
        var rootBone = bodyInstance.FindBone("bone_root")!;
        foreach (var (partFile, bone, chainRoot, chainParent) in parts)
        {
            var part = Load(partFile).Instantiate(host);
            if (chainRoot is not null)
            {
                part.GetComponent<ModelInstance>()!.FindBone(chainRoot)!.SetParent(bodyInstance.FindBone(chainParent!)!, worldPositionStays: false);
            }
            var renderers = part.GetComponent<ModelInstance>()!.SkinnedRenderers();
            if (renderers.Length > 0)
            {
                foreach (var renderer in renderers)
                {
                    Assert.Empty(renderer.RebindByName(body.Transform, rootBone));
                    renderer.Transform.SetParent(body.Transform, worldPositionStays: false);
                }
                EngineObject.Destroy(part);
            }
            else
            {
                var at = bodyInstance.FindBone(bone!)!;
                part.Transform.SetParent(at, worldPositionStays: false);
                part.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        return body;
    }

    /// <summary>Plays one clip of the body's own on a loop (or held at its end), at <paramref name="speed"/>.</summary>
    public static void Play(GameObject body, string clipName, float speed = 1f, AnimationClip? layered = null)
    {
        var model = body.GetComponent<ModelInstance>()!.Model!;
        var clip = model.FindClip(clipName) ?? throw new InvalidOperationException($"{model.Name} has no clip '{clipName}'.");
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState(clipName, clip);
        if (layered is not null)
        {
            controller.AddLayer(layered.Name).AddState(layered.Name, layered);
        }
        var animator = body.AddComponent<AnimatorComponent>();
        animator.Controller = controller;
        animator.Animator!.Speed = speed;
    }
}
