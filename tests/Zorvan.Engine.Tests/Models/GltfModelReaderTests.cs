/*
 * Checks the path from binary glTF bytes to a usable model. GlbFixture builds a small skinned
 * figure with a hat in memory, GltfModelReader.Read turns it into nodes, meshes, skins and clips,
 * and Instantiate creates the object tree in the engine's host. The tests compare names and
 * indices at both stages, check the geometry after the change of coordinate space, and feed in
 * damaged files that must fail with a ModelFormatException.
 */
using System.Numerics;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Models;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Models;

public class GltfModelReaderTests : IDisposable
{
    /// <summary>
    /// Only a label here, since the bytes come from memory; errors must repeat it so that a bad
    /// asset can be found.
    /// </summary>
    private const string Address = "Assets/Models/Toy.prefab";
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_model_loads_with_its_hierarchy_bones_materials_and_clip_lengths()
    {
        var model = GltfModelReader.Read(GlbFixture.Build(), Address);

        Assert.Equal("Toy", model.Name);
        Assert.Equal(
            ["Armature", "Armature/bone_root", "Armature/bone_root/bone_chd", "Armature/bone_root/bone_chd/Hat", "Armature/Body"],
            model.Nodes.Select(n => n.Path).ToArray());
        // Joints and the skeleton root are indices into Nodes, so names are looked up through the
        // node list. Joint order must hold, because vertices refer to bones by position.
        var skin = Assert.Single(model.Skins);
        Assert.Equal(["bone_root", "bone_chd"], skin.Joints.Select(j => model.Nodes[j].Name).ToArray());
        Assert.Equal("bone_root", model.Nodes[skin.SkeletonRoot].Name);

        // The node stores an index into Meshes. Body has two submeshes and needs one material for
        // each, in the same order.
        var body = model.Meshes[model.FindNode("Body")!.Mesh];
        Assert.Equal(2, body.Mesh.SubMeshCount);
        Assert.True(body.Mesh.IsSkinned);
        Assert.Equal(2, body.Mesh.BindPoses.Length);
        Assert.Equal(["Body", "Skin"], body.Materials.Select(m => m.Name).ToArray());
        Assert.NotNull(body.Materials[1].Texture);
        var hat = model.Meshes[model.FindNode("Hat")!.Mesh];
        Assert.False(hat.Mesh.IsSkinned);
        Assert.Equal(0.3f, hat.Materials[0].EmissiveColor.R, 3);

        var run = model.FindClip("Run")!;
        Assert.Equal(1f, run.Length, 4);
        Assert.False(run.Loop);
        // The event time is in seconds: 0.25 in a clip that lasts 1.
        Assert.Equal(("Footstep", "left", 0.25f), (run.Events[0].FunctionName, run.Events[0].StringParameter, run.Events[0].Time));
        var idle = model.FindClip("Idle")!;
        Assert.Equal(2f, idle.Length, 4);
        Assert.True(idle.Loop);
    }

    [Fact]
    public void Instantiating_gives_the_object_tree_with_bones_found_by_name_and_the_skin_bound_to_them()
    {
        var model = GltfModelReader.Read(GlbFixture.Build(), Address);
        var root = model.Instantiate(engine.Host);
        var instance = root.GetComponent<ModelInstance>()!;

        var head = instance.FindBone("bone_chd")!;
        Assert.Equal("bone_root", head.Parent!.Name);
        // The position adds up along the parents, so the head sits at the root's height plus its
        // own offset.
        Assert.Equal(new Vector3(0, GlbFixture.RootHeight + GlbFixture.HeadOffset, 0), head.Position);
        var renderer = Assert.Single(instance.SkinnedRenderers());
        Assert.Equal(["bone_root", "bone_chd"], renderer.BoneNames);
        // Same, not Equal: the renderer must hold the very transforms of the instance, or moving a
        // bone would not move the skin.
        Assert.Same(head, renderer.Bones[1]);
        Assert.Same(instance.FindBone("bone_root"), renderer.RootBone);
        Assert.NotNull(root.Transform.Find("Armature/bone_root/bone_chd/Hat")!.GetComponent<MeshRenderer>());
        Assert.Null(instance.FindBone("bone_missing"));
    }

