using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Physics;

/// <summary>
/// The physics components that scene descriptions may name, each a <see cref="ColliderComponent"/>:
/// <c>{ "type": "BoxCollider", "size": [x,y,z], "center": [x,y,z], "trigger": false }</c>,
/// <c>{ "type": "SphereCollider", "radius": 0.5, "center": [x,y,z], "trigger": false }</c>,
/// <c>{ "type": "CapsuleCollider", "radius": 0.5, "height": 2, "center": [x,y,z], "trigger": false }</c> and
/// <c>{ "type": "MeshCollider", "trigger": false }</c> (the triangles of the object's mesh filter). Sizes are in the
/// object's unscaled frame; its scale applies.
/// </summary>
public static class PhysicsDescriptions
{
    public static void Register(SceneComponentTypes types)
    {
        types.Register<ColliderComponent>("BoxCollider", (c, p) => Configure(c, p, new BoxCollider(Vector(p, "size", Vector3.One))));
        types.Register<ColliderComponent>("SphereCollider", (c, p) => Configure(c, p, new SphereCollider(Positive(p, "radius", 0.5f))));
        types.Register<ColliderComponent>("CapsuleCollider", (c, p) =>
            Configure(c, p, new CapsuleCollider(Positive(p, "radius", 0.5f), Positive(p, "height", 2f))));
        types.Register<ColliderComponent>("MeshCollider", (c, p) =>
        {
            var mesh = c.GetComponent<MeshFilter>()?.Mesh ?? throw new FormatException("a MeshCollider needs a MeshFilter with a mesh before it.");
            Configure(c, p, new MeshCollider(new TriangleMesh(mesh.Positions.ToArray(), mesh.Indices.ToArray())));
        });
    }

    private static void Configure(ColliderComponent component, JsonElement p, Collider collider)
    {
        collider.Center = Vector(p, "center", Vector3.Zero);
        collider.IsTrigger = DescriptionValues.Bool(p, "trigger", false);
        component.Collider = collider;
    }

    private static float Positive(JsonElement p, string name, float fallback)
    {
        var value = DescriptionValues.Float(p, name, fallback);
        return value > 0 ? value : throw new FormatException($"'{name}' must be above 0.");
    }

    private static Vector3 Vector(JsonElement p, string name, Vector3 fallback)
    {
        if (!p.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
            throw new FormatException($"'{name}' must be [x, y, z].");
        Span<float> v = stackalloc float[3];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var number) || !float.IsFinite(number))
                throw new FormatException($"'{name}' must hold three finite numbers.");
            v[i++] = number;
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
