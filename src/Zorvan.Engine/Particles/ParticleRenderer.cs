using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Particles;

/// <summary>
/// Draws a <see cref="ParticleSystem"/> as camera-facing soft dots through ordinary mesh renderers: a pool of quad objects,
/// placed after each frame's updates from the system's particles. Unlit by default, so effects keep their colour.
/// </summary>
public sealed class ParticleRenderer : Behaviour
{
    private static readonly Quaternion PlaneToCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    private List<(GameObject Quad, Material Material)> pool = [];
    private Mesh? quad;

    public ParticleSystem? System { get; set; }
    /// <summary>The camera the quads turn to; the main camera when unset.</summary>
    public Transform? CameraTransform { get; set; }
    public bool Lit { get; set; }

    public int VisibleQuads { get; private set; }

    protected internal override void LateUpdate()
    {
        var camera = CameraTransform ?? Camera.Main?.Transform;
        if (System is not { IsDestroyed: false } system || camera == null)
        {
            Hide(0);
            return;
        }
        // A plane faces +y; turned by -90 degrees about x it faces the camera's -z.
        var facing = camera.Rotation * PlaneToCamera;
        var particles = system.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            if (i == pool.Count)
                pool.Add(CreateQuad());
            var (item, material) = pool[i];
            var p = particles[i];
            item.SetActive(true);
            item.Transform.SetPositionAndRotation(p.Position, facing);
            item.Transform.LocalScale = new Vector3(p.Size);
            material.Color = new Color(p.Color.X, p.Color.Y, p.Color.Z, p.Color.W);
        }
        Hide(particles.Length);
        VisibleQuads = particles.Length;
    }

    // The quads stand in the world on their own: a switched-off effect must not leave its last particles hanging.
    protected internal override void OnDisable() => Hide(0);

    // A copy draws its own system with quads of its own.
    protected internal override void OnCloned()
    {
        pool = [];
        VisibleQuads = 0;
    }

    protected internal override void OnDestroy()
    {
        foreach (var (item, _) in pool)
            Destroy(item);
        pool.Clear();
    }

    private (GameObject, Material) CreateQuad()
    {
        quad ??= PrimitiveMeshes.Plane(1, 1);
        var item = new GameObject(Host, Name + " Particle", typeof(MeshFilter), typeof(MeshRenderer));
        // Soft round dots blended over the scene, not hard squares.
        var material = new Material(Color.White, Lit, Name + " Particle") { Texture = BlobShadow.SharedTexture(Host), AlphaMode = AlphaMode.Blend };
        item.GetComponent<MeshFilter>()!.Mesh = quad;
        item.GetComponent<MeshRenderer>()!.Material = material;
        return (item, material);
    }

    private void Hide(int from)
    {
        for (var i = from; i < pool.Count; i++)
            if (!pool[i].Quad.IsDestroyed)
                pool[i].Quad.SetActive(false);
        VisibleQuads = Math.Min(VisibleQuads, from);
    }
}
