using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// The small stage of a waiting room: it tells where the room's characters stand, one standing point per seat,
/// with its middle point for a platform that has none.
/// </summary>
public class StageLobby : Behaviour
{
    /// <summary>Closer than this on the ground to another character, a standing point is taken.</summary>
    public const float TakenRadius = 1.2f;

    public Transform? SpawnPoint { get; set; }

    /// <summary>The group whose children are the standing points, in seat order.</summary>
    public Transform? SpawnPointGroup { get; set; }

    public IReadOnlyList<Transform> SpawnPoints => SpawnPointGroup is { } group ? group.Children : [];

    /// <summary>
    /// Where a member of seat <paramref name="seat"/> stands: the seat's own point, or the next one in order that no
    /// other character stands on, so two members never start inside each other; with every point taken, the seat's
    /// own. Without points, the middle point.
    /// </summary>
    public Transform FreeSpawnPoint(int seat, IEnumerable<Vector3> others) =>
        FreePoint(SpawnPoints, seat, others) ?? SpawnPoint ?? throw new InvalidOperationException("The lobby stage has no spawn point.");

    /// <summary>
    /// Of standing points in seat order, the seat's own or the next one no other character stands on; with every
    /// point taken, the seat's own; none without points.
    /// </summary>
    public static Transform? FreePoint(IReadOnlyList<Transform> points, int seat, IEnumerable<Vector3> others)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(others);
        if (points.Count == 0)
        {
            return null;
        }

        var first = ((seat % points.Count) + points.Count) % points.Count;
        var standing = others.ToArray();
        for (var step = 0; step < points.Count; step++)
        {
            var point = points[(first + step) % points.Count];
            if (!standing.Any(position => Ground(position - point.Position) < TakenRadius))
            {
                return point;
            }
        }

        return points[first];
    }

    private static float Ground(Vector3 offset) => new Vector2(offset.X, offset.Z).Length();
}
