using System.Numerics;

namespace Zorvan.ContentGen.Geometry;

/// <summary>How the vertices of a shape follow the skeleton: wholly one joint, or blended from one joint to the next along a segment.</summary>
public sealed class Binding
{
    private readonly int from;
    private readonly int to;
    private readonly Vector3 start;
    private readonly Vector3 end;

    private Binding(int from, int to, Vector3 start, Vector3 end)
    {
        this.from = from;
        this.to = to;
        this.start = start;
        this.end = end;
    }

    public static Binding Rigid(int joint) => new(joint, joint, Vector3.Zero, Vector3.UnitY);

    /// <summary>Vertices near <paramref name="start"/> follow <paramref name="from"/>, those near <paramref name="end"/> follow <paramref name="to"/>, smoothly between.</summary>
    public static Binding Blend(int from, int to, Vector3 start, Vector3 end) => new(from, to, start, end);

    public (Vector4 Joints, Vector4 Weights) Weigh(Vector3 position)
    {
        if (from == to)
        {
            return (new Vector4(from, 0, 0, 0), new Vector4(1, 0, 0, 0));
        }
        var axis = end - start;
        var t = Math.Clamp(Vector3.Dot(position - start, axis) / axis.LengthSquared(), 0f, 1f);
        var w = t * t * (3 - 2 * t);
        // Weights are rounded to 1/256 so that the file stays the same across runs and machines' last bits.
        w = MathF.Round(w * 256f) / 256f;
        return (new Vector4(from, to, 0, 0), new Vector4(1 - w, w, 0, 0));
    }
}
