/*
 * Checks that animation read from a GLB file reaches the right bones. The fixture's bytes become a
 * ModelAsset, its clips become states of an AnimatorController, an Animator samples them into
 * poses, and AnimatorComponent.ApplyPose writes those poses to the bones of an instance.
 * Controller and Animated build that chain for the tests, and Same compares the rotations that
 * come out. Two tests leave animation aside and check how skinned parts bind by bone name to
 * another skeleton. xUnit builds the class anew for each test, so the engine and model are shared
 * only within one test.
 */
using System.Numerics;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Models;

public class ModelAnimationTests : IDisposable
{
    /// <summary>
    /// Poses are looked up by the whole path from the armature down, while FindBone takes the bare
    /// bone name.
    /// </summary>
    private const string HeadPath = "Armature/bone_root/bone_chd";
    private const string RootPath = "Armature/bone_root";
    private readonly TestEngine engine = new();
    /// <summary>
    /// Instances made from this asset have skeletons of their own but equal bone names, which is
    /// what lets parts move between them.
    /// </summary>
    private readonly ModelAsset model = GltfModelReader.Read(GlbFixture.Build(), "Assets/Models/Toy.prefab");

    public void Dispose() => engine.Dispose();

    // The file turns the head +90 degrees about its +Z; mirrored into the engine's space that is -90 degrees about +Z.
    private static Quaternion HeadTurn(float fraction) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2 * fraction);

    /// <summary>
    /// The head turns evenly, so 0.25 s gives a quarter of the 90 degrees, while the root holds 0
    /// until its key at 0.5 s and then reads -1. At 3 s the pose is still the one at the end of the
    /// clip: Run holds its last keys and does not loop.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0f)]
    [InlineData(0.5f, 0.5f, -1f)]
    [InlineData(0.75f, 0.75f, -1f)]
    [InlineData(3f, 1f, -1f)]
    public void A_clip_sampled_at_known_times_gives_the_expected_bone_poses(float time, float turned, float rootX)
    {
        // No object is needed here: the animator is sampled alone and its poses are read back by
        // path.
        var animator = new Animator(Controller(out _));
        animator.Update(time);

        Assert.True(animator.TryGetTransformPose(HeadPath, out var head));
        Assert.True(Same(HeadTurn(turned), head.Rotation), $"head at {time} s is {head.Rotation}");
        // The clip has only rotation keys for the head, and Parts says so, which keeps the pose's
        // other values from being taken as animated.
        Assert.Equal(TransformParts.Rotation, head.Parts);
        Assert.True(animator.TryGetTransformPose(RootPath, out var root));
        // Translation keys step: the root jumps at 0.5 s instead of sliding there (x mirrored).
        Assert.Equal(new Vector3(rootX, GlbFixture.RootHeight, 0), root.Position);
    }

    [Fact]
    public void Playing_a_clip_moves_the_bones_and_a_part_on_a_bone_follows_it()
    {
        var (instance, component) = Animated(Controller(out _));
        var head = instance.FindBone("bone_chd")!;
        var hat = head.Find("Hat")!;
        // Parented without keeping its world place, the accessory takes over the head's frame, so
        // its local 0.1 is measured along the head's own up axis.
        var accessory = new GameObject(engine.Host, "Accessory");
        accessory.Transform.SetParent(head, worldPositionStays: false);
        accessory.Transform.LocalPosition = new Vector3(0, 0.1f, 0);

        // The third argument is a fraction of the clip, so 1 is its end. ApplyPose then moves the
        // bones directly, with no Update or engine step between.
        component.Animator!.Play("Run", 0, 1f);
        component.ApplyPose();

        // Turned -90 degrees about Z, the head's up points along +X: what sits above it now sits beside it.
        Assert.True(Vector3.Distance(head.Position + new Vector3(GlbFixture.HatOffset, 0, 0), hat.Position) < 1e-4f, $"{hat.Position}");
        Assert.True(Vector3.Distance(head.Position + new Vector3(0.1f, 0, 0), accessory.Transform.Position) < 1e-4f);
        Assert.Equal(-1f, instance.FindBone("bone_root")!.LocalPosition.X, 4);
    }

    [Fact]
    public void A_skinned_part_rebound_to_another_skeleton_follows_that_skeleton()
    {
        // Both skeletons come from one model, so each bone the costume's renderer needs has a
        // namesake in the body.
        var baseBody = model.Instantiate(engine.Host).GetComponent<ModelInstance>()!;
        var costume = model.Instantiate(engine.Host).GetComponent<ModelInstance>()!;
        var renderer = costume.SkinnedRenderers()[0];
        // The result lists the bone names that found no match; an empty list means the renderer is
        // fully bound.
        var missing = baseBody.AdoptSkinnedParts(costume.GameObject);

        Assert.Empty(missing);
        Assert.Same(baseBody.Transform, renderer.Transform.Parent);
        Assert.Same(baseBody.FindBone("bone_chd"), renderer.Bones[1]);
        Assert.Same(baseBody.FindBone("bone_root"), renderer.RootBone);
        // A palette entry joins the bind pose with the bone's present place, so at rest the two
        // cancel out. Raising the root by 2 therefore shows as a Y of 2 in its own entry and in
        // that of the head, its child.
        baseBody.FindBone("bone_root")!.LocalPosition += new Vector3(0, 2, 0);
        renderer.UpdatePalette();
        Assert.Equal(2f, renderer.Palette[0].Translation.Y, 4);
        Assert.Equal(2f, renderer.Palette[1].Translation.Y, 4);

        // BoneNames sets what each palette slot looks for. A name that is not found is returned,
        // and its slot falls back to the renderer's own matrix, so vertices weighted to it stay
        // with the renderer.
        renderer.BoneNames = ["bone_root", "bone_gone"];
        Assert.Equal(["bone_gone"], renderer.RebindByName(baseBody.Transform));
        renderer.UpdatePalette();
        Assert.Equal(renderer.Transform.LocalToWorldMatrix, renderer.Palette[1]);
    }

    [Fact]
    public void A_part_bringing_a_chain_the_body_lacks_splices_it_under_the_bone_of_its_parent_name()
    {
        var baseBody = model.Instantiate(engine.Host).GetComponent<ModelInstance>()!;
        // The two extra joints follow the root and the head in the joint list, hence Bones[2] and
        // Bones[3] below.
        var longHair = GltfModelReader.Read(GlbFixture.Build(new GlbFixture.Options { ExtraJoints = 2 }), "Assets/Hair.prefab")
            .Instantiate(engine.Host).GetComponent<ModelInstance>()!;
        var renderer = longHair.SkinnedRenderers()[0];

        // Nothing is reported missing although the body has no hair bones: the chain is brought
        // over and counts as found.
        Assert.Empty(baseBody.AdoptSkinnedParts(longHair.GameObject));
        var head = baseBody.FindBone("bone_chd")!;
        var chain = baseBody.FindBone("bone_hair00")!;
        Assert.Same(head, chain.Parent);
        Assert.Same(chain, renderer.Bones[2]);
        Assert.Same(baseBody.FindBone("bone_hair01"), renderer.Bones[3]);

        // Only the body's head is moved. If the last hair joint's entry rises by the same 1, the
        // whole chain really hangs from this skeleton.
        head.LocalPosition += new Vector3(0, 1, 0);
        renderer.UpdatePalette();
        Assert.Equal(1f, renderer.Palette[3].Translation.Y, 4);

        // With splicing off the extra joint is reported instead. A fresh body is needed, because
        // baseBody already owns a bone_hair00 from the splice above.
        var plain = GltfModelReader.Read(GlbFixture.Build(new GlbFixture.Options { ExtraJoints = 1 }), "Assets/Other.prefab").Instantiate(engine.Host);
        Assert.Equal(["bone_hair00"], model.Instantiate(engine.Host).GetComponent<ModelInstance>()!.AdoptSkinnedParts(plain, spliceExtraBones: false));
    }

    [Fact]
    public void A_masked_layer_moves_only_its_bones_and_its_weight_blends_them()
    {
        var run = model.FindClip("Run")!;
        var idle = model.FindClip("Idle")!;
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Idle", idle);
        // Layers are numbered in the order they are added, so this one is 1 in the Play calls
        // below.
        var upper = controller.AddLayer("Head", defaultWeight: 0.5f);
        upper.AddState("Run", run);
        // Run also moves the root to -1, so a root that stays at 0 shows that the mask holds that
        // movement back.
        upper.Mask = new AnimationMask("bone_chd");
        var (instance, component) = Animated(controller);
        var root = instance.FindBone("bone_root")!;
        var head = instance.FindBone("bone_chd")!;

        // Half way through Idle the root's scale is 1.5. It comes from the base layer, which has
        // no mask.
        component.Animator!.Play("Idle", 0, 0.5f);
        component.Animator.Play("Run", 1, 1f);
        component.ApplyPose();

        Assert.Equal(new Vector3(0, GlbFixture.RootHeight, 0), root.LocalPosition);
        Assert.Equal(1.5f, root.LocalScale.X, 4);
        // Half of the 90 degree turn is left at weight 0.5, blended with the rest rotation because
        // Idle does not turn the head.
        Assert.True(Same(HeadTurn(0.5f), head.LocalRotation), $"half weight turns the head half way: {head.LocalRotation}");

        component.Animator.SetLayerWeight(component.Animator.GetLayerIndex("Head"), 1);
        // A step of 0 s samples the layers again with the new weight without moving either clip
        // on.
        component.Animator.Update(0);
        component.ApplyPose();
        Assert.True(Same(HeadTurn(1f), head.LocalRotation));
        Assert.Equal(new Vector3(0, GlbFixture.RootHeight, 0), root.LocalPosition);
    }

    [Fact]
    public void A_cross_fade_blends_from_one_clip_to_the_next_and_bones_only_one_animates_return_to_rest()
    {
        var controller = new AnimatorController().AddParameter("Running", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", model.FindClip("Idle")!);
        var run = layer.AddState("Run", model.FindClip("Run")!);
        // The fade lasts one second, so the single half-second Update below both starts it and
        // brings it to its middle.
        idle.AddTransition(run, new AnimatorCondition(AnimatorConditionMode.If, "Running")).Duration = 1f;
        var (instance, component) = Animated(controller);
        var root = instance.FindBone("bone_root")!;
        var animator = component.Animator!;

        animator.SetBool("Running", true);
        animator.Update(0.5f);
        component.ApplyPose();

        Assert.True(animator.IsInTransition(0));
        // Idle scales the root, Run does not: half way through the fade the scale is half way back to rest.
        var idleScale = 1 + 0.5f / 2;
        // At 0.5 s Idle's scale is 1.25; mixed evenly with the rest scale of 1 that gives 1.125.
        Assert.Equal((idleScale + 1) / 2, root.LocalScale.X, 3);
        // Idle leaves the head at rest and Run has it at 45 degrees by now, so the even mix is a
        // turn of 22.5 degrees.
        Assert.True(Same(Quaternion.Slerp(Quaternion.Identity, HeadTurn(0.5f), 0.5f), instance.FindBone("bone_chd")!.LocalRotation));
    }

    [Fact]
    public void Clip_events_from_the_file_fire_once_as_playback_passes_them()
    {
        var (_, component) = Animated(Controller(out _));
        var fired = new List<string>();
        component.Animator!.EventFired += e => fired.Add(e.FunctionName + ":" + e.StringParameter);

        // The event lies between 0.2 s and 0.3 s: the first step stops short of it, the second
        // passes it, and the long third one runs beyond the clip's end without firing it again.
        component.Animator.Update(0.2f);
        Assert.Empty(fired);
        component.Animator.Update(0.1f);
        component.Animator.Update(2f);
        Assert.Equal(["Footstep:left"], fired);
    }

    [Fact]
    public void A_bone_moved_under_another_parent_is_found_again_by_name_on_rebind()
    {
        var (instance, component) = Animated(Controller(out _));
        var head = instance.FindBone("bone_chd")!;
        var elsewhere = new GameObject(engine.Host, "Container");
        elsewhere.Transform.SetParent(instance.Transform, worldPositionStays: false);
        head.SetParent(elsewhere.Transform, worldPositionStays: false);

        // Animated has already bound the clip to the bones at their first paths. The head's path
        // has changed since, so it must be bound again before playing.
        component.Rebind();
        component.Animator!.Play("Run", 0, 1f);
        component.ApplyPose();

        Assert.True(Same(HeadTurn(1f), head.LocalRotation));
    }

    [Fact]
    public void A_copied_character_animates_its_own_bones_with_an_animator_of_its_own()
    {
        var (original, component) = Animated(Controller(out _));
        var copyRoot = EngineObject.Instantiate(original.GameObject);
        var copy = copyRoot.GetComponent<AnimatorComponent>()!;

        Assert.NotSame(component.Animator, copy.Animator);
        // The copied renderer must point at the copied bones; otherwise the copy's mesh would
        // follow the original's skeleton.
        Assert.Same(copyRoot.GetComponent<ModelInstance>()!.FindBone("bone_chd"), copyRoot.GetComponent<ModelInstance>()!.SkinnedRenderers()[0].Bones[1]);
        copy.Animator!.Play("Run", 0, 1f);
        copy.ApplyPose();
        // The original is posed last and at the start of the clip. Had the two shared bones or
        // playback state, this would undo the copy's full turn.
        component.Animator!.Play("Run", 0, 0f);
        component.ApplyPose();

        Assert.True(Same(HeadTurn(1f), copyRoot.GetComponent<ModelInstance>()!.FindBone("bone_chd")!.LocalRotation));
        Assert.True(Same(Quaternion.Identity, original.FindBone("bone_chd")!.LocalRotation));
    }

    /// <summary>
    /// Run is the first state of the only layer, so an animator plays it from time 0 without a call
    /// to Play.
    /// </summary>
    private AnimatorController Controller(out AnimatorState state)
    {
        var controller = new AnimatorController();
        state = controller.AddLayer("Base").AddState("Run", model.FindClip("Run")!);
        return controller;
    }

    /// <summary>
    /// The controller is set before Rebind, which ties its clips to the bones of this instance;
    /// callers then rely on Animator not being null.
    /// </summary>
    private (ModelInstance Instance, AnimatorComponent Component) Animated(AnimatorController controller)
    {
        var root = model.Instantiate(engine.Host);
        var component = root.AddComponent<AnimatorComponent>();
        component.Controller = controller;
        component.Rebind();
        return (root.GetComponent<ModelInstance>()!, component);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the limit lets through a difference of about 1.6 degrees.
    /// </summary>
    private static bool Same(Quaternion expected, Quaternion actual) => MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f;
}
