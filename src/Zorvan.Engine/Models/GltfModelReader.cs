/*
 * Turns the bytes of one .glb into a ModelAsset in two stages: checks on the raw bytes, then a
 * SharpGLTF parse whose result a Builder converts. The Builder works in a fixed order, because
 * each step needs indices made by the one before: the scene walk numbers the nodes, skins turn
 * joints into node numbers, meshes check their weights against a skin, and clips address nodes by
 * path. Materials and textures are read on demand while a mesh is read. What has been converted is
 * remembered by the file's own index, so things used twice in a file are shared in the result. The
 * static Mirror overloads are the one place where the change of handedness is defined, and poses,
 * vertices, bind matrices and keys go through them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;
using EngineMaterial = Zorvan.Engine.Rendering.Material;
using EngineMesh = Zorvan.Engine.Rendering.Mesh;
using EngineTexture = Zorvan.Engine.Rendering.Texture;
using GltfAlphaMode = SharpGLTF.Schema2.AlphaMode;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Zorvan.Engine.Models;

/// <summary>
/// Reads binary glTF 2.0 (.glb) into a <see cref="ModelAsset"/>. The file's right-handed space becomes the engine's
/// left-handed one by mirroring X (positions, normals, rotations, bind matrices) and reversing the triangle winding, so
/// a model facing +Z still faces +Z. Every problem (a bad header, a truncated or oversized file, an image that is not
/// there or does not decode, a skin naming nodes outside the scene, a weight on a bone the skin lacks) is reported as a
/// <see cref="ModelFormatException"/> naming the address.
/// <para>
/// Clips read their looping and events from the animation's extras:
/// <c>{ "loop": false, "events": [ { "time": 0.15, "function": "Footstep", "string": "left", "float": 0 } ] }</c>;
/// without extras a clip loops and has no events.
/// </para>
/// </summary>
public static class GltfModelReader
{
    /// <summary>The largest model file read (64 MiB); larger files are refused before parsing.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The most vertices one mesh may have.</summary>
    public const int MaxVerticesPerMesh = 1 << 20;

    /// <summary>
    /// Counted over all nodes in the file, also those outside the chosen scene. As it is checked
    /// before the recursive Walk, it bounds the depth of that recursion too.
    /// </summary>
    public const int MaxNodes = 8192;

    /// <summary>
    /// Compared as a little-endian number, so the file's first byte, 'g' (0x67), is the lowest byte
    /// here.
    /// </summary>
    private const uint GlbMagic = 0x46546C67; // "glTF"
    /// <summary>
    /// Magic, version and total length, four bytes each. The first chunk's length follows at offset
    /// 12, its type at 16 and its content at 20.
    /// </summary>
    private const int HeaderBytes = 12;
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    // Clips shorter than a frame still need a length: one at 30 frames a second.
    private const float ShortestClip = 1f / 30f;

    /// <summary>
    /// A null argument throws ArgumentNullException, not ModelFormatException, and
    /// OutOfMemoryException passes through both catch filters unwrapped.
    /// </summary>
    public static ModelAsset Read(byte[] bytes, string address)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(address);
        // Both checks come before the parser, so an oversized file costs no parsing, and an
        // outside file is reported by name instead of in the parser's words.
        CheckHeader(bytes, address);
        CheckSelfContained(bytes, address);
        ModelRoot root;
        try
        {
            // TryFix lets the library repair some faults instead of refusing the file, so the
            // Builder's own checks on indices, joints and positions still matter after a
            // successful parse.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new ModelFormatException(address, "the file is not valid binary glTF (" + exception.Message + ")", exception);
        }
        try
        {
            return new Builder(root, address).Build();
        }
        catch (ModelFormatException)
        {
            // Without this clause the next one would catch the exception and wrap a message that
            // already names the address and problem.
            throw;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new ModelFormatException(address, exception.Message, exception);
        }
    }

    /// <summary>
    /// The order matters: only after the minimum length is checked are the reads at offsets 0, 4
    /// and 8 within the array.
    /// </summary>
    private static void CheckHeader(byte[] bytes, string address)
    {
        if (bytes.Length > MaxFileBytes)
            throw new ModelFormatException(address, $"the file has {bytes.Length} bytes, more than the {MaxFileBytes} a model may have");
        if (bytes.Length < HeaderBytes)
            throw new ModelFormatException(address, $"the file has only {bytes.Length} bytes, too few for a binary glTF header");
        var span = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != GlbMagic)
            throw new ModelFormatException(address, "the file does not start with the binary glTF magic 'glTF'");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2)
            throw new ModelFormatException(address, $"the file is binary glTF version {version}; only version 2 is read");
        // A 100-byte file declaring 120 is refused here, while one declaring 80 passes, so extra
        // bytes at the end are no error for this check. The uint and the int are compared as long,
        // so a huge declared length does not wrap to a negative one.
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (declared > bytes.Length)
            throw new ModelFormatException(address, $"the file is truncated: its header declares {declared} bytes, {bytes.Length} are there");
        if (declared < HeaderBytes)
            throw new ModelFormatException(address, $"the header declares a length of {declared} bytes, shorter than the header");
    }

    /// <summary>
    /// A model file must carry its buffers and images inside it: an outside file named by a "uri" is never looked
    /// for (the address is a key, not a place on disk), so such a model is refused with the name it gave.
    /// </summary>
    private static void CheckSelfContained(byte[] bytes, string address)
    {
        // The eight bytes are the first chunk's length and type. A file too short to hold them is
        // left to the parser.
        if (bytes.Length < HeaderBytes + 8) return;
        var span = bytes.AsSpan();
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[HeaderBytes..]);
        // The length must fit in what follows the 20 leading bytes: at most 980 in a 1000-byte
        // file. That bound also makes the cast to int below lossless.
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[(HeaderBytes + 4)..]) != JsonChunk || jsonLength > bytes.Length - HeaderBytes - 8)
            return; // the parser reports a bad chunk layout
        try
        {
            using var json = JsonDocument.Parse(bytes.AsMemory(HeaderBytes + 8, (int)jsonLength));
            foreach (var kind in new[] { "images", "buffers" })
            {
                if (!json.RootElement.TryGetProperty(kind, out var list) || list.ValueKind != JsonValueKind.Array) continue;
                var index = 0;
                foreach (var item in list.EnumerateArray())
                {
                    // An entry without a "uri" keeps its data in the file's binary chunk or a
                    // buffer view, and a "data:" one carries it in the text, so both pass. The
                    // message drops the plural "s" and adds the position, as in "image 0".
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String &&
                        uri.GetString() is { } text && !text.StartsWith("data:", StringComparison.Ordinal))
                        throw new ModelFormatException(address, $"{kind[..^1]} {index} is the outside file '{text}', which a model file may not refer to");
                    index++;
                }
            }
        }
        catch (JsonException)
        {
            // The parser reports malformed JSON with its own words.
        }
    }

    /// <summary>Mirrors X: the change between the file's right-handed space and the engine's left-handed one.</summary>
    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X keeps turns about X and reverses turns about Y and Z. A quarter turn about Y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), the same turn the other way.
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Equals S * m * S with S = diag(-1, 1, 1, 1): entries with exactly one index of 1 change
    /// sign, and M11 is negated twice and so stays. Mirroring an inverse gives the inverse of the
    /// mirrored matrix, which is why inverse bind matrices can be passed in directly.
    /// </summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>
    /// Holds the state of a single conversion, so each Read makes a new one. Build is meant to run
    /// once: a second run would find the scene's nodes already in nodeByLogical and fail.
    /// </summary>
    private sealed class Builder(ModelRoot root, string address)
    {
        private readonly List<ModelNode> nodes = [];
        /// <summary>
        /// From the file's node index to the index in nodes. A node missing here lies outside the
        /// chosen scene, which is how skins and clips detect a bad reference.
        /// </summary>
        private readonly Dictionary<int, int> nodeByLogical = [];
        private readonly List<ModelMesh> meshes = [];
        /// <summary>
        /// The skin is part of the key because bind poses and checked weights are stored in the
        /// engine mesh. One file mesh used with two skins therefore becomes two meshes; -1 stands
        /// for use without a skin.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Skin), int> meshByKey = [];
        private readonly List<ModelSkin> skins = [];
        private readonly Dictionary<int, int> skinByLogical = [];
        /// <summary>
        /// Runs parallel to skins, entry for entry, so that ReadMesh can fetch the inverse bind
        /// matrices by the same index.
        /// </summary>
        private readonly List<Skin> gltfSkins = [];
        private readonly Dictionary<int, EngineMaterial> materials = [];
        private readonly Dictionary<int, EngineTexture> textures = [];
        /// <summary>
        /// Runs parallel to nodes and keeps what Build's second pass needs: the source node, its
        /// parent's index (-1 at the top) and its path.
        /// </summary>
        private readonly List<(GltfNode Node, int Parent, string Path)> order = [];

        public ModelAsset Build()
        {
            // Takes the default scene, else the first scene, else, in a file without scenes, all
            // nodes that have no parent. A scene that exists but is empty yields an empty model
            // and does not fall through to the last choice.
            var tops = (root.DefaultScene ?? root.LogicalScenes.FirstOrDefault())?.VisualChildren.ToList()
                       ?? root.LogicalNodes.Where(n => n.VisualParent is null).ToList();
            if (root.LogicalNodes.Count > MaxNodes)
                throw Fail($"it has {root.LogicalNodes.Count} nodes, more than the {MaxNodes} a model may have");

            // Walk the scene first so that every node has its index and path before meshes and skins refer to them.
            var roots = new List<int>();
            foreach (var top in tops) roots.Add(Walk(top, -1, ""));

            // Child lists are derived from the parent indices. Going through order from the start
            // keeps siblings in the order in which they were walked.
            var children = new List<int>[nodes.Count];
            for (var i = 0; i < children.Length; i++) children[i] = [];
            for (var i = 0; i < order.Count; i++)
                if (order[i].Parent >= 0) children[order[i].Parent].Add(i);

            for (var i = 0; i < order.Count; i++)
            {
                var (node, parent, path) = order[i];
                var (position, rotation, scale) = LocalPose(node);
                // The skin comes before the mesh, since MeshIndex needs its index for the key and
                // ReadWeights looks it up in skins. A skin on a node without a mesh is ignored.
                var skin = node.Skin is { } gltfSkin && node.Mesh is not null ? SkinIndex(gltfSkin) : -1;
                var mesh = node.Mesh is { } gltfMesh ? MeshIndex(gltfMesh, skin) : -1;
                // Replaces the placeholder that Walk added, at the same index, so numbers already
                // handed out stay valid.
                nodes[i] = new ModelNode
                {
                    Name = nodes[i].Name, Path = path, Parent = parent, Children = children[i],
                    LocalPosition = position, LocalRotation = rotation, LocalScale = scale, Mesh = mesh, Skin = skin,
                };
            }

            // Textures holds only what materials of the meshes read above asked for; images no
            // such material uses are not decoded.
            var clips = root.LogicalAnimations.Select(ReadClip).Where(c => c is not null).Cast<AnimationClip>().ToList();
            return new ModelAsset(ModelName(), nodes, roots, meshes, skins, textures.Values.ToList(), clips);
        }

        /// <summary>
        /// The last path segment up to its first dot: "props/crate.v2.glb" gives "crate". A name
        /// that begins with a dot is kept whole, so it does not become empty.
        /// </summary>
        private string ModelName()
        {
            var name = address.Replace('\\', '/').Split('/')[^1];
            var dot = name.IndexOf('.');
            return dot > 0 ? name[..dot] : name;
        }

        /// <summary>
        /// Numbers the tree depth first and returns the node's index. A parent always gets a lower
        /// index than its children, which SkinIndex relies on. Paths leave out the model's root
        /// object: a child "Spine" of the top node "Hips" has the path "Hips/Spine".
        /// </summary>
        private int Walk(GltfNode node, int parent, string parentPath)
        {
            if (nodeByLogical.ContainsKey(node.LogicalIndex))
                throw Fail($"node {node.LogicalIndex} appears twice in the scene");
            var name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            var index = nodes.Count;
            // Recorded before the children are walked, so a node met again below itself is refused
            // instead of recursing without end.
            nodeByLogical[node.LogicalIndex] = index;
            nodes.Add(new ModelNode { Name = name, Path = path });
            order.Add((node, parent, path));
            foreach (var child in node.VisualChildren) Walk(child, index, path);
            return index;
        }

        /// <summary>
        /// Reads the combined matrix, so it does not matter whether the file gave a matrix or
        /// separate parts. Scale is not mirrored because it acts along the axes: offset (3, 0, 1)
        /// becomes (-3, 0, 1), but scale (2, 1, 1) stays.
        /// </summary>
        private (Vector3, Quaternion, Vector3) LocalPose(GltfNode node)
        {
            var matrix = node.LocalMatrix;
            if (!Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
                throw Fail($"node '{node.Name}' has a transform that is not a rotation, scale and offset");
            return (Mirror(translation), Mirror(Quaternion.Normalize(rotation)), scale);
        }

        /// <summary>
        /// Returns the skin's index, converting it on first use. Joints keep the file's order,
        /// because vertex weights and bind matrices refer to a joint by its slot, not by its node.
        /// </summary>
        private int SkinIndex(Skin skin)
        {
            if (skinByLogical.TryGetValue(skin.LogicalIndex, out var index)) return index;
            var joints = new int[skin.JointsCount];
            for (var j = 0; j < joints.Length; j++)
            {
                var (joint, _) = skin.GetJoint(j);
                if (!nodeByLogical.TryGetValue(joint.LogicalIndex, out var node))
                    throw Fail($"skin '{skin.Name}' names joint node {joint.LogicalIndex} ('{joint.Name}'), which is not in the model's scene");
                joints[j] = node;
            }
            if (joints.Length == 0) throw Fail($"skin '{skin.Name}' has no joints");
            var jointSet = joints.ToHashSet();
            // Uses the skeleton node the file names if it is in the scene, else the first joint
            // whose parent is not a joint: for joints 4, 5 and 6 with parents 2, 4 and 5 that is
            // 4. First finds one because the joint with the lowest index cannot have another joint
            // as parent; the list must not be empty, hence the check above.
            var skeleton = skin.Skeleton is { } top && nodeByLogical.TryGetValue(top.LogicalIndex, out var topIndex)
                ? topIndex
                : joints.First(j => order[j].Parent < 0 || !jointSet.Contains(order[j].Parent));
            index = skins.Count;
            skins.Add(new ModelSkin(string.IsNullOrEmpty(skin.Name) ? $"skin{skin.LogicalIndex}" : skin.Name, joints, skeleton));
            skinByLogical[skin.LogicalIndex] = index;
            gltfSkins.Add(skin);
            return index;
        }

        private int MeshIndex(SharpGLTF.Schema2.Mesh gltfMesh, int skin)
        {
            if (meshByKey.TryGetValue((gltfMesh.LogicalIndex, skin), out var index)) return index;
            // Taken before ReadMesh runs, which adds nothing to meshes, so the new mesh does land
            // at this index.
            index = meshes.Count;
            meshes.Add(ReadMesh(gltfMesh, skin));
            meshByKey[(gltfMesh.LogicalIndex, skin)] = index;
            return index;
        }

        /// <summary>
        /// Joins the file mesh's triangle primitives into one engine mesh with a sub-mesh and a
        /// material for each. Each primitive must add the same number of positions, normals and
        /// UVs, and of weights when skinned, or later primitives would read their neighbours'
        /// values.
        /// </summary>
        private ModelMesh ReadMesh(SharpGLTF.Schema2.Mesh gltfMesh, int skinIndex)
        {
            var name = string.IsNullOrEmpty(gltfMesh.Name) ? $"mesh{gltfMesh.LogicalIndex}" : gltfMesh.Name;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var weights = new List<BoneWeight4>();
            var indices = new List<int>();
            var subMeshes = new List<SubMesh>();
            var subMaterials = new List<EngineMaterial>();
            // Stays true only while each primitive read has normals. A single one without them
            // makes the whole mesh go to SetData with an empty normal array.
            var anyNormals = true;

            foreach (var primitive in gltfMesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                    continue; // points and lines have no place on a toy's surface
                var positionAccessor = primitive.GetVertexAccessor("POSITION")
                                       ?? throw Fail($"mesh '{name}' has a primitive without positions");
                var count = positionAccessor.Count;
                if (positions.Count + count > MaxVerticesPerMesh)
                    throw Fail($"mesh '{name}' has more than the {MaxVerticesPerMesh} vertices a mesh may have");
                var start = positions.Count;
                foreach (var p in positionAccessor.AsVector3Array()) positions.Add(Finite(Mirror(p), name));

                // An accessor whose count differs from the positions is treated as absent, since
                // its entries could not be matched to vertices.
                if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor && normalAccessor.Count == count)
                {
                    foreach (var n in normalAccessor.AsVector3Array()) normals.Add(Mirror(n));
                }
                else
                {
                    anyNormals = false;
                    // Fillers that keep the list in step with positions; they never reach the
                    // mesh, because anyNormals is now false.
                    for (var i = 0; i < count; i++) normals.Add(Vector3.UnitY);
                }

                if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor && uvAccessor.Count == count)
                    uvs.AddRange(uvAccessor.AsVector2Array());
                else
                    for (var i = 0; i < count; i++) uvs.Add(Vector2.Zero);

                if (skinIndex >= 0)
                    ReadWeights(primitive, count, name, skinIndex, weights);

                var indexStart = indices.Count;
                // The library turns strips and fans into separate triangles here, so one loop
                // serves all three primitive types.
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    // The cast turns a negative index into a very large number, so one comparison
                    // covers both ends. The limit is this primitive's own count: an index past it
                    // could otherwise land in another primitive's vertices unnoticed.
                    if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                        throw Fail($"mesh '{name}' has a triangle index outside its {count} vertices");
                    // Mirroring turns the winding around; swapping two corners turns it back.
                    indices.Add(start + a);
                    // With start 100, the triangle (0, 1, 2) is stored as 100, 102, 101.
                    indices.Add(start + c);
                    indices.Add(start + b);
                }
                // Ranges count indices, not triangles: primitives of 12 and 4 triangles give (0,
                // 36) and (36, 12). Skipped primitives add neither a range nor a material, so the
                // two lists stay paired.
                subMeshes.Add(new SubMesh(indexStart, indices.Count - indexStart));
                subMaterials.Add(ReadMaterial(primitive.Material));
            }

            var mesh = new EngineMesh(name);
            mesh.SetData(positions.ToArray(), anyNormals ? normals.ToArray() : [], uvs.ToArray(), indices.ToArray());
            mesh.SetSubMeshes(subMeshes.ToArray());
            if (skinIndex >= 0)
            {
                var skin = gltfSkins[skinIndex];
                var bindPoses = new Matrix4x4[skin.JointsCount];
                // Slot j matches joint j of the ModelSkin, as both are read through GetJoint(j).
                for (var j = 0; j < bindPoses.Length; j++) bindPoses[j] = Mirror(skin.GetJoint(j).InverseBindMatrix);
                mesh.SetSkin(weights.ToArray(), bindPoses);
            }
            // A mesh made only of points or lines ends up without triangles but still carries the
            // default material, so its material list is not empty.
            if (subMaterials.Count == 0) subMaterials.Add(ReadMaterial(null));
            return new ModelMesh(mesh, subMaterials);
        }

        /// <summary>
        /// Adds exactly count entries or throws, which keeps weights in step with the mesh's
        /// positions.
        /// </summary>
        private void ReadWeights(MeshPrimitive primitive, int count, string meshName, int skinIndex, List<BoneWeight4> weights)
        {
            var jointCount = skins[skinIndex].Joints.Count;
            var joints = primitive.GetVertexAccessor("JOINTS_0");
            var weightAccessor = primitive.GetVertexAccessor("WEIGHTS_0");
            if (joints is null || weightAccessor is null || joints.Count != count || weightAccessor.Count != count)
            {
                // A rigid piece inside a skinned mesh: all of it follows the first bone.
                for (var i = 0; i < count; i++) weights.Add(new BoneWeight4(0, 0, 0, 0, Vector4.UnitX));
                return;
            }
            var jointValues = joints.AsVector4Array();
            var weightValues = weightAccessor.AsVector4Array();
            for (var i = 0; i < count; i++)
            {
                var j = jointValues[i];
                var w = weightValues[i];
                // Joint numbers arrive as floats and are cast back to whole numbers. Negative
                // weights are raised to zero before normalising: (0.6, 0.6, -0.2, 0) goes in as
                // (0.6, 0.6, 0, 0).
                var weight = new BoneWeight4((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, Vector4.Max(w, Vector4.Zero)).Normalized();
                for (var slot = 0; slot < 4; slot++)
                {
                    // Indexing by slot gives the bone number. A number past the joints would later
                    // point outside the bones and bind poses, so it is refused here, where the
                    // mesh can be named.
                    if (weight[slot] < 0 || weight[slot] >= jointCount)
                        throw Fail($"mesh '{meshName}' weights a vertex to bone {weight[slot]}, but its skin has {jointCount} joints");
                }
                weights.Add(weight);
            }
        }

        /// <summary>
        /// Converts a material once and returns the same instance to each primitive that uses it,
        /// so a change to it shows on all of them. A channel the file's material lacks leaves the
        /// engine material's own value in place.
        /// </summary>
        private EngineMaterial ReadMaterial(GltfMaterial? source)
        {
            // Primitives without a material share the key -1, which no real index uses, and get a
            // white, lit "default".
            var key = source?.LogicalIndex ?? -1;
            if (materials.TryGetValue(key, out var cached)) return cached;
            var material = new EngineMaterial(Color.White, lit: true, name: source?.Name ?? "default");
            if (source is not null)
            {
                material.Lit = !source.Unlit;
                if (source.FindChannel("BaseColor") is { } baseColor)
                {
                    var c = baseColor.Color;
                    material.Color = new Color(c.X, c.Y, c.Z, c.W);
                    if (baseColor.Texture is { } texture) material.Texture = ReadTexture(texture, source.Name);
                }
                if (source.FindChannel("Emissive") is { } emissive)
                {
                    var e = emissive.Color;
                    material.EmissiveColor = new Color(e.X, e.Y, e.Z);
                }
                if (source.FindChannel("MetallicRoughness") is { } metallicRoughness)
                {
                    // Smoothness is the opposite of roughness: 0.3 becomes 0.7. Clamping first
                    // keeps the result within 0 to 1.
                    var roughness = Math.Clamp(metallicRoughness.GetFactor("RoughnessFactor"), 0f, 1f);
                    material.SetFloat(EngineMaterial.Smoothness, 1f - roughness);
                }
                material.AlphaMode = source.Alpha switch
                {
                    GltfAlphaMode.BLEND => Rendering.AlphaMode.Blend,
                    GltfAlphaMode.MASK => Rendering.AlphaMode.Mask,
                    _ => Rendering.AlphaMode.Opaque,
                };
                // An opaque glTF material ignores its alpha, so a base colour with alpha 0.4
                // becomes fully solid. This has to follow the AlphaMode assignment, which it
                // tests.
                if (material.AlphaMode == Rendering.AlphaMode.Opaque) material.Color = material.Color with { A = 1f };
                material.AlphaCutoff = source.AlphaCutoff;
                material.DoubleSided = source.DoubleSided;
            }
            materials[key] = material;
            return material;
        }

        /// <summary>
        /// Decodes each texture once, however many materials use it. The engine texture is named
        /// after the address and the image, for example "car.glb#paint", or "car.glb#image2" if the
        /// image has no name.
        /// </summary>
        private EngineTexture ReadTexture(SharpGLTF.Schema2.Texture texture, string? materialName)
        {
            if (textures.TryGetValue(texture.LogicalIndex, out var cached)) return cached;
            var image = texture.PrimaryImage;
            var label = $"texture {texture.LogicalIndex} of material '{materialName}'";
            if (image is null || image.Content.IsEmpty)
                throw Fail($"{label} has no image data (a missing or external image)");
            EngineTexture decoded;
            try
            {
                decoded = EngineTexture.Decode(image.Content.Content.Span, $"{address}#{image.Name ?? "image" + image.LogicalIndex}");
            }
            catch (Exception exception) when (exception is InvalidDataException or ArgumentException)
            {
                // These two exception types get the texture and material added to the message;
                // other types go up to Read, which reports them without that label.
                throw Fail($"{label}: {exception.Message}");
            }
            textures[texture.LogicalIndex] = decoded;
            return decoded;
        }

        /// <summary>
        /// Collects the channels by node path, so separate translation, rotation and scale channels
        /// of one node end up in a single TransformTrack. A part that no channel animates stays
        /// null.
        /// </summary>
        private AnimationClip? ReadClip(SharpGLTF.Schema2.Animation animation)
        {
            var name = string.IsNullOrEmpty(animation.Name) ? $"clip{animation.LogicalIndex}" : animation.Name;
            var byPath = new Dictionary<string, (KeyTrack<Vector3>? Position, KeyTrack<Quaternion>? Rotation, KeyTrack<Vector3>? Scale)>(StringComparer.Ordinal);
            foreach (var channel in animation.Channels)
            {
                if (channel.TargetNode is not { } target) continue;
                if (!nodeByLogical.TryGetValue(target.LogicalIndex, out var node))
                    throw Fail($"clip '{name}' animates node {target.LogicalIndex} ('{target.Name}'), which is not in the model's scene");
                var path = nodes[node].Path;
                // On a node's first channel this leaves an entry of three nulls. The tuple is a
                // copy, so a change counts only once it is stored back after the switch.
                byPath.TryGetValue(path, out var entry);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        entry.Position = Vector3Track(channel.GetTranslationSampler(), Mirror);
                        break;
                    case PropertyPath.rotation:
                        entry.Rotation = RotationTrack(channel.GetRotationSampler());
                        break;
                    case PropertyPath.scale:
                        entry.Scale = Vector3Track(channel.GetScaleSampler(), static v => v);
                        break;
                    default:
                        // Continues the channel loop and so skips the store below: a node with
                        // nothing but morph weights gets no track.
                        continue; // morph weights are not played
                }
                byPath[path] = entry;
            }
            var tracks = byPath.Select(p => new TransformTrack(p.Key) { Position = p.Value.Position, Rotation = p.Value.Rotation, Scale = p.Value.Scale }).ToList();
            // The longest track decides: end times 0.8 and 1.2 give 1.2 s. A clip without tracks,
            // or with a single key at 0, gets 1/30 s.
            var length = MathF.Max(ShortestClip, tracks.Count == 0 ? 0 : tracks.Max(t => t.EndTime));
            var extras = animation.Extras as JsonObject;
            // A "loop" that is missing or not a boolean counts as true, and extras that are not an
            // object count as none.
            var loop = extras?["loop"] is JsonValue loopValue && loopValue.TryGetValue<bool>(out var flag) ? flag : true;
            var clip = new AnimationClip(name, length, loop);
            foreach (var track in tracks) clip.SetTransformTrack(track);
            if (extras?["events"] is JsonArray events)
            {
                foreach (var item in events)
                {
                    // Time and function are required, and a wrong type fails the whole model. The
                    // optional "string" and "float" fall back to an empty text and 0 instead.
                    if (item is not JsonObject e || e["time"] is not JsonValue timeValue || !timeValue.TryGetValue<float>(out var time) ||
                        e["function"] is not JsonValue functionValue || !functionValue.TryGetValue<string>(out var function))
                        throw Fail($"clip '{name}' has an event without a number 'time' and a string 'function'");
                    // Both ends are allowed, so an event may sit exactly on the clip's end. The
                    // length comes from the tracks, so an event at 0.15 s in a clip of 1/30 s is
                    // refused.
                    if (time < 0 || time > length)
                        throw Fail($"clip '{name}' has event '{function}' at {time} s, outside its {length} s");
                    var text = e["string"] is JsonValue s && s.TryGetValue<string>(out var str) ? str : "";
                    var number = e["float"] is JsonValue f && f.TryGetValue<float>(out var fl) ? fl : 0f;
                    clip.AddEvent(new AnimationEvent(time, function, text, number));
                }
            }
            return clip;
        }

        /// <summary>
        /// The convert function is applied to tangents as well as values, so it must be linear, as
        /// Mirror and the identity are; adding an offset in it would spoil the tangents.
        /// </summary>
        private KeyTrack<Vector3> Vector3Track(IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
        {
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var cubic = sampler.GetCubicKeys().ToArray();
                // Three entries a key, in the order in-tangent, value, out-tangent. Two keys give
                // six entries, with the second key's value at index 4.
                var values = new Vector3[cubic.Length * 3];
                for (var i = 0; i < cubic.Length; i++)
                {
                    values[i * 3] = convert(cubic[i].Item2.Item1);
                    values[i * 3 + 1] = convert(cubic[i].Item2.Item2);
                    values[i * 3 + 2] = convert(cubic[i].Item2.Item3);
                }
                return new KeyTrack<Vector3>(cubic.Select(k => k.Item1).ToArray(), values, KeyInterpolation.CubicSpline);
            }
            var keys = sampler.GetLinearKeys().ToArray();
            return new KeyTrack<Vector3>(keys.Select(k => k.Item1).ToArray(), keys.Select(k => convert(k.Item2)).ToArray(), Mode(sampler.InterpolationMode));
        }

        /// <summary>
        /// Same layout as Vector3Track. Spline triplets are only mirrored, since a tangent is a
        /// rate of change and not a unit rotation; plain keys are normalised first.
        /// </summary>
        private KeyTrack<Quaternion> RotationTrack(IAnimationSampler<Quaternion> sampler)
        {
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var cubic = sampler.GetCubicKeys().ToArray();
                var values = new Quaternion[cubic.Length * 3];
                for (var i = 0; i < cubic.Length; i++)
                {
                    values[i * 3] = Mirror(cubic[i].Item2.Item1);
                    values[i * 3 + 1] = Mirror(cubic[i].Item2.Item2);
                    values[i * 3 + 2] = Mirror(cubic[i].Item2.Item3);
                }
                return new KeyTrack<Quaternion>(cubic.Select(k => k.Item1).ToArray(), values, KeyInterpolation.CubicSpline);
            }
            var keys = sampler.GetLinearKeys().ToArray();
            return new KeyTrack<Quaternion>(keys.Select(k => k.Item1).ToArray(),
                keys.Select(k => Mirror(Normalize(k.Item2))).ToArray(), Mode(sampler.InterpolationMode));
        }

        /// <summary>
        /// Dividing a zero quaternion by its length would give NaN, so anything shorter than about
        /// 1e-6 (1e-12 squared) becomes no rotation.
        /// </summary>
        private static Quaternion Normalize(Quaternion q) => q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;

        /// <summary>
        /// Anything but STEP maps to Linear, so callers must deal with CUBICSPLINE before they call
        /// this.
        /// </summary>
        private static KeyInterpolation Mode(AnimationInterpolationMode mode) =>
            mode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear;

        /// <summary>
        /// Catches NaN and both infinities before they reach the mesh, and otherwise hands the
        /// value back so that the call fits inside an Add.
        /// </summary>
        private Vector3 Finite(Vector3 v, string meshName) =>
            float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw Fail($"mesh '{meshName}' has a position that is not a finite number");

        /// <summary>
        /// Only creates the exception. Callers write "throw Fail(...)", which lets it stand in an
        /// expression and tells the compiler that the path ends there.
        /// </summary>
        private ModelFormatException Fail(string problem) => new(address, problem);
    }
}
