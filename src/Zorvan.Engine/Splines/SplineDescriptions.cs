using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Splines;

/// <summary>
/// The spline component scene descriptions may name:
/// <c>{ "type": "Spline", "closed": true, "points": [[x,y,z], ...] }</c> (points in the object's frame, at least two).
/// Projectors are made in code, since they point at objects of other scenes (racers).
/// </summary>
public static class SplineDescriptions
{
    public static void Register(SceneComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<SplineComponent>("Spline", Configure);
    }

    private static void Configure(SplineComponent spline, JsonElement p)
    {
        if (p.TryGetProperty("closed", out var closed))
        {
            spline.Closed = closed.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("'closed' must be true or false."),
            };
        }
        if (!p.TryGetProperty("points", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() < 2)
        {
            throw new FormatException("'points' must be a list of at least two [x, y, z].");
        }
        var points = new List<Vector3>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3)
            {
                throw new FormatException("each point must be [x, y, z].");
            }
            var v = item.EnumerateArray().Select(n => n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var f) && float.IsFinite(f)
                ? f
                : throw new FormatException("each point must hold three finite numbers.")).ToArray();
            points.Add(new Vector3(v[0], v[1], v[2]));
        }
        spline.Points = points;
        // A line whose points coincide cannot measure anything: refuse it here rather than at its first use.
        _ = new CatmullRomSpline(points, spline.Closed);
    }
}
