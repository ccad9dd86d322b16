using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// The colliders of a scene and the queries over them: ray, sphere and capsule casts (sorted, with a hit limit given by
/// the result buffer), overlaps, and the trigger enter and exit events found in each <see cref="Step"/>.
/// Not thread-safe; it belongs to the main thread like the rest of the frame loop.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider?> colliders = [];
    private readonly List<PhysicsBody> bodies = [];
    private HashSet<(int, int)> pairs = [];
    private HashSet<(int, int)> previousPairs = [];
    private readonly List<TriggerEvent> pendingEvents = [];
    private readonly List<TriggerEvent> removalExits = [];
    private readonly List<(Collider First, Collider Second)> stays = [];
    private readonly Stack<int> freeIds = new();
    private RaycastHit[] scratch = new RaycastHit[16];

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Raised for each trigger pair change after the step that found it; both colliders' own events fire too.</summary>
    public event Action<TriggerEvent>? TriggerChanged;

    public int ColliderCount => colliders.Count - freeIds.Count;

    public T Add<T>(T collider) where T : Collider
    {
        if (collider.World != null)
            throw new InvalidOperationException($"Collider '{collider}' is already in a world.");
        collider.World = this;
        collider.Id = freeIds.Count > 0 ? freeIds.Pop() : colliders.Count;
        if (collider.Id == colliders.Count)
            colliders.Add(collider);
        else
            colliders[collider.Id] = collider;
        return collider;
    }

    /// <summary>Removes a collider; the triggers it was inside see it leave in the next step.</summary>
    public void Remove(Collider collider)
    {
        if (collider.World != this)
            return;
        // Its trigger pairs end now, while both sides can still be named; the exits go out with the next step.
        foreach (var key in pairs)
        {
            if (key.Item1 != collider.Id && key.Item2 != collider.Id)
                continue;
            removalExits.Add(new TriggerEvent(colliders[key.Item1]!, colliders[key.Item2]!, false));
        }
        pairs.RemoveWhere(key => key.Item1 == collider.Id || key.Item2 == collider.Id);
        colliders[collider.Id] = null;
        freeIds.Push(collider.Id);
        collider.World = null;
        collider.Id = -1;
    }

    public PhysicsBody Add(PhysicsBody body)
    {
        bodies.Add(body);
        foreach (var collider in body.Colliders)
            if (collider.World == null)
                Add(collider);
        return body;
    }

    public void Remove(PhysicsBody body)
    {
        bodies.Remove(body);
        foreach (var collider in body.Colliders)
            Remove(collider);
    }

    /// <summary>Moves bodies by their velocity and reports trigger pairs that began or ended since the last step.</summary>
    public void Step(float deltaTime)
    {
        foreach (var body in bodies)
            body.Integrate(deltaTime);
        FindTriggerPairs();
        pendingEvents.InsertRange(0, removalExits);
        removalExits.Clear();
        foreach (var e in pendingEvents)
        {
            if (e.Entered)
            {
                e.First.RaiseTriggerEntered(e.Second);
                e.Second.RaiseTriggerEntered(e.First);
            }
            else
            {
                e.First.RaiseTriggerExited(e.Second);
                e.Second.RaiseTriggerExited(e.First);
            }
            TriggerChanged?.Invoke(e);
        }
        // Pairs that already overlapped before this step stay inside; a handler may remove colliders, so the list is taken first.
        stays.Clear();
        foreach (var key in pairs)
        {
            if (previousPairs.Contains(key) && colliders[key.Item1] is { } first && colliders[key.Item2] is { } second)
                stays.Add((first, second));
        }
        foreach (var (first, second) in stays)
        {
            first.RaiseTriggerStayed(second, deltaTime);
            second.RaiseTriggerStayed(first, deltaTime);
        }
    }

    private void FindTriggerPairs()
    {
        (previousPairs, pairs) = (pairs, previousPairs);
        pairs.Clear();
        pendingEvents.Clear();
        foreach (var moving in colliders)
        {
            if (moving is not { Enabled: true, IsMoving: true } || moving.MovingShape is not { } shape)
                continue;
            foreach (var other in colliders)
            {
                if (other == null || other == moving || !other.Enabled || !(moving.IsTrigger || other.IsTrigger))
                    continue;
                // A pair of two moving colliders is tested once, from the lower id.
                if (other.IsMoving && other.MovingShape != null && other.Id < moving.Id)
                    continue;
                if (!other.Bounds.Intersects(moving.Bounds) || !other.Touches(shape))
                    continue;
                var key = moving.Id < other.Id ? (moving.Id, other.Id) : (other.Id, moving.Id);
                if (pairs.Add(key) && !previousPairs.Contains(key))
                    pendingEvents.Add(new TriggerEvent(colliders[key.Item1]!, colliders[key.Item2]!, true));
            }
        }
        foreach (var key in previousPairs)
        {
            if (!pairs.Contains(key))
                pendingEvents.Add(new TriggerEvent(colliders[key.Item1]!, colliders[key.Item2]!, false));
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Span<RaycastHit> one = [default];
        var count = RaycastAll(origin, direction, one, maxDistance, layerMask, triggers);
        hit = one[0];
        return count > 0;
    }

    /// <summary>Every collider the ray hits, nearest first; at most <c>results.Length</c> of them (the nearest ones).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Normalize(ref direction) || results.Length == 0)
            return 0;
        var includeTriggers = IncludeTriggers(triggers);
        var reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var inverse = new Vector3(1 / direction.X, 1 / direction.Y, 1 / direction.Z);
        var count = 0;
        foreach (var collider in colliders)
        {
            if (!Accepts(collider, layerMask, includeTriggers, null) || !collider!.Bounds.IntersectsRay(origin, inverse, reach))
                continue;
            if (collider.Raycast(origin, direction, reach, out var hit))
                Insert(results, ref count, hit);
        }
        return count;
    }

    public int SphereCastAll(Vector3 center, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCastAll(center, center, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a capsule; colliders it overlaps at the start are reported at distance 0 with the normal that pushes it out.
    /// Nearest first, at most <c>results.Length</c> hits.
    /// </summary>
    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Sweep(new QueryCapsule(point1, point2, radius), direction, maxDistance, results, layerMask, IncludeTriggers(triggers), null);

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Span<RaycastHit> one = [default];
        var count = CapsuleCastAll(point1, point2, radius, direction, one, maxDistance, layerMask, triggers);
        hit = one[0];
        return count > 0;
    }

    public bool SphereCast(Vector3 center, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(center, center, radius, direction, out hit, maxDistance, layerMask, triggers);

    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results,
        int layerMask = Layers.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(QueryCapsule.Sphere(center, radius), results, layerMask, IncludeTriggers(triggers), null);

    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, Span<Collider> results,
        int layerMask = Layers.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(new QueryCapsule(point1, point2, radius), results, layerMask, IncludeTriggers(triggers), null);

    internal int Sweep(in QueryCapsule query, Vector3 direction, float maxDistance, Span<RaycastHit> results, int layerMask, bool includeTriggers, Collider? ignore)
    {
        if (results.Length == 0)
            return 0;
        if (!Normalize(ref direction))
        {
            direction = Vector3.Zero;
            maxDistance = 0;
        }
        var bounds = query.SweptBounds(direction * maxDistance);
        var count = 0;
        foreach (var collider in colliders)
        {
            if (!Accepts(collider, layerMask, includeTriggers, ignore) || !collider!.Bounds.Intersects(bounds))
                continue;
            if (collider.Sweep(query, direction, maxDistance, out var hit))
                Insert(results, ref count, hit);
        }
        return count;
    }

    /// <summary>Nearest blocking hit for the character controller: solid colliders only, its own excluded.</summary>
    /// <remarks>A collider the shape already overlaps blocks only when the motion goes into it, so it can always move out.</remarks>
    internal bool SweepNearest(in QueryCapsule query, Vector3 direction, float maxDistance, int layerMask, Collider? ignore, out RaycastHit hit)
    {
        var count = Sweep(query, direction, maxDistance, scratch, layerMask, false, ignore);
        for (var i = 0; i < count; i++)
        {
            hit = scratch[i];
            if (hit.Distance > 0 || Vector3.Dot(hit.Normal, direction) < 0)
                return true;
        }
        hit = default;
        return false;
    }

    /// <summary>All solid overlaps of the query shape into the internal buffer, for overlap recovery.</summary>
    internal ReadOnlySpan<RaycastHit> Penetrations(in QueryCapsule query, int layerMask, Collider? ignore)
    {
        var count = 0;
        var bounds = query.Bounds;
        foreach (var collider in colliders)
        {
            if (!Accepts(collider, layerMask, false, ignore) || !collider!.Bounds.Intersects(bounds))
                continue;
            if (collider.Overlap(query, out var hit) && hit.Penetration > 0)
            {
                if (count == scratch.Length)
                    Array.Resize(ref scratch, scratch.Length * 2);
                scratch[count++] = hit;
            }
        }
        return scratch.AsSpan(0, count);
    }

    private int Overlap(in QueryCapsule query, Span<Collider> results, int layerMask, bool includeTriggers, Collider? ignore)
    {
        var count = 0;
        var bounds = query.Bounds;
        foreach (var collider in colliders)
        {
            if (count == results.Length)
                break;
            if (!Accepts(collider, layerMask, includeTriggers, ignore) || !collider!.Bounds.Intersects(bounds))
                continue;
            if (collider.Overlap(query, out _))
                results[count++] = collider;
        }
        return count;
    }

    private static bool Accepts(Collider? collider, int layerMask, bool includeTriggers, Collider? ignore) =>
        collider is { Enabled: true } && collider != ignore && Layers.Contains(layerMask, collider.Layer) && (includeTriggers || !collider.IsTrigger);

    private bool IncludeTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;

    private static bool Normalize(ref Vector3 direction)
    {
        var length = direction.Length();
        if (length < 1e-9f || float.IsNaN(length))
            return false;
        direction /= length;
        return true;
    }

    /// <summary>Keeps the nearest hits in ascending order; ties keep the collider order, so results are deterministic.</summary>
    private static void Insert(Span<RaycastHit> results, ref int count, in RaycastHit hit)
    {
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
            at--;
        if (at >= results.Length)
            return;
        var last = Math.Min(count, results.Length - 1);
        for (var i = last; i > at; i--)
            results[i] = results[i - 1];
        results[at] = hit;
        if (count < results.Length)
            count++;
    }
}
