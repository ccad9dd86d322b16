/*
 * Parses generated model files from memory and checks the names, times and order that lookups by
 * name or index depend on. The class fixture supplies one generator run, and each test pulls its
 * bytes out of that run by path through Read, so nothing here touches the disk directly. Avatar
 * bodies are checked for skeleton, skin and clips, props for their pivot and animation targets,
 * and the roller for its belt picture.
 */
using SharpGLTF.Schema2;
using Zorvan.ContentGen.Rig;

namespace Zorvan.ContentGen.Tests;

/// <summary>The written files read back as valid glTF with the skeleton, skins and clips the game relies on.</summary>
public sealed class ModelFileTests(GeneratedContent content) : IClassFixture<GeneratedContent>
{
    /// <summary>
    /// A body must hold exactly one clip of each name, with this length to three decimals and this
    /// loop flag in the clip's extras. A clip missing from this table is not looked at, so a new
    /// one needs a row here.
    /// </summary>
    private static readonly (string Clip, float Seconds, bool Loop)[] BodyClips =
    [
        ("idle", 2f, true), ("idleMood", 3f, false), ("walk", 0.8f, true), ("run", 0.5f, true), ("jump", 0.45f, false),
        ("doubleJump", 0.5f, false), ("fall", 0.6f, true), ("land", 0.3f, false), ("stumble", 0.5f, false),
        ("knockback", 1f, false), ("getUp", 0.6f, false), ("win", 1.2f, true), ("lose", 1.5f, true),
    ];

