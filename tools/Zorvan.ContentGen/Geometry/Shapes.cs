using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>
/// The low-poly primitives every model is built from, each of unit size at the origin. Round shapes have smooth
/// normals (the soft toy look); boxes and prisms have flat faces.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// Round shapes get this share of the segments and rings their callers name. Six dressed characters and a stage
    /// have to fit a frame on a software rasteriser, whose vertex and triangle set-up run on the game's thread; the
    /// smooth normals keep the lower counts looking round.
    /// </summary>
    private const float RoundDetail = 0.55f;

    private static int Round(int count, int least) => Math.Max(least, (int)MathF.Round(count * RoundDetail));

    /// <summary>A sphere of radius 1 with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static MeshShape Sphere(int segments = 14, int rings = 9) => Lathe(Round(segments, 5), Round(rings, 4), t =>
    {
        var a = MathF.PI * t;
        return (MathF.Sin(a), -MathF.Cos(a));
    }, smoothProfile: true);

    /// <summary>A half sphere (dome) of radius 1 standing on the y = 0 plane, with its bottom closed.</summary>
    public static MeshShape Dome(int segments = 14, int rings = 5) => Lathe(Round(segments, 5), Round(rings, 2), t =>
    {
        var a = MathF.PI / 2 * t;
        return (MathF.Cos(a), MathF.Sin(a));
    }, smoothProfile: true, capStart: true);

    /// <summary>A capsule along y from 0 to <paramref name="height"/> (ends included) of radius <paramref name="radius"/>.</summary>
    public static MeshShape Capsule(float radius, float height, int segments = 10, int capRings = 3)
    {
        var body = Math.Max(0f, height - 2 * radius);
        segments = Round(segments, 5);
        capRings = Round(capRings, 2);
        var total = capRings * 2 + 1;
        return Lathe(segments, total, t =>
        {
            var step = t * total;
            if (step <= capRings)
            {
                var a = MathF.PI / 2 * (step / capRings);
                return (MathF.Sin(a) * radius, radius - MathF.Cos(a) * radius);
            }
            if (step >= capRings + 1)
            {
                var a = MathF.PI / 2 * ((step - capRings - 1) / capRings);
                return (MathF.Cos(a) * radius, radius + body + MathF.Sin(a) * radius);
            }
            return (radius, radius + body * (step - capRings));
        }, smoothProfile: true);
    }

    /// <summary>A closed cylinder (or cone frustum) along y from 0 to 1, radius <paramref name="bottom"/> at the bottom and <paramref name="top"/> at the top.</summary>
    public static MeshShape Cylinder(int segments = 12, float bottom = 1f, float top = 1f) =>
        Lathe(segments, 1, t => (bottom + (top - bottom) * t, t), smoothProfile: false, capStart: bottom > 0, capEnd: top > 0);

    /// <summary>A cone along y from 0 to 1 with base radius 1.</summary>
    public static MeshShape Cone(int segments = 12) => Cylinder(segments, 1f, 0f);

    /// <summary>A torus around y with ring radius 1 and tube radius <paramref name="tube"/>.</summary>
    public static MeshShape Torus(float tube = 0.3f, int segments = 16, int sides = 8)
    {
        segments = Round(segments, 6);
        sides = Round(sides, 4);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        for (var i = 0; i <= segments; i++)
        {
            var u = 2 * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= sides; j++)
            {
                var v = 2 * MathF.PI * j / sides;
                var normal = centre * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                p.Add(centre + normal * tube);
                n.Add(Vector3.Normalize(normal));
            }
        }
        var idx = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = i * (sides + 1) + j;
                var b = (i + 1) * (sides + 1) + j;
                idx.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        }
        return new MeshShape([.. p], [.. n], [.. idx]);
    }

    /// <summary>A box from -1 to 1 on each axis with its edges cut by <paramref name="bevel"/> (0: sharp).</summary>
    public static MeshShape Box(float bevel = 0.15f)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3[] corners, Vector3 normal)
        {
            var start = p.Count;
            foreach (var c in corners)
            {
                p.Add(c);
                n.Add(normal);
            }
            for (var i = 1; i < corners.Length - 1; i++)
            {
                idx.AddRange([start, start + i, start + i + 1]);
            }
        }
        var k = 1 - bevel;
        // The 26 faces of a bevelled cube: 6 sides, 12 edges and 8 corners, each the convex hull of its points.
        for (var x = -1; x <= 1; x++)
        {
            for (var y = -1; y <= 1; y++)
            {
                for (var z = -1; z <= 1; z++)
                {
                    if (x == 0 && y == 0 && z == 0)
                    {
                        continue;
                    }
                    var normal = Vector3.Normalize(new Vector3(x, y, z));
                    if (bevel <= 0 && Math.Abs(x) + Math.Abs(y) + Math.Abs(z) > 1)
                    {
                        continue;
                    }
                    var corners = FaceCorners(x, y, z, k);
                    if (corners.Length >= 3)
                    {
                        Face(OrderAround(corners, normal), normal);
                    }
                }
            }
        }
        return new MeshShape([.. p], [.. n], [.. idx]);
    }

    /// <summary>A flat disc in the x-y plane facing +z with radius 1, for eyes, cheeks and badges.</summary>
    public static MeshShape Disc(int segments = 12)
    {
        var p = new List<Vector3> { Vector3.Zero };
        var n = new List<Vector3> { Vector3.UnitZ };
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            p.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
            n.Add(Vector3.UnitZ);
        }
        var idx = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            idx.AddRange([0, 1 + i, 1 + (i + 1) % segments]);
        }
        return new MeshShape([.. p], [.. n], [.. idx]);
    }

    /// <summary>A five-pointed star prism in the x-y plane, radius 1, thickness 0.3, facing +z.</summary>
    public static MeshShape Star(float inner = 0.45f, float depth = 0.3f)
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + MathF.PI * i / 5;
            var r = i % 2 == 0 ? 1f : inner;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return Prism(outline, depth);
    }

    /// <summary>A heart prism in the x-y plane, about 1 wide, thickness <paramref name="depth"/>, facing +z.</summary>
    public static MeshShape Heart(float depth = 0.3f)
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < 20; i++)
        {
            var t = 2 * MathF.PI * i / 20;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            outline.Add(new Vector2(x, y) / 17f);
        }
        // The curve runs clockwise; prisms want their outline counter-clockwise.
        outline.Reverse();
        return Prism(outline, depth);
    }

    /// <summary>
    /// A closed outline extruded along z from -depth/2 to depth/2; the outline must be star-shaped about its centroid
    /// and counter-clockwise.
    /// </summary>
    public static MeshShape Prism(IReadOnlyList<Vector2> outline, float depth)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var centre = Vector2.Zero;
        foreach (var o in outline)
        {
            centre += o;
        }
        centre /= outline.Count;
        foreach (var side in new[] { 1f, -1f })
        {
            var start = p.Count;
            p.Add(new Vector3(centre, side * depth / 2));
            n.Add(new Vector3(0, 0, side));
            foreach (var o in outline)
            {
                p.Add(new Vector3(o, side * depth / 2));
                n.Add(new Vector3(0, 0, side));
            }
            for (var i = 0; i < outline.Count; i++)
            {
                var a = start + 1 + i;
                var b = start + 1 + (i + 1) % outline.Count;
                idx.AddRange(side > 0 ? [start, a, b] : [start, b, a]);
            }
        }
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var edge = b - a;
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            var start = p.Count;
            p.AddRange([new Vector3(a, depth / 2), new Vector3(b, depth / 2), new Vector3(b, -depth / 2), new Vector3(a, -depth / 2)]);
            n.AddRange([normal, normal, normal, normal]);
            idx.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        return new MeshShape([.. p], [.. n], [.. idx]);
    }

    private static Vector3[] FaceCorners(int x, int y, int z, float k)
    {
        // Points of the bevelled cube's hull (all sign choices of (±k, ±1, ±k) and permutations) lying on this face's plane.
        var points = new List<Vector3>();
        foreach (var sx in new[] { -1, 1 })
        {
            foreach (var sy in new[] { -1, 1 })
            {
                foreach (var sz in new[] { -1, 1 })
                {
                    points.Add(new Vector3(sx, sy * k, sz * k));
                    points.Add(new Vector3(sx * k, sy, sz * k));
                    points.Add(new Vector3(sx * k, sy * k, sz));
                }
            }
        }
        var normal = Vector3.Normalize(new Vector3(x, y, z));
        var best = points.Max(q => Vector3.Dot(q, normal));
        return [.. points.Where(q => Vector3.Dot(q, normal) > best - 1e-4f).Distinct()];
    }

    private static Vector3[] OrderAround(Vector3[] corners, Vector3 normal)
    {
        var centre = corners.Aggregate(Vector3.Zero, (a, b) => a + b) / corners.Length;
        var u = Vector3.Normalize(corners[0] - centre);
        var v = Vector3.Cross(normal, u);
        return [.. corners.OrderBy(c => MathF.Atan2(Vector3.Dot(c - centre, v), Vector3.Dot(c - centre, u)))];
    }

    /// <summary>A surface of revolution about y of the profile (radius, height) over t in [0, 1].</summary>
    private static MeshShape Lathe(int segments, int steps, Func<float, (float Radius, float Height)> profile,
        bool smoothProfile, bool capStart = false, bool capEnd = false)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var ring = new (float R, float H)[steps + 1];
        for (var s = 0; s <= steps; s++)
        {
            ring[s] = profile((float)s / steps);
        }
        Vector2 ProfileNormal(int s)
        {
            // The outward normal of the profile at step s, from its neighbours.
            var a = ring[Math.Max(0, s - 1)];
            var b = ring[Math.Min(steps, s + 1)];
            var tangent = new Vector2(b.R - a.R, b.H - a.H);
            if (tangent.LengthSquared() < 1e-12f)
            {
                return new Vector2(0, s == 0 ? -1 : 1);
            }
            return Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
        }
        if (smoothProfile)
        {
            for (var s = 0; s <= steps; s++)
            {
                var pn = ProfileNormal(s);
                for (var i = 0; i <= segments; i++)
                {
                    var a = 2 * MathF.PI * i / segments;
                    var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                    p.Add(dir * ring[s].R + Vector3.UnitY * ring[s].H);
                    n.Add(Vector3.Normalize(dir * pn.X + Vector3.UnitY * pn.Y));
                }
            }
            for (var s = 0; s < steps; s++)
            {
                // At a pole one triangle of each quad has no area: leave it out.
                var startPole = IsPoint(s);
                var endPole = IsPoint(s + 1);
                for (var i = 0; i < segments; i++)
                {
                    var a = s * (segments + 1) + i;
                    var b = a + segments + 1;
                    if (!startPole) idx.AddRange([a, a + 1, b]);
                    if (!endPole) idx.AddRange([b, a + 1, b + 1]);
                }
            }
        }
        else
        {
            for (var s = 0; s < steps; s++)
            {
                var edge = new Vector2(ring[s + 1].R - ring[s].R, ring[s + 1].H - ring[s].H);
                var pn = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
                for (var i = 0; i < segments; i++)
                {
                    var a0 = 2 * MathF.PI * i / segments;
                    var a1 = 2 * MathF.PI * (i + 1) / segments;
                    var mid = (a0 + a1) / 2;
                    var faceDir = new Vector3(MathF.Cos(mid), 0, -MathF.Sin(mid));
                    var normal = Vector3.Normalize(faceDir * pn.X + Vector3.UnitY * pn.Y);
                    var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
                    var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
                    var start = p.Count;
                    p.AddRange([d0 * ring[s].R + Vector3.UnitY * ring[s].H, d1 * ring[s].R + Vector3.UnitY * ring[s].H,
                        d0 * ring[s + 1].R + Vector3.UnitY * ring[s + 1].H, d1 * ring[s + 1].R + Vector3.UnitY * ring[s + 1].H]);
                    n.AddRange([normal, normal, normal, normal]);
                    // A face that ends in a point (a cone's tip) is one triangle, not a quad.
                    if (!IsPoint(s)) idx.AddRange([start, start + 1, start + 2]);
                    if (!IsPoint(s + 1)) idx.AddRange([start + 2, start + 1, start + 3]);
                }
            }
        }
        // A ring of no radius is a single point: a pole, a cone's tip, a closed end.
        bool IsPoint(int s) => ring[s].R <= 1e-5f;
        void Cap(int s, float facing)
        {
            if (IsPoint(s))
            {
                return;
            }
            var centre = p.Count;
            p.Add(Vector3.UnitY * ring[s].H);
            n.Add(Vector3.UnitY * facing);
            for (var i = 0; i < segments; i++)
            {
                var a = 2 * MathF.PI * i / segments;
                p.Add(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * ring[s].R + Vector3.UnitY * ring[s].H);
                n.Add(Vector3.UnitY * facing);
            }
            for (var i = 0; i < segments; i++)
            {
                var a = centre + 1 + i;
                var b = centre + 1 + (i + 1) % segments;
                idx.AddRange(facing > 0 ? [centre, a, b] : [centre, b, a]);
            }
        }
        if (capStart)
        {
            Cap(0, -1);
        }
        if (capEnd)
        {
            Cap(steps, 1);
        }
        return new MeshShape([.. p], [.. n], [.. idx]);
    }
}
