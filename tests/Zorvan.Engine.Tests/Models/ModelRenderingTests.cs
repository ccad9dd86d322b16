/*
 * Checks what models and renderers hand to the render backend. Most tests build a RenderScene,
 * step it and look at the frame that results; two of them install ItemRecorder first, whose list
 * then holds the items of the latest frame. The materials test needs no scene and reads a GLB
 * whose JSON was patched. The blob shadow test adds physics colliders, since the shadow's place
 * depends on what lies below its object.
 */
using System.Numerics;
using System.Reflection;
using Zorvan.Engine.Models;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tests.Rendering;

namespace Zorvan.Engine.Tests.Models;

public class ModelRenderingTests
{
    /// <summary>
    /// On the plane x = 0 and looking along it, so that points mirrored in x are equally far away.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 1.5f, -6);

    [Fact]
    public void A_model_submits_one_item_a_submesh_skinned_ones_with_their_palette_and_culled_by_their_bones()
    {
        using var scene = new RenderScene();
        var (backend, recorder) = ItemRecorder.Create();
        RenderSystem.Install(scene.Host, backend);
        scene.AddCamera(Eye, new Vector3(0, 1, 0));
        var model = GltfModelReader.Read(GlbFixture.Build(), "Assets/Toy.prefab");
        var root = model.Instantiate(scene.Host);
        scene.Step();

        // The body's two submeshes and the hat.
        Assert.Equal(3, recorder.Items.Count);
        // A palette marks an item as skinned. The hat hangs on a bone as a rigid mesh and has
        // none.
        var skinned = recorder.Items.Where(i => i.Palette is not null).ToList();
        Assert.Equal([0, 1], skinned.Select(i => i.SubMesh).Order().ToArray());
        Assert.Equal(["Body", "Skin"], skinned.OrderBy(i => i.SubMesh).Select(i => i.Material.Name).ToArray());
        // The palette already carries vertices into world space, so any other world matrix would
        // move them twice.
        Assert.All(skinned, i => Assert.Equal(Matrix4x4.Identity, i.World));

        // Moving the skeleton away (not the renderer's own object) takes the skinned body out of view.
        root.GetComponent<ModelInstance>()!.FindBone("bone_root")!.Position = new Vector3(0, 0, -50);
        scene.Step();
        Assert.DoesNotContain(recorder.Items, i => i.Palette is not null);
    }

    [Fact]
    public void The_opaque_parts_of_two_figures_at_one_distance_are_drawn_figure_by_figure()
    {
        using var scene = new RenderScene();
        var (backend, recorder) = ItemRecorder.Create();
        RenderSystem.Install(scene.Host, backend);
        scene.AddCamera(Eye, new Vector3(0, 1, 0));
        var model = GltfModelReader.Read(GlbFixture.Build(), "Assets/Toy.prefab");
        // Mirrored about the camera's axis: every part of one has a twin at the same distance in the other.
        var left = model.Instantiate(scene.Host);
        var right = model.Instantiate(scene.Host);
        left.GetComponent<ModelInstance>()!.FindBone("bone_root")!.Position = new Vector3(-1, 0, 0);
        right.GetComponent<ModelInstance>()!.FindBone("bone_root")!.Position = new Vector3(1, 0, 0);
        // Each wears a skinned part on the same bones whose middle is nearer the camera than the body's.
        foreach (var figure in new[] { left, right })
            WearPart(figure.GetComponent<ModelInstance>()!.SkinnedRenderers()[0], new Vector3(0, 0, -0.8f));
        // Sorted by distance alone, both near parts would come first and the bodies after them,
        // for example left, right, left, left, right, right: three changes of figure instead of
        // one.
        scene.Step();

        var figures = recorder.Items.Where(i => i.Palette is not null).Select(i => i.Figure).ToList();
        // Each figure gives three skinned items: two submeshes of the body and one worn part.
        Assert.Equal(6, figures.Count);
        // Checked first because two missing figures would compare as the same one below.
        Assert.All(figures, f => Assert.NotNull(f));
        // Each figure's items follow one another: the figure changes once.
        Assert.Equal(1, figures.Zip(figures.Skip(1)).Count(pair => !ReferenceEquals(pair.First, pair.Second)));
    }

    /// <summary>A copy of the body's mesh, moved by <paramref name="offset"/>, skinned to the body's bones.</summary>
    private static void WearPart(SkinnedMeshRenderer body, Vector3 offset)
    {
        var source = body.SharedMesh!;
        // The offset is applied to the unskinned vertices while the bind poses stay the same, so
        // the part keeps its distance from the body however the bones move.
        var positions = source.Positions.ToArray().Select(p => p + offset).ToArray();
        var mesh = new Mesh("part");
        mesh.SetData(positions, source.Normals, source.Uvs, source.Indices);
        // One submesh spans all the indices, so the part adds a single item and needs a single
        // material.
        mesh.SetSubMeshes([new SubMesh(0, source.Indices.Length)]);
        mesh.SetSkin(source.BoneWeights, source.BindPoses);
        var part = new GameObject(body.Host, "part");
        part.Transform.SetParent(body.Transform, worldPositionStays: false);
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Materials = [body.Materials[0]];
        // The copied weights refer to bones by index, so the list must be the body's own, in the
        // same order.
        renderer.Bones = body.Bones;
        renderer.RootBone = body.RootBone;
    }

