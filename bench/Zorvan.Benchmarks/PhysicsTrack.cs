using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Benchmarks;

/// <summary>A closed ring track of 2,000 triangles with gentle hills, and six controllers running round it.</summary>
internal sealed class PhysicsTrack
{
    public const int Segments = 100;
    public const int Across = 10;

    public PhysicsTrack()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var s = 0; s <= Segments; s++)
        {
            var angle = s * MathF.Tau / Segments;
            var height = 1.5f * MathF.Sin(angle * 3);
            for (var a = 0; a <= Across; a++)
            {
                var radius = 40 + a * 1.2f;
                vertices.Add(new Vector3(radius * MathF.Cos(angle), height, radius * MathF.Sin(angle)));
            }
        }
        for (var s = 0; s < Segments; s++)
        {
            for (var a = 0; a < Across; a++)
            {
                var i = s * (Across + 1) + a;
                var j = i + Across + 1;
                indices.AddRange([i, j, i + 1, i + 1, j, j + 1]);
            }
        }
        Mesh = new TriangleMesh(vertices, indices);
        World.Add(new MeshCollider(Mesh) { Name = "track", Tag = "InvisibleGround" });
        for (var k = 0; k < 6; k++)
        {
            var angle = k * 0.3f;
            var c = new CharacterController(World, 0.4f, 1.6f) { Center = new Vector3(0, 0.8f, 0) };
            c.Position = new Vector3(46 * MathF.Cos(angle), 1.5f * MathF.Sin(angle * 3) + 0.5f, 46 * MathF.Sin(angle));
            Controllers.Add(c);
        }
        var trigger = World.Add(new BoxCollider(new Vector3(4, 4, 12)) { IsTrigger = true, Name = "checkpoint" });
        trigger.SetPose(new Vector3(46, 0, 0), Quaternion.Identity);
    }

    public PhysicsWorld World { get; } = new();
    public TriangleMesh Mesh { get; }
    public List<CharacterController> Controllers { get; } = [];

    /// <summary>True while every controller stands on the track.</summary>
    public bool AllGrounded => Controllers.TrueForAll(c => c.IsGrounded && c.Position.Y > -3);

    /// <summary>One frame: each controller runs a frame's worth along the ring, then the world steps.</summary>
    public void Step()
    {
        foreach (var c in Controllers)
        {
            var p = c.Position;
            var flat = new Vector3(p.X, 0, p.Z);
            var radius = flat.Length();
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0, p.X));
            // Steer back to the middle lane so long runs stay on the track.
            var steer = flat / radius * (46 - radius) * 0.1f;
            c.Move(tangent * (12f / 60) + steer + new Vector3(0, -0.2f, 0));
        }
        World.Step(1 / 60f);
    }
}
