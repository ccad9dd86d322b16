using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// A kinematic capsule moved by <see cref="Move"/> against the solid colliders of its world: collide and slide over
/// several passes, a skin gap, a slope limit (steeper ground cannot be climbed but can be stood on), climbing of steps
/// up to <see cref="StepOffset"/> and snapping down to ground within it, and optional recovery from overlaps. Each move is a pure function of the world and the motion,
/// so runs are deterministic. <see cref="Position"/> is the foot point; the capsule sits at <see cref="Center"/> above it.
/// </summary>
public sealed class CharacterController
{
    private const float MinMove = 1e-5f;
    private readonly PhysicsWorld world;
    private readonly CapsuleCollider collider;
    private Vector3 position;
    private CollisionFlags flags;
    private bool landedOnSteep;

    public CharacterController(PhysicsWorld world, float radius = 0.5f, float height = 2)
    {
        this.world = world;
        collider = new CapsuleCollider(radius, height) { MovedByController = true, Center = new Vector3(0, height / 2, 0) };
        world.Add(collider);
    }

    /// <summary>The controller's own capsule; it sets off triggers and other queries see it.</summary>
    public CapsuleCollider Collider => collider;

    public float Radius { get => collider.Radius; set => collider.Radius = value; }
    public float Height { get => collider.Height; set => collider.Height = value; }
    public Vector3 Center { get => collider.Center; set => collider.Center = value; }

    /// <summary>Steepest walkable ground, in degrees from horizontal.</summary>
    public float SlopeLimit { get; set; } = 45;
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public int MaxPasses { get; set; } = 4;
    public bool EnableOverlapRecovery { get; set; } = true;
    public int CollisionMask { get; set; } = Layers.AllLayers;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags => flags;
    /// <summary>Normal of the ground under the controller after the last move; up when it is not grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>The displacement the last move actually made.</summary>
    public Vector3 LastMove { get; private set; }

    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            collider.SetPose(position, Quaternion.Identity);
        }
    }

    private QueryCapsule ShapeAt(Vector3 at)
    {
        var half = MathF.Max(Height * 0.5f - Radius, 0);
        var c = at + Center;
        return new QueryCapsule(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), Radius);
    }

    private bool IsWalkable(Vector3 normal) => normal.Y >= MathF.Cos(SlopeLimit * MathF.PI / 180) - 1e-4f;

    /// <summary>Moves by <paramref name="motion"/> (a displacement, not a velocity) and returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = position;
        var wasGrounded = IsGrounded;
        if (EnableOverlapRecovery)
            RecoverFromOverlaps();
        var recovered = position;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var canStep = StepOffset > 0 && wasGrounded && motion.Y <= 0 && horizontal.LengthSquared() > MinMove * MinMove;
        var snap = wasGrounded && motion.Y <= 0 ? StepOffset : 0;
        TryMove(horizontal, motion.Y, canStep ? StepOffset : 0, snap);
        if (canStep && landedOnSteep)
        {
            // The lifted move ended on ground too steep to stand on: it was no step, so move again without the lift.
            position = recovered;
            TryMove(horizontal, motion.Y, 0, snap);
        }
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        if (!IsGrounded)
            GroundNormal = Vector3.UnitY;
        LastMove = position - start;
        collider.SetPose(position, Quaternion.Identity);
        return flags;
    }

    private void TryMove(Vector3 horizontal, float vertical, float lift, float snap)
    {
        flags = CollisionFlags.None;
        landedOnSteep = false;
        var lifted = 0f;
        var up = MathF.Max(vertical, 0) + lift;
        if (up > 0)
        {
            var before = position.Y;
            SlideMove(new Vector3(0, up, 0));
            lifted = MathF.Min(position.Y - before, lift);
        }
        if (horizontal.LengthSquared() > MinMove * MinMove)
            SlideMove(horizontal);
        MoveDown(MathF.Max(-vertical, 0) + lifted, snap);
    }

    private void MoveDown(float distance, float snap)
    {
        var reach = distance + snap;
        if (reach <= MinMove)
            return;
        if (!world.SweepNearest(ShapeAt(position), -Vector3.UnitY, reach + SkinWidth, CollisionMask, collider, out var hit))
        {
            position.Y -= distance;
            return;
        }
        var travel = MathF.Min(MathF.Max(hit.Distance - SkinWidth, 0), reach);
        if (hit.Normal.Y <= 1e-3f)
        {
            // Touching only a wall below the centre: keep falling beside it.
            position.Y -= MathF.Min(travel, distance);
            flags |= CollisionFlags.Sides;
            return;
        }
        // Anything under the capsule is ground to stand on, as the rim of a ledge is; steep ground only stops a step up.
        position.Y -= travel;
        flags |= CollisionFlags.Below;
        GroundNormal = hit.Normal;
        landedOnSteep = !IsWalkable(hit.Normal);
    }

    private void SlideMove(Vector3 motion)
    {
        var remaining = motion;
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var distance = remaining.Length();
            if (distance < MinMove)
                return;
            var direction = remaining / distance;
            if (!world.SweepNearest(ShapeAt(position), direction, distance + SkinWidth, CollisionMask, collider, out var hit))
            {
                position += remaining;
                return;
            }
            var travel = hit.Distance > 0 ? MathF.Max(hit.Distance - SkinWidth, 0) : 0;
            travel = MathF.Min(travel, distance);
            position += direction * travel;
            remaining = direction * (distance - travel);
            var normal = hit.Normal;
            if (hit.Distance == 0 && hit.Penetration > 0)
                position += normal * (hit.Penetration + SkinWidth * 0.5f);
            if (IsWalkable(normal))
            {
                flags |= CollisionFlags.Below;
                GroundNormal = normal;
            }
            else if (normal.Y < -0.5f)
            {
                flags |= CollisionFlags.Above;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                // Steep faces act as walls: sliding must not climb them.
                var flat = new Vector3(normal.X, 0, normal.Z);
                if (flat.LengthSquared() > 1e-8f && motion.Y <= 0)
                    normal = Vector3.Normalize(flat);
            }
            remaining -= Vector3.Dot(remaining, normal) * normal;
            // Never turn back against the requested motion (no jitter in corners).
            if (Vector3.Dot(remaining, motion) <= 0)
                return;
        }
    }

    private void RecoverFromOverlaps()
    {
        for (var i = 0; i < 4; i++)
        {
            var overlaps = world.Penetrations(ShapeAt(position), CollisionMask, collider);
            if (overlaps.Length == 0)
                return;
            var deepest = overlaps[0];
            foreach (var o in overlaps)
                if (o.Penetration > deepest.Penetration)
                    deepest = o;
            position += deepest.Normal * (deepest.Penetration + SkinWidth * 0.5f);
        }
    }
}
