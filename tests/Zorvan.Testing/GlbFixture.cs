using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace Zorvan.Testing;

/// <summary>
/// Writes small binary glTF models for tests and benchmarks: a toy figure standing on the origin, its lower body
/// skinned to "bone_root" and its upper body to "bone_chd", a rigid hat under "bone_chd", and two clips: "Run"
/// (bone_chd turns 90 degrees about the file's +Z in one second, linear; bone_root steps to x = 1 at 0.5 s; a
/// "Footstep" event at 0.25 s; not looping) and "Idle" (bone_root scales to 2 over two seconds, looping). The options
/// break it in the ways a bad file can be broken.
/// </summary>
public static class GlbFixture
{
    public const float RootHeight = 0.5f;
    public const float HeadOffset = 0.5f;
    public const float HatOffset = 0.3f;

    public sealed record Options
    {
        public bool WithTexture { get; init; } = true;

        /// <summary>The texture's bytes are not an image.</summary>
        public bool BrokenTexture { get; init; }

        /// <summary>A vertex is weighted to a bone index the skin does not have.</summary>
        public bool WeightOutsideSkin { get; init; }

        /// <summary>The skin names a joint node that is not part of the scene.</summary>
        public bool JointOutsideScene { get; init; }

        /// <summary>The skin names a node index the file does not have.</summary>
        public bool UnknownJoint { get; init; }

        public Vector4 BodyColor { get; init; } = new(0.2f, 0.45f, 0.95f, 1f);
        public Vector4 HeadColor { get; init; } = new(1f, 0.85f, 0.7f, 1f);

        /// <summary>Joints added beyond the two named ones, in a chain under bone_chd (a long hair or tail).</summary>
        public int ExtraJoints { get; init; }
    }

    public static byte[] Build(Options? options = null)
    {
        options ??= new Options();
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var root = armature.CreateNode("bone_root");
        root.LocalMatrix = Matrix4x4.CreateTranslation(0, RootHeight, 0);
        var head = root.CreateNode("bone_chd");
        head.LocalMatrix = Matrix4x4.CreateTranslation(0, HeadOffset, 0);
        var joints = new List<Node> { root, head };
        var tip = head;
        for (var i = 0; i < options.ExtraJoints; i++)
        {
            tip = tip.CreateNode($"bone_hair{i:00}");
            tip.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.05f, -0.02f);
            joints.Add(tip);
        }

