/*
 * Turns a model into GLB bytes through SharpGLTF: first the nodes with their meshes, then the
 * skin, then the clips. The order matters, because the skin and the clips find their targets in
 * the node map that the tree walk fills. Each mesh is written as one primitive per merged surface,
 * and materials are shared by paint name across the file. Positions, normals, box-mapped
 * coordinates and inverse bind matrices are rounded on the way out to keep the output stable.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Zorvan.ContentGen.Geometry;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Zorvan.ContentGen.Gltf;

/// <summary>
/// Writes a <see cref="Model"/> as one binary glTF 2.0 file: the node tree (the model's root being the scene), one material per paint (base colour,
/// roughness, emissive; plain colours of one finish folded into a palette, see <see cref="PaletteSurfaces"/>), one primitive per surface, the skin with inverse bind matrices, and the clips with their
/// events and loop flag in the animation's extras.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(Model source)
    {
        var gltf = ModelRoot.CreateModel();
        var scene = gltf.UseScene("Scene");
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        // Keyed by identity, since two nodes may carry the same name.
        var nodes = new Dictionary<ModelNode, GltfNode>(ReferenceEqualityComparer.Instance);

        // The model's root is the file's scene: its children are the scene's top nodes, so paths from an instance's
        // root object read "bone_root/bone_hip/..." in every body and part alike, and the root's data are the scene's.
        foreach (var top in source.Root.Children)
        {
            Build(top, scene.CreateNode(top.Name));
        }
        if (source.Extras.Count > 0)
        {
            // The clone keeps the model's own JSON object apart from the glTF tree.
            scene.Extras = source.Extras.DeepClone();
        }

        void Build(ModelNode node, GltfNode target)
        {
            // Every node below the root is recorded here; the root itself is not, so a joint or
            // clip that refers to it finds no entry and throws.
            nodes[node] = target;
            // The pose is kept as separate scale, rotation and translation because glTF animates
            // these properties and not a node's matrix.
            target.LocalTransform = new AffineTransform(node.Scale, node.Rotation, node.Translation);
            if (node.Mesh is { IsEmpty: false } mesh)
            {
                target.Mesh = WriteMesh(gltf, node.Name, mesh, materials, skinned: node == source.SkinnedNode);
            }
            foreach (var child in node.Children)
            {
                Build(child, target.CreateNode(child.Name));
            }
        }

        if (source.SkinnedNode is { } skinnedNode)
        {
            var skin = gltf.CreateSkin(source.Name + "_skin");
            var joints = source.Joints.Select(j =>
            {
                // The mesh node sits at the root without a pose of its own, so model space is the mesh's space.
                Matrix4x4.Invert(j.ModelMatrix, out var inverseBind);
                // The order of this list must stay that of source.Joints, since vertices refer to
                // joints by position in it. The inverse bind matrix takes a vertex from model
                // space into the joint's space: for an unrotated, unscaled joint at (0, 2, 0) it
                // moves by (0, -2, 0).
                return (nodes[j], Tidy(inverseBind));
            }).ToList();
            skin.BindJoints(joints);
            // The first joint is named as the skeleton's root, so a skinned model needs at least
            // one joint.
            skin.Skeleton = nodes[source.Joints[0]];
            nodes[skinnedNode].Skin = skin;
        }

        foreach (var clip in source.Clips)
        {
            var animation = gltf.CreateAnimation(clip.Name);
            foreach (var (bone, keys) in clip.Translations)
            {
                // The last argument asks for linear interpolation between keys instead of steps.
                animation.CreateTranslationChannel(Node(bone), keys, true);
            }
            foreach (var (bone, keys) in clip.Rotations)
            {
                animation.CreateRotationChannel(Node(bone), keys, true);
            }
            foreach (var (bone, keys) in clip.Scales)
            {
                animation.CreateScaleChannel(Node(bone), keys, true);
            }
            var events = new JsonArray();
            foreach (var (time, name) in clip.Events)
            {
                events.Add(new JsonObject { ["time"] = time, ["function"] = name });
            }
            // Core glTF animations have no loop flag or events, so these travel as extras for the
            // reader to pick up.
            animation.Extras = new JsonObject { ["loop"] = clip.Loop, ["duration"] = clip.Duration, ["events"] = events };
        }

        // With no match FirstOrDefault yields an empty pair whose Value is null, which leads to
        // the throw. Only one match is used, so names that clips animate should be unique.
        GltfNode Node(string name) =>
            nodes.FirstOrDefault(n => n.Key.Name == name).Value ?? throw new KeyNotFoundException($"Clip key for missing node '{name}' in '{source.Name}'.");

        // A GLB holds one binary chunk, so the separate buffers are merged into it.
        var bytes = gltf.WriteGLB(new WriteSettings { MergeBuffers = true, JsonIndented = false });
        return bytes.ToArray();
    }

    private static Mesh WriteMesh(ModelRoot gltf, string name, MeshSet set, Dictionary<string, Material> materials, bool skinned)
    {
        var mesh = gltf.CreateMesh(name);
        // Surfaces without triangles are dropped before merging, so they produce no primitive.
        foreach (var surface in PaletteSurfaces.Merge(name, set.Surfaces.Where(s => s.Indices.Count > 0).ToList(), skinned))
        {
            var primitive = mesh.CreatePrimitive();
            primitive.Material = MaterialOf(gltf, surface.Paint, materials);
            // Only positions ask for bounds: glTF requires minimum and maximum on this accessor.
            primitive.SetVertexAccessor("POSITION", Vertices(gltf, surface.Positions.Select(Tidy).ToArray(), DimensionType.VEC3, bounds: true));
            primitive.SetVertexAccessor("NORMAL", Vertices(gltf, surface.Normals.Select(n => Tidy(Vector3.Normalize(n))).ToArray(), DimensionType.VEC3));
            if (surface.Uvs.Count > 0)
            {
                // Given coordinates win over box mapping; an untextured surface without them gets
                // none.
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(gltf, surface.Uvs.ToArray(), DimensionType.VEC2));
            }
            else if (surface.Paint.Texture is { } texture)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(gltf, BoxMapped(surface, texture.TileSize), DimensionType.VEC2));
            }
            if (skinned)
            {
                // Four bytes a vertex keep the view aligned, but limit joint indices to 0 to 255.
                // Skin must run parallel to Positions, so each shape in a skinned mesh needs a
                // binding.
                var joints = new byte[surface.Skin.Count * 4];
                var weights = new Vector4[surface.Skin.Count];
                for (var i = 0; i < surface.Skin.Count; i++)
                {
                    var (j, w) = surface.Skin[i];
                    joints[i * 4] = (byte)j.X;
                    joints[i * 4 + 1] = (byte)j.Y;
                    joints[i * 4 + 2] = (byte)j.Z;
                    joints[i * 4 + 3] = (byte)j.W;
                    weights[i] = w;
                }
                var jointView = gltf.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
                var jointAccessor = gltf.CreateAccessor();
                jointAccessor.SetVertexData(jointView, 0, surface.Skin.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
                primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
                primitive.SetVertexAccessor("WEIGHTS_0", Vertices(gltf, weights, DimensionType.VEC4));
            }
            var count = surface.Positions.Count;
            var indexAccessor = gltf.CreateAccessor();
            // At 65535 vertices the highest index is 65534, which still leaves out 65535, the
            // value glTF reserves for primitive restart.
            if (count <= ushort.MaxValue)
            {
                var indices = surface.Indices.Select(i => (ushort)i).ToArray();
                var view = gltf.UseBufferView(Padded(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray()), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                indexAccessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            }
            else
            {
                var indices = surface.Indices.Select(i => (uint)i).ToArray();
                var view = gltf.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                indexAccessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            }
            primitive.SetIndexAccessor(indexAccessor);
        }
        return mesh;
    }

    private static Accessor Vertices<T>(ModelRoot gltf, T[] values, DimensionType dimensions, bool bounds = false) where T : unmanaged
    {
        // The array's memory is copied as raw bytes, so T must consist of exactly the floats that
        // dimensions names, such as Vector3 with VEC3.
        var view = gltf.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = gltf.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds)
        {
            accessor.UpdateBounds();
        }
        return accessor;
    }

    private static Material MaterialOf(ModelRoot gltf, Paint paint, Dictionary<string, Material> materials)
    {
        // The first paint seen under a name defines the material for all later uses in the file.
        if (materials.TryGetValue(paint.Name, out var existing))
        {
            return existing;
        }
        var material = gltf.CreateMaterial(paint.Name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = paint.Color;
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", paint.Metallic);
        metalRough.SetFactor("RoughnessFactor", paint.Roughness);
        if (paint.Texture is { } texture)
        {
            var image = gltf.UseImage(new SharpGLTF.Memory.MemoryImage(texture.Png));
            image.Name = texture.Name;
            baseColor.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        }
        if (paint.Emissive != Vector3.Zero)
        {
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.Color = new Vector4(paint.Emissive, 1f);
        }
        // An opaque material ignores alpha, so blending is switched on only for colours below 1.
        material.Alpha = paint.Color.W < 1f ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        materials[paint.Name] = material;
        return material;
    }

    /// <summary>
    /// Texture coordinates from the position: each vertex takes the two model axes across the face its normal points
    /// out of (top and bottom x and z, the x-facing sides z and y, the rest x and y), one repeat every tile.
    /// </summary>
    private static Vector2[] BoxMapped(Surface surface, float tileSize)
    {
        var uvs = new Vector2[surface.Positions.Count];
        for (var i = 0; i < uvs.Length; i++)
        {
            var p = surface.Positions[i] / tileSize;
            var n = Vector3.Abs(surface.Normals[i]);
            // Ties go to y, then x. With a tile of 2, position (3, 1, 5) becomes (1.5, 0.5, 2.5):
            // an upward normal gives (1.5, 2.5), an x-facing one (2.5, -0.5). Height is negated
            // because v runs down the picture in glTF.
            var uv = n.Y >= n.X && n.Y >= n.Z ? new Vector2(p.X, p.Z) : n.X >= n.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
            uvs[i] = new Vector2(Tidy(uv.X), Tidy(uv.Y));
        }
        return uvs;
    }

    /// <summary>
    /// Fills up to a multiple of four with zeros: three ushort indices take 6 bytes and become 8.
    /// The accessor still counts three, so the filler is not read as an index.
    /// </summary>
    private static byte[] Padded(byte[] bytes) => bytes.Length % 4 == 0 ? bytes : [.. bytes, .. new byte[4 - bytes.Length % 4]];

    // Values are rounded so the file is the same on every run and machine, whatever the last bits of the maths.
    private static float Tidy(float v) => MathF.Round(v * 100000f) / 100000f;

    private static Vector3 Tidy(Vector3 v) => new(Tidy(v.X), Tidy(v.Y), Tidy(v.Z));

    /// <summary>
    /// The last column is written as exactly 0, 0, 0, 1, as glTF demands of inverse bind matrices,
    /// so inversion noise cannot reach it. Translation sits in M41 to M43.
    /// </summary>
    private static Matrix4x4 Tidy(Matrix4x4 m) => new(
        Tidy(m.M11), Tidy(m.M12), Tidy(m.M13), 0, Tidy(m.M21), Tidy(m.M22), Tidy(m.M23), 0,
        Tidy(m.M31), Tidy(m.M32), Tidy(m.M33), 0, Tidy(m.M41), Tidy(m.M42), Tidy(m.M43), 1);
}
