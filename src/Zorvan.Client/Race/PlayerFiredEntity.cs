using System.Globalization;
using System.Numerics;
using Zorvan.Client.Controls;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// An item a player fired: it flies along its facing at the record's speed, bounces off three walls and reports on
/// the fourth, drops when it leaves the ground, knocks back the own racer it meets (never its owner) and reports its
/// expiry when its lifetime runs out. Every report goes through the device's own racer; removing it cancels the wait.
/// </summary>
public class PlayerFiredEntity : StructureEntity
{
    public const string GroundTag = "InvisibleGround";

    /// <summary>The longest lifetime a record may ask for, in seconds.</summary>
    public const float MaxLifetime = 60f;

    private CancellationTokenSource released = new();
    private Collider? trigger;

    public KnockbackDirectionEnum KnockbackDirection { get; set; } = KnockbackDirectionEnum.Forward;

    /// <summary>The vertical launch speed of a hit racer's knockback.</summary>
    public float AirHeight { get; set; } = 15f;

    public float StuntDuration { get; set; } = 1f;

    /// <summary>Radius of the projectile's trigger.</summary>
    public float TriggerRadius { get; set; } = 0.5f;

    public BaseCameraControl? FiredCameraControl { get; private set; }

    public string? OwnerId { get; private set; }

    public PlayerEntity? LocalPlayer { get; private set; }

    /// <summary>Wall contacts since the last report.</summary>
    public int DestroyCount { get; private set; }

    public bool IsFalling { get; private set; }

    public float Speed { get; private set; }

    /// <summary>Reports sent so far: the expiry, every fourth wall, a hit racer.</summary>
    public int ReportCount { get; private set; }

    public PhysicsBodyComponent? Body { get; private set; }

    public InGameItemInstanceData? PlayerObstacleInstanceData => InstanceData as InGameItemInstanceData;

    /// <summary>A record's lifetime in seconds, kept within 0 to <see cref="MaxLifetime"/>.</summary>
    public static float Lifetime(long destroyTimeStamp)
    {
        if (destroyTimeStamp < 0 || destroyTimeStamp > MaxLifetime)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A fired item's lifetime of {0} s is outside 0 to {1} s; clamped.", destroyTimeStamp, MaxLifetime));
        }
        return Math.Clamp(destroyTimeStamp, 0, MaxLifetime);
    }

    /// <summary>r(u, n) = u − 2 (u·n) n, n taken as a unit normal; the length of u is kept.</summary>
    public static Vector3 Reflect(Vector3 velocity, Vector3 normal) =>
        normal.LengthSquared() < 1e-12f ? velocity : Vector3.Reflect(velocity, Vector3.Normalize(normal));

    /// <summary>Flies from now on; completes when the lifetime has run out and the expiry is reported (or the item was removed).</summary>
    public async Task ActiveEntity(InGameItemInstanceData data, string? ownerId, BaseCameraControl? cameraControl, PlayerEntity? player)
    {
        InstanceData = data ?? throw new ArgumentNullException(nameof(data));
        OwnerId = ownerId;
        FiredCameraControl = cameraControl;
        LocalPlayer = player;
        Speed = data.Speed;
        SetVelocity(Transform.Forward * Speed);
        try
        {
            await Frames.Delay(Lifetime(data.DestroyTimeStamp), cancellationToken: released.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Report();
    }

    public void SetVelocity(Vector3 velocity)
    {
        if (Body is not null)
        {
            Body.Velocity = velocity;
        }
    }

    protected override int SoundSources => 3;

    public virtual void PlayFiredItemSound()
    {
    }

    /// <summary>A wall: three bounces, then a report on the fourth contact.</summary>
    public void HitStructure(Collider wall)
    {
        ArgumentNullException.ThrowIfNull(wall);
        DestroyCount++;
        if (DestroyCount >= 4)
        {
            Report();
            DestroyCount = 0;
            return;
        }
        var velocity = Body?.Velocity ?? Vector3.Zero;
        var position = Transform.Position;
        var normal = position - wall.ClosestPoint(position);
        if (normal.LengthSquared() < 1e-8f)
        {
            // Already inside the wall: push back against the way it came.
            normal = -velocity;
        }
        var bounced = Reflect(velocity, normal);
        SetVelocity(bounced);
        var flat = bounced with { Y = 0 };
        if (flat.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = LookRotation(Vector3.Normalize(flat));
        }
    }

    /// <summary>The own racer: knocked back unless it is the owner, shielded, angry-dashing, injured or just born.</summary>
    public bool HitPlayerEntity(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var control = player.CharacterControl;
        if (IsProtected(player) || control.isAngryDashing || player.EffectStatus is { IsShield: true }
            || (OwnerId is not null && string.Equals(OwnerId, player.NakamaId, StringComparison.Ordinal)))
        {
            return false;
        }
        FiredCameraControl?.Shake(1.0f, 0.3f);
        control.AddAngryGauge();
        var machine = player.CharacterStateMachine;
        machine.ChangeStateToKnockback(KnockbackDirection, StuntDuration, new Vector2(AirHeight, 0));
        ReportCount++;
        if (PlayerObstacleInstanceData is { } record)
        {
            player.OnHitPlayerObstacleAsync(record).Forget("Reporting a fired item hit");
        }
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        Body = GetComponent<PhysicsBodyComponent>() ?? AddComponent<PhysicsBodyComponent>();
        trigger = new SphereCollider(TriggerRadius) { IsTrigger = true };
        Body.Attach(trigger);
        trigger.TriggerEntered += OnEntered;
        trigger.TriggerExited += OnExited;
    }

    protected override void Start()
    {
        base.Start();
        PlayFiredItemSound();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        released = new CancellationTokenSource();
        trigger = null;
        Body = null;
        DestroyCount = 0;
        ReportCount = 0;
        IsFalling = false;
    }

    protected override void OnDestroy()
    {
        released.Cancel();
        released.Dispose();
        if (trigger is not null)
        {
            trigger.TriggerEntered -= OnEntered;
            trigger.TriggerExited -= OnExited;
        }
        base.OnDestroy();
    }

    private void OnEntered(Collider other)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Structure.OnTriggerEnter {1}", Time.RealtimeSinceStartup, other.Name));
        if (other.CompareTag(StructureTag) && !IsFalling)
        {
            HitStructure(other);
        }
        else if (other.Owner is GameObject owner && owner.GetComponent<PlayerEntity>() is { } player)
        {
            HitPlayerEntity(player);
        }
        else if (other.CompareTag(GroundTag))
        {
            SetVelocity(Transform.Forward * Speed);
            IsFalling = false;
        }
    }

    private void OnExited(Collider other)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Structure.OnTriggerExit {1}", Time.RealtimeSinceStartup, other.Name));
        if (other.CompareTag(GroundTag))
        {
            IsFalling = true;
            var velocity = Body?.Velocity ?? Vector3.Zero;
            SetVelocity(velocity with { Y = -Speed });
        }
    }

    private void Report()
    {
        ReportCount++;
        if (LocalPlayer is { } player && player.IsAlive() && PlayerObstacleInstanceData is { } record)
        {
            player.OnHitPlayerObstacleAsync(record).Forget("Reporting a fired item");
        }
    }

    private static Quaternion LookRotation(Vector3 forward) => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), 0, 0);
}