        var body = model.CreateMaterial("Body");
        body.InitializePBRMetallicRoughness();
        SetColor(body, options.BodyColor);
        var skin = model.CreateMaterial("Skin");
        skin.InitializePBRMetallicRoughness();
        SetColor(skin, options.HeadColor);
        if (options.WithTexture)
        {
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(options.BrokenTexture ? BrokenPng() : CheckerPng()));
            var channel = skin.FindChannel("BaseColor")!.Value;
            channel.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        }
        var hatMaterial = model.CreateMaterial("Hat");
        hatMaterial.InitializePBRMetallicRoughness();
        SetColor(hatMaterial, new Vector4(0.95f, 0.2f, 0.25f, 1f));
        var emissive = hatMaterial.FindChannel("Emissive")!.Value;
        emissive.Color = new Vector4(0.3f, 0f, 0f, 1f);

        var mesh = model.CreateMesh("BodyMesh");
        AddBox(model, mesh, body, new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.35f), joint: 0, options.WeightOutsideSkin ? joints.Count + 3 : 0);
        AddBox(model, mesh, skin, new Vector3(0, 0.8f, 0), new Vector3(0.6f, 0.5f, 0.5f), joint: 1, 1);
        var bodyNode = armature.CreateNode("Body");
        bodyNode.Mesh = mesh;
        var skinDef = model.CreateSkin("BodySkin");
        // Bind matrices by hand: the library's own binding insists on one common ancestor, which a broken file lacks.
        skinDef.BindJoints(joints.Select(j => (j, Inverse(j.WorldMatrix))).ToArray());
        bodyNode.Skin = skinDef;

        var hatMesh = model.CreateMesh("HatMesh");
        AddBox(model, hatMesh, hatMaterial, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.3f), joint: -1, -1);
        var hat = head.CreateNode("Hat");
        hat.LocalMatrix = Matrix4x4.CreateTranslation(0, HatOffset, 0);
        hat.Mesh = hatMesh;

        var run = model.CreateAnimation("Run");
        run.CreateRotationChannel(head, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        }, true);
        run.CreateTranslationChannel(root, new Dictionary<float, Vector3>
        {
            [0f] = new(0, RootHeight, 0),
            [0.5f] = new(1, RootHeight, 0),
        }, false);
        run.Extras = JsonNode.Parse("""{ "loop": false, "events": [ { "time": 0.25, "function": "Footstep", "string": "left" } ] }""");

        var idle = model.CreateAnimation("Idle");
        idle.CreateScaleChannel(root, new Dictionary<float, Vector3> { [0f] = Vector3.One, [2f] = new(2, 2, 2) }, true);

        model.DefaultScene = scene;
        var bytes = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
        if (options.UnknownJoint)
            bytes = PatchJson(bytes, json => json["skins"]![0]!["joints"]!.AsArray()[1] = 999);
        if (options.JointOutsideScene)
        {
            // A node of the file that no scene holds stands in for the head bone.
            bytes = PatchJson(bytes, json =>
            {
                var nodes = json["nodes"]!.AsArray();
                nodes.Add(new JsonObject { ["name"] = "bone_stray" });
                json["skins"]![0]!["joints"]!.AsArray()[1] = nodes.Count - 1;
            });
        }
        return bytes;
    }

    /// <summary>Rewrites the JSON chunk of a binary glTF file, keeping its binary chunk.</summary>
    public static byte[] PatchJson(byte[] glb, Action<JsonObject> patch)
    {
        var jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        patch(json);
        var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        var padded = new byte[(text.Length + 3) / 4 * 4];
        Array.Fill(padded, (byte)' ');
        text.CopyTo(padded, 0);
        var rest = glb.AsSpan(20 + jsonLength).ToArray();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(0x46546C67);
        writer.Write(2);
        writer.Write(12 + 8 + padded.Length + rest.Length);
        writer.Write(padded.Length);
        writer.Write(0x4E4F534A);
        writer.Write(padded);
        writer.Write(rest);
        return stream.ToArray();
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    private static void SetColor(SharpGLTF.Schema2.Material material, Vector4 color)
    {
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
    }

    /// <summary>A box as one primitive, faces wound counter-clockwise seen from outside; joint -1 means not skinned.</summary>
    private static void AddBox(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, SharpGLTF.Schema2.Material material, Vector3 center,
        Vector3 size, int joint, int weightedIndex)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<uint>();
        var h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = (uint)positions.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                positions.Add(center + (n + u * c.X + v * c.Y) * h);
                normals.Add(n);
                uvs.Add((c + Vector2.One) / 2);
            }
            // (u, v, n) is right-handed, so corners in this order turn counter-clockwise about n.
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, normals.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, uvs.ToArray(), DimensionType.VEC2));
        if (joint >= 0)
        {
            var jointData = new ushort[positions.Count * 4];
            var weights = new Vector4[positions.Count];
            for (var i = 0; i < positions.Count; i++)
            {
                jointData[i * 4] = (ushort)(i == 0 ? weightedIndex : joint);
                weights[i] = Vector4.UnitX;
            }
            var bytes = MemoryMarshal.AsBytes(jointData.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(view, 0, positions.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            primitive.SetVertexAccessor("JOINTS_0", accessor);
            primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights, DimensionType.VEC4));
        }
        var indexBytes = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray();
        var indexView = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private static byte[] CheckerPng()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.SetPixel(0, 0, SKColors.White);
        bitmap.SetPixel(1, 1, SKColors.White);
        bitmap.SetPixel(1, 0, new SKColor(230, 230, 230));
        bitmap.SetPixel(0, 1, new SKColor(230, 230, 230));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // A PNG signature followed by nonsense: the file says it is an image but holds none.
    private static byte[] BrokenPng() => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8];
}
