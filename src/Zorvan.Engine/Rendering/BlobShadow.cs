using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object, as a toy's shadow: each frame it drops straight down onto the
/// first solid collider below (or the plane y = <see cref="GroundHeight"/> when there is no physics or nothing is
/// hit), lying flat on it, and fades and shrinks as the object rises. Cheap enough for every character and prop.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    private const int TextureSize = 64;
    private const float Lift = 0.02f;
    private readonly RaycastHit[] hits = new RaycastHit[4];
    private GameObject? disc;
    private Material? material;

    /// <summary>The disc's diameter with the object on the ground.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>How dark the centre is with the object on the ground (0..1).</summary>
    public float Darkness { get; set; } = 0.45f;

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>The ground's height where no collider is found below.</summary>
    public float GroundHeight { get; set; }

    /// <summary>How far below the object the ground is searched.</summary>
    public float SearchDistance { get; set; } = 20f;

    /// <summary>The disc object, made on enable; null before.</summary>
    public Transform? Disc => disc?.Transform;

    protected internal override void OnEnable()
    {
        if (disc is null || disc.IsDestroyed)
        {
            disc = new GameObject(Host, Name + " Shadow", typeof(MeshFilter), typeof(MeshRenderer));
            disc.GetComponent<MeshFilter>()!.Mesh = SharedQuad(Host);
            material = new Material(new Color(0, 0, 0, Darkness), lit: false, name: "BlobShadow") { Texture = SharedTexture(Host) };
            disc.GetComponent<MeshRenderer>()!.Material = material;
        }
        disc.SetActive(true);
        Place();
    }

    protected internal override void OnDisable()
    {
        if (disc.IsAlive()) disc.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (disc.IsAlive()) Destroy(disc);
    }

    protected internal override void LateUpdate() => Place();

    private void Place()
    {
        if (disc is null || material is null) return;
        // The lowest quality levels draw no soft shadows.
        var shown = QualitySettings.Of(Host).Profile.BlobShadows;
        if (disc.ActiveSelf != shown) disc.SetActive(shown);
        if (!shown) return;
        var origin = Transform.Position;
        var (ground, normal) = FindGround(origin);
        var height = MathF.Max(0, origin.Y - ground.Y);
        var fade = Math.Clamp(1 - height / MathF.Max(FadeHeight, 1e-3f), 0, 1);
        material.Color = new Color(0, 0, 0, Darkness * fade);
        var size = Size * (0.6f + 0.4f * fade);
        disc.Transform.SetPositionAndRotation(ground + normal * Lift, FromUp(normal));
        disc.Transform.LocalScale = new Vector3(size, 1, size);
        disc.Layer = GameObject.Layer;
    }

    private (Vector3 Point, Vector3 Normal) FindGround(Vector3 origin)
    {
        if (Host.TryGetService<PhysicsSystem>(out var physics))
        {
            var start = origin + Vector3.UnitY * 0.5f;
            var count = physics.World.RaycastAll(start, -Vector3.UnitY, hits, SearchDistance, triggers: QueryTriggerInteraction.Ignore);
            for (var i = 0; i < count; i++)
            {
                // The object's own collider holds the ray's start; the ground is the first surface met from outside.
                if (hits[i].StartedInside || hits[i].Distance <= 0) continue;
                if (hits[i].Normal.Y < 0.3f) continue;
                return (hits[i].Point, Vector3.Normalize(hits[i].Normal));
            }
        }
        return (new Vector3(origin.X, GroundHeight, origin.Z), Vector3.UnitY);
    }

    private static Quaternion FromUp(Vector3 up)
    {
        var dot = Vector3.Dot(Vector3.UnitY, up);
        if (dot > 0.9999f) return Quaternion.Identity;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    private sealed class Shared(Mesh quad, Texture texture)
    {
        public Mesh Quad { get; } = quad;
        public Texture Texture { get; } = texture;
    }

    private static Mesh SharedQuad(EngineHost host) => SharedParts(host).Quad;

    /// <summary>The host's soft white disc, shared with the particle quads.</summary>
    internal static Texture SharedTexture(EngineHost host) => SharedParts(host).Texture;

    private static Shared SharedParts(EngineHost host) => host.GetOrAddService(static _ => new Shared(PrimitiveMeshes.Plane(1, 1), SoftDisc()));

    /// <summary>White with alpha falling smoothly from the centre to nothing at the rim.</summary>
    private static Texture SoftDisc()
    {
        var texture = new Texture(TextureSize, TextureSize, "blob-shadow");
        var pixels = texture.PixelsForWriting;
        var half = (TextureSize - 1) / 2f;
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
        {
            var d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
            var a = Math.Clamp(1 - d, 0, 1);
            a = a * a * (3 - 2 * a);
            var i = (y * TextureSize + x) * Texture.BytesPerPixel;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)MathF.Round(a * 255);
        }
        texture.MarkChanged();
        return texture;
    }
}
