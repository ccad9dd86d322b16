/*
 * Builds the shared scenery of the physics tests: each builder adds one collider to the given
 * world, places it and returns it for further changes. SlopeNormal computes the normal expected
 * from a ramp of the same angle. The tests' expected numbers depend on these sizes, positions and
 * names.
 */
using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Tests.Physics;

/// <summary>Small fixtures: flat ground with its top at y = 0, ramps rising along +x, walls.</summary>
internal static class TestWorlds
{
    public static BoxCollider Ground(PhysicsWorld world)
    {
        var ground = world.Add(new BoxCollider(new Vector3(200, 1, 200)) { Name = "ground", Tag = "InvisibleGround" });
        ground.SetPose(new Vector3(0, -0.5f, 0), Quaternion.Identity);
        return ground;
    }

    /// <summary>A ramp mesh starting at x = <paramref name="startX"/>, rising at <paramref name="degrees"/>, 10 wide.</summary>
    public static MeshCollider RampMesh(PhysicsWorld world, float degrees, float startX = 2, float length = 20)
    {
        var rise = length * MathF.Tan(degrees * MathF.PI / 180);
        // Both triangles are wound so that their normals point up, towards the side the tests
        // approach from. At 20 degrees and a length of 20, the far edge is about 7.28 high.
        Vector3[] vertices = [new(startX, 0, -5), new(startX, 0, 5), new(startX + length, rise, 5), new(startX + length, rise, -5)];
        return world.Add(new MeshCollider(new TriangleMesh(vertices, [0, 1, 2, 0, 2, 3])) { Name = $"ramp{degrees}" });
    }

    public static BoxCollider RampBox(PhysicsWorld world, float degrees)
    {
        var box = world.Add(new BoxCollider(new Vector3(20, 1, 10)) { Name = "rampBox" });
        // The box turns about its centre at x = 10, so unlike the ramp mesh its surface does not
        // start at ground level.
        box.SetPose(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180));
        return box;
    }

    public static BoxCollider Wall(PhysicsWorld world, float x, string name = "wall")
    {
        var wall = world.Add(new BoxCollider(new Vector3(1, 10, 40)) { Name = name, Tag = "InvisibleWall" });
        // The centre at half the height puts the base on y = 0, and the faces lie 0.5 either side
        // of x.
        wall.SetPose(new Vector3(x, 5, 0), Quaternion.Identity);
        return wall;
    }

    public static Vector3 SlopeNormal(float degrees)
    {
        var r = degrees * MathF.PI / 180;
        // The up vector tilted back against the rise: 0 degrees gives (0, 1, 0), and steeper ramps
        // lean further towards -x. Its length is always 1.
        return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
    }
}