    /// <summary>
    /// Strict validation makes parsing itself a check: a file that breaks the glTF rules throws
    /// here, before any assertion of the calling test runs.
    /// </summary>
    private ModelRoot Read(string path) => ModelRoot.ParseGLB(content.Set.Files[path], new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });

    [Fact]
    public void Every_model_file_is_valid_binary_gltf()
    {
        foreach (var path in content.Set.Files.Keys.Where(p => p.EndsWith(".glb", StringComparison.Ordinal)))
        {
            var model = Read(path);
            Assert.True(model.LogicalMeshes.Count > 0, path);
            Assert.All(model.LogicalMeshes.SelectMany(m => m.Primitives), p => Assert.NotNull(p.Material));
        }
    }

    [Theory]
    [InlineData("models/avatar/cha0001.glb")]
    [InlineData("models/avatar/cha0002.glb")]
    [InlineData("models/avatar/cha0003.glb")]
    [InlineData("models/avatar/cha0004.glb")]
    [InlineData("models/avatar/cha0005.glb")]
    [InlineData("models/avatar/cha0006.glb")]
    [InlineData("models/avatar/Fallback/cha0001.glb")]
    public void A_body_has_the_named_bones_a_skin_in_depth_first_order_and_every_clip(string path)
    {
        var model = Read(path);
        var skin = model.LogicalSkins.Single();
        var joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint).ToList();
        var rootBone = model.DefaultScene.VisualChildren.Single(n => n.Name == AvatarRig.Root);
        // Joint indices in the vertices refer to this order, so the whole sequence is compared; a
        // missing, extra or swapped bone fails as well as a renamed one.
        Assert.Equal(DepthFirst(rootBone).Select(n => n.Name), joints.Select(j => j.Name));
        foreach (var bone in new[] { "bone_chd", "bone_cfe", "bone_cbk", "bone_ctl" })
        {
            Assert.Contains(bone, joints.Select(j => j.Name));
        }
        // The face bone must hang directly from the head, not merely somewhere below it.
        Assert.Equal(AvatarRig.Head, joints.Single(j => j.Name == AvatarRig.Face).VisualParent.Name);

        foreach (var (clip, seconds, loop) in BodyClips)
        {
            var animation = model.LogicalAnimations.Single(a => a.Name == clip);
            Assert.Equal(seconds, animation.Duration, 3);
            Assert.Equal(loop, (bool)animation.Extras!["loop"]!);
        }
        var walkEvents = model.LogicalAnimations.Single(a => a.Name == "walk").Extras!["events"]!.AsArray();
        // The walk lasts 0.8 s and loops, so steps at 0.2 and 0.6 fall evenly: 0.4 s apart within
        // a cycle, and 0.4 s again from 0.6 to 0.2 of the next.
        Assert.Equal([0.2f, 0.6f], walkEvents.Select(e => (float)e!["time"]!));
        Assert.All(walkEvents, e => Assert.Equal(AvatarClips.FootstepEvent, (string)e!["function"]!));
    }

    [Fact]
    public void Every_prop_names_the_pivot_it_has_and_the_hurdle_carries_its_cooldown_clip()
    {
        var props = content.Set.Files.Keys.Where(p => p.StartsWith("models/props/", StringComparison.Ordinal)).ToList();
        // An exact count, so adding or dropping a prop means changing this number too.
        Assert.Equal(31, props.Count);
        foreach (var path in props)
        {
            var model = Read(path);
            var pivot = model.DefaultScene.Extras!["prop"]!["pivot"];
            if (pivot is not null)
            {
                // A prop may leave its pivot out, but a named one must be a node that carries a
                // mesh itself, not an empty parent.
                Assert.Contains(model.LogicalNodes, n => n.Name == (string)pivot! && n.Mesh is not null);
            }
        }
        var hurdle = Read("models/props/hurdle.glb");
        Assert.Equal(["idle", "cooldown"], hurdle.LogicalAnimations.Select(a => a.Name));
        Assert.All(hurdle.LogicalAnimations.SelectMany(a => a.Channels), c => Assert.Equal("pivot", c.TargetNode.Name));
    }

    [Fact]
    public void The_roller_belt_alone_carries_a_repeating_picture_mapped_across_its_top()
    {
        var roller = Read("models/props/rollerPlatform.glb");
        var belt = roller.LogicalMaterials.Single(m => m.Name == "roller_belt");
        var texture = belt.FindChannel("BaseColor")!.Value.Texture;
        Assert.NotNull(texture);
        // A glTF texture without a sampler repeats by default, so a missing sampler counts as
        // REPEAT.
        Assert.Equal(TextureWrapMode.REPEAT, texture.Sampler?.WrapS ?? TextureWrapMode.REPEAT);
        Assert.True(texture.PrimaryImage.Content.IsPng);

        var primitive = roller.LogicalMeshes.SelectMany(m => m.Primitives).Single(p => p.Material == belt);
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var uvs = primitive.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        // Up-facing vertices take u from x: the ribs repeat along the way the belt slides.
        var top = Enumerable.Range(0, positions.Count).Where(i => primitive.GetVertexAccessor("NORMAL").AsVector3Array()[i].Y > 0.99f).ToList();
        // Assert.All passes on an empty list, so this keeps the next check from passing without
        // looking at a vertex.
        Assert.NotEmpty(top);
        // Positions and uvs share the vertex index. With a tile size of 0.5, for example, a vertex
        // at x = 1 would need u = 2.
        Assert.All(top, i => Assert.Equal(positions[i].X / Props.BeltTexture.TileSize, uvs[i].X, 3));
        Assert.True(top.Max(i => uvs[i].X) - top.Min(i => uvs[i].X) > 3, "the belt's top should span several repeats of its ribs");

        // No other paint of any prop has a repeating picture: only the belt scrolls. Folded plain colours sample their
        // palette at fixed points.
        var others = content.Set.Files.Keys.Where(p => p.StartsWith("models/props/", StringComparison.Ordinal))
            .SelectMany(p => Read(p).LogicalMaterials).Where(m => m.Name != "roller_belt" && !m.Name.EndsWith("_palette", StringComparison.Ordinal));
        Assert.All(others, m => Assert.Null(m.FindChannel("BaseColor")?.Texture));
    }

    /// <summary>
    /// Puts a node before the subtrees of its children, taken in order: A with children B (parent
    /// of C) and D gives A, B, C, D.
    /// </summary>
    private static IEnumerable<Node> DepthFirst(Node node) => node.VisualChildren.SelectMany(DepthFirst).Prepend(node);
}