    /// <summary>
    /// A palette matrix combines a bone's bind pose with its current pose. Right after
    /// instantiation the two cancel out, so anything but identity would distort the resting mesh.
    /// UpdatePalette has to run before Palette is read.
    /// </summary>
    [Fact]
    public void At_the_bind_pose_the_palette_leaves_every_vertex_where_it_is()
    {
        var model = GltfModelReader.Read(GlbFixture.Build(), Address);
        var renderer = model.Instantiate(engine.Host).GetComponent<ModelInstance>()!.SkinnedRenderers()[0];
        renderer.UpdatePalette();
        foreach (var matrix in renderer.Palette)
            Assert.True(Near(matrix, Matrix4x4.Identity), $"palette {matrix} is not identity at bind");
    }

    /// <summary>
    /// Mirroring one axis reverses the winding of triangles, so the reader has to compensate. The
    /// cross product of two edges gives the side a triangle faces, and its dot product with the
    /// stored normal must be positive.
    /// </summary>
    [Fact]
    public void The_file_space_is_mirrored_so_faces_still_face_outwards()
    {
        var model = GltfModelReader.Read(GlbFixture.Build(), Address);
        var mesh = model.Meshes[model.FindNode("Hat")!.Mesh].Mesh;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, normals[indices[t]]) > 0, "the triangle faces the way its normal points");
            // Catches the case where normals and winding are both flipped and still agree. It
            // relies on the box surrounding its origin, so that a triangle's centre points
            // outwards.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, "the triangle faces out of the box");
        }
    }

    /// <summary>
    /// Each row gives a name, build options, a function that spoils the finished bytes and a
    /// fragment the message must contain. Some faults are built in through the options, and the
    /// others are made afterwards. Seven bytes is less than the 12-byte glTF header, and the
    /// oversized case exceeds the limit by a single byte.
    /// </summary>
    public static TheoryData<string, GlbFixture.Options?, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "not glTF", null, _ => "hello, this is not a model"u8.ToArray(), "magic" },
        { "truncated", null, bytes => bytes[..(bytes.Length / 2)], "truncated" },
        { "too short", null, bytes => bytes[..7], "too few" },
        { "oversized", null, _ => new byte[GltfModelReader.MaxFileBytes + 1], "more than" },
        { "garbled json", null, Garble, "not valid binary glTF" },
        { "broken texture", new GlbFixture.Options { BrokenTexture = true }, bytes => bytes, "texture 0 of material 'Skin'" },
        { "texture in a missing file", null, bytes => GlbFixture.PatchJson(bytes, json => json["images"]![0] = new System.Text.Json.Nodes.JsonObject { ["uri"] = "missing.png" }), "missing.png" },
        { "weight outside the skin", new GlbFixture.Options { WeightOutsideSkin = true }, bytes => bytes, "JOINTS_0" },
        { "joint outside the scene", new GlbFixture.Options { JointOutsideScene = true }, bytes => bytes, "Node[5]" },
        { "unknown joint", new GlbFixture.Options { UnknownJoint = true }, bytes => bytes, "999" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_an_error_naming_the_address_and_the_problem(string _, GlbFixture.Options? options,
        Func<byte[], byte[]> spoil, string problem)
    {
        var bytes = spoil(GlbFixture.Build(options));
        // The exception type matters as well: xUnit's Throws accepts no other type, so a raw
        // parser or index exception would fail the test.
        var error = Assert.Throws<ModelFormatException>(() => GltfModelReader.Read(bytes, Address));
        Assert.Equal(Address, error.Address);
        Assert.Contains(Address, error.Message);
        Assert.True(error.Message.Contains(problem, StringComparison.Ordinal), error.Message);
    }

    // Overwrites the start of the JSON chunk, keeping the header and chunk lengths intact.
    private static byte[] Garble(byte[] bytes)
    {
        var copy = bytes.ToArray();
        // Offset 20 follows the 12-byte file header and the 8-byte chunk header, so the length
        // checks pass and the JSON parser is what fails.
        for (var i = 20; i < 40; i++) copy[i] = (byte)'#';
        return copy;
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, since products of float matrices
    /// rarely come out as exact identities.
    /// </summary>
    internal static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance = 1e-4f)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > tolerance) return false;
        return true;
    }
}