    [Fact]
    public void Material_modes_from_the_file_reach_the_materials()
    {
        // The JSON is changed inside otherwise valid bytes, so the modes pass through the same
        // reader as any file.
        var bytes = GlbFixture.PatchJson(GlbFixture.Build(), json =>
        {
            var body = json["materials"]![0]!.AsObject();
            body["alphaMode"] = "BLEND";
            body["doubleSided"] = true;
            var skin = json["materials"]![1]!.AsObject();
            skin["alphaMode"] = "MASK";
            skin["alphaCutoff"] = 0.3;
        });
        var model = GltfModelReader.Read(bytes, "Assets/Toy.prefab");
        // The node holds an index into the model's meshes, and the materials follow the order of
        // that mesh's submeshes.
        var materials = model.Meshes[model.FindNode("Body")!.Mesh].Materials;

        Assert.Equal((AlphaMode.Blend, true, true), (materials[0].AlphaMode, materials[0].DoubleSided, materials[0].IsTransparent));
        // A cut-out material is not transparent: it keeps its threshold and stays among the opaque
        // ones.
        Assert.Equal((AlphaMode.Mask, 0.3f, false), (materials[1].AlphaMode, materials[1].AlphaCutoff, materials[1].IsTransparent));
    }

    [Fact]
    public void A_copied_renderer_is_drawn_beside_its_original_and_leaving_does_not_take_the_original_with_it()
    {
        using var scene = new RenderScene();
        scene.AddCamera(new Vector3(0, 2, -10), Vector3.Zero);
        var original = scene.AddBox(Vector3.Zero);
        scene.AddBox(new Vector3(2, 0, 0));
        scene.Step();

        var copy = EngineObject.Instantiate(original.GameObject);
        scene.Step();
        // Both the world's list and the drawn frame are checked: two boxes and the copy make
        // three.
        Assert.Equal(3, scene.World.Renderers.Length);
        Assert.Equal(3, scene.Backend.LastFrame.Items);

        copy.SetActive(false);
        scene.Step();
        Assert.Equal(2, scene.World.Renderers.Length);
        // The count of 2 would also hold if the original had gone and the copy stayed, so the
        // original is looked for by itself.
        Assert.Contains(original, scene.World.Renderers.ToArray());
    }

    [Fact]
    public void A_blob_shadow_lies_on_the_ground_below_and_fades_as_its_object_rises()
    {
        using var scene = new RenderScene();
        // Physics is set up on the host before the first collider is added; the returned system is
        // not needed here.
        PhysicsSystem.Of(scene.Host);
        var step = new GameObject(scene.Host, "Step");
        step.Transform.Position = new Vector3(0, 0.5f, 0);
        // One unit high and centred at 0.5, the box has its top at y = 1 and reaches 4 units to
        // each side.
        step.AddComponent<ColliderComponent>().Collider = new BoxCollider(new Vector3(8, 1, 8));
        var character = new GameObject(scene.Host, "Character");
        character.Transform.Position = new Vector3(0, 1f, 0);
        // The capsule's centre is half its height above the object, which puts its foot at the
        // object's origin, on top of the step.
        character.AddComponent<ColliderComponent>().Collider = new CapsuleCollider(0.3f, 1f) { Center = new Vector3(0, 0.5f, 0) };
        var shadow = character.AddComponent<BlobShadow>();
        scene.Step();
        scene.Step();

        var disc = shadow.Disc!;
        // Comparing to one decimal lets the disc lie a few hundredths above the surface.
        Assert.Equal(1f, disc.Position.Y, 1);
        var material = disc.GetComponent<MeshRenderer>()!.Material!;
        var onGround = material.Color.A;
        Assert.Equal(shadow.Darkness, onGround, 2);

        // Three units above the step but still over it: the disc follows in x, keeps its height
        // and loses more than half its opacity.
        character.Transform.Position = new Vector3(1f, 4f, 0);
        scene.Step();
        Assert.Equal(1f, disc.Position.Y, 1);
        Assert.Equal(1f, disc.Position.X, 3);
        Assert.True(material.Color.A < onGround * 0.5f, $"the shadow fades with height: {material.Color.A}");

        // At x = 10 the object is past the step's edge at 4, so no collider lies below and the
        // disc takes the shadow's GroundHeight.
        character.Transform.Position = new Vector3(10f, 1f, 0);
        scene.Step();
        Assert.Equal(shadow.GroundHeight, disc.Position.Y, 1);
    }

    /// <summary>
    /// A backend that keeps the items of each drawn view. Made as a proxy of the interface, so it only knows the calls
    /// it records and stays right whatever else a backend is asked to do.
    /// </summary>
    public class ItemRecorder : DispatchProxy
    {
        public List<RenderItem> Items { get; } = [];

        /// <summary>
        /// The generated proxy both implements the interface and derives from ItemRecorder, so the
        /// two returned references are one object.
        /// </summary>
        public static (IRenderBackend Backend, ItemRecorder Recorder) Create()
        {
            var backend = Create<IRenderBackend, ItemRecorder>();
            return (backend, (ItemRecorder)(object)backend);
        }

        /// <summary>
        /// Calls made through the interface arrive here by method name. BeginFrame empties the list
        /// and DrawScene adds to it, so several views in one frame add up.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            switch (method?.Name)
            {
                // A property read arrives under its getter's name, which nameof would not give.
                case "get_ScreenSize":
                    return new ScreenSize(800, 600);
                case nameof(IRenderBackend.BeginFrame):
                    Items.Clear();
                    return null;
                case nameof(IRenderBackend.DrawScene):
                    // Copied out, so the recorded items do not depend on the view after the call.
                    Items.AddRange(((RenderView)args![0]!).Items.ToArray());
                    return null;
                default:
                    // A value type needs a boxed default, because the proxy cannot unbox null.
                    // Void counts as a value type in reflection but cannot be created, so it gets
                    // null like the reference types.
                    return method is { ReturnType.IsValueType: true } m && m.ReturnType != typeof(void) ? Activator.CreateInstance(m.ReturnType) : null;
            }
        }
    }
}
