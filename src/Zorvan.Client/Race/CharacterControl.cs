using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Tweening;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>No arguments, no result: a motion event of a racer.</summary>
public delegate void OnCharacterAction();

/// <summary>
/// A racer's motion: turns its input record into moves of its capsule. Running speed approaches a target, input
/// pointing away from the heading marker is slowed, gravity pulls, one ground (or coyote) jump and one air jump are
/// allowed between landings, and walkable tagged slopes are followed. Everything is relative to the camera's yaw.
/// The motion states call the steps, and only for the own racer; other racers get facing and the touch-ground check.
/// </summary>
public class CharacterControl : EntityControl
{
    public const float groundedGravity = -0.05f;
    public const string groundTag = "InvisibleGround";
    public const float accelerateMultiplierOnJump = 0.1f;
    public const float CoyoteTimeMax = 0.3f;
    private const float GroundRayLength = 0.15f;
    private const int GroundRayHits = 5;

    private readonly RaycastHit[] groundHits = new RaycastHit[GroundRayHits];
    private Quaternion proxyRotation = Quaternion.Identity;
    private Vector2 previousInputDirection;
    private float speedManipulate = 1f;
    private float gravity = -9.8f;
    private bool isGroundJump;
    private int airJumpCount;
    private float initialJumpVelocity;
    private bool isCanPerformJump = true;
    private float currentAccelerateMultiplier;
    private CharacterControllerComponent? characterController;
    private float currentDashGauge;
    private float currentAngryGauge;
    private bool isRegenDash;
    private bool dashRunning;
    private bool regenRunning;
    private bool angryDashRunning;
    private float speedPadTimeLeft;
    private Tween? angryRegen;

    /// <summary>The heading marker: turns toward the movement at a limited rate; its forward sets the turn penalty.</summary>
    public Transform? proxyCharacterRotation { get; set; }

    public float speedPadSpeed { get; set; } = 5f;

    /// <summary>Seconds for the dash gauge to refill from empty.</summary>
    public float dashRechargeTime { get; set; } = 10f;

    /// <summary>The gauge a dash needs to start.</summary>
    public float minimumDashActive { get; set; } = 1f;

    public bool isDashing { get; set; }

    public bool isAngryDashing { get; set; }

    public bool IsRegenDash => isRegenDash;

    /// <summary>Seconds left of the latest speed pad's boost; 0 when none acts.</summary>
    public float SpeedPadTimeLeft => speedPadTimeLeft;

    public float MoveSpeed { get; private set; }

    public float Gravity => gravity;

    public float InitialJumpVelocity => initialJumpVelocity;

    public float SpeedManipulate => speedManipulate;

    public float CurrentAccelerateMultiplier => currentAccelerateMultiplier;

    public bool IsGroundJump => isGroundJump;

    public bool IsCanPerformJump => isCanPerformJump;

    public int AirJumpCount => airJumpCount;

    public float CurrentDashGauge => currentDashGauge;

    public float CurrentAngryGauge => currentAngryGauge;

    /// <summary>Forward of the heading marker, in the world.</summary>
    public Quaternion ProxyRotation => proxyRotation;

    public event OnCharacterAction? OnTouchGround;

    // Declared for the sound wiring; the sound player starts the dash sounds from the flags itself.
#pragma warning disable CS0067
    public event OnCharacterAction? OnDash;

    public event OnCharacterAction? OnAngryDash;
#pragma warning restore CS0067

    public PlayerEntity? PlayerEntity => Entity as PlayerEntity;

    /// <summary>The racer's item-effect slots, or none before they are built.</summary>
    public CharacterEffectStateMachineController? EffectStateMachineController => Character?.EffectStateMachineController;

    public CharacterEntity? Character => Entity as CharacterEntity;

    public InputData InputData => Character?.PlayerData?.Input
        ?? throw new InvalidOperationException("The racer has no input record before its player record arrived.");

    /// <summary>The racer's effect record: the flags and gauges its motion publishes.</summary>
    public CharacterEffectStatus EffectRecord
    {
        get
        {
            if (Entity?.Effect.EntityEffectStatus is CharacterEffectStatus shown)
            {
                return shown;
            }

            var player = Character?.PlayerData ?? throw new InvalidOperationException("The racer has no player record.");
            return player.EffectStatus ??= new CharacterEffectStatus();
        }
    }

    private EntityStatus Stats => Entity?.Status ?? throw new InvalidOperationException("The control has no racer.");

    public float MaxSpeed => Stats.MaxSpeed;

    public float Acceleration => Stats.Acceleration;

    public float RotationSpeed => Stats.RotationSpeed;

    public float MaxJumpHeight => Stats.MaxJumpHeight;

    public float MaxJumpTime => Stats.MaxJumpTime;

    public float FallMultiplier => Stats.FallMultiplier;

    public float DashVariable => Stats.DashVariable;

    public float RotationVariable => Stats.RotationVariable;

    public float MaxDashGauge => Stats.Dash;

    public float MaxAngryGauge => Stats.Angry;

    public CharacterControllerComponent CharacterController => characterController ??= FindController();

    public bool IsGrounded => CharacterController.IsGrounded;

    public bool IsHaveDash => currentDashGauge > 0;

    protected override void Awake()
    {
        characterController = FindController();
        characterController.EnableOverlapRecovery = true;
        proxyRotation = Transform.Rotation;
    }

    /// <summary>Stats changed: the jump curve is recomputed, the dash gauge filled and the angry gauge emptied.</summary>
    public override void UpdateData()
    {
        SetupJumpVariable();
        currentDashGauge = MaxDashGauge;
        currentAngryGauge = 0;
    }

    public void SetupJumpVariable()
    {
        var timeToApex = MaxJumpTime * 0.5f;
        gravity = -2 * MaxJumpHeight / (timeToApex * timeToApex);
        initialJumpVelocity = 2 * MaxJumpHeight / timeToApex;
    }

    public void ForceStopMovement()
    {
        MoveSpeed = 0;
        var input = InputData;
        input.CurrentMovement = input.CurrentMovement with { X = 0, Z = 0 };
    }

    public void ResetJump()
    {
        isGroundJump = false;
        isCanPerformJump = true;
        InputData.IsJumping = false;
        EffectRecord.IsDoubleJumping = false;
        airJumpCount = 0;
    }

    /// <summary>
    /// Every motion state, every frame: a stumble or knockback stops the refill, the dash button starts a dash with
    /// at least the minimum gauge, an idle gauge below its maximum starts refilling, and the gauge is published.
    /// </summary>
    public void HandleDashInput()
    {
        var effects = EffectRecord;
        if (effects.IsStumbling || effects.IsKnockback)
        {
            isRegenDash = false;
        }

        if (InputData.IsDashPressed && currentDashGauge >= minimumDashActive && !isDashing)
        {
            StartDash();
        }

        if (!isRegenDash && !isDashing && currentDashGauge < MaxDashGauge)
        {
            RegenDashStep();
        }

        effects.CurrentDashGauge = currentDashGauge;
    }

    /// <summary>Every motion state, every frame: a full angry gauge and the angry button start an angry dash.</summary>
    public void HandleAngryInput()
    {
        // The guard is the running angry dash, not the boost flag: a dash potion's boost must not keep a full
        // gauge from being spent (its dash then lasts until the potion ends and the gauge drains).
        if (InputData.IsAngryPressed && currentAngryGauge >= MaxAngryGauge && !angryDashRunning)
        {
            StartAngryDash();
        }

        EffectRecord.CurrentAngryGauge = currentAngryGauge;
    }

    /// <summary>
    /// The item button, every frame of the Movement state: a held item is used once per press; a placed or fired
    /// item waits until the racer stands on the ground. The release flag is given back however the use ends, so an
    /// item the rule table does not know cannot lock the button; such an item is used at once.
    /// </summary>
    public async Task HandleUseItemInput()
    {
        var input = InputData;
        if (PlayerEntity is not { CurrentInGamePrototype: { } item } player || !input.IsUseItemPressed || !input.IsUseItemReleased)
        {
            return;
        }

        input.IsUseItemReleased = false;
        try
        {
            if (HardCodedInGameItemType.InGameItemType.TryGetValue(item.Id ?? string.Empty, out var properties))
            {
                if (properties.InGameItemEffectType is InGameItemEffectType.SpawnItem or InGameItemEffectType.FireItem)
                {
                    while (!IsGrounded)
                    {
                        await Frames.NextFrame();
                        if (IsDestroyed)
                        {
                            return;
                        }
                    }
                }
            }
            else
            {
                Log.Warning($"The race item '{item.Id}' has no rule; it is used without waiting for the ground.");
            }

            player.UseItem();
        }
        finally
        {
            if (Character?.PlayerData?.Input is { } current)
            {
                current.IsUseItemReleased = true;
            }
        }
    }

    /// <summary>A stumble or knockback costs a second of dash.</summary>
    public void DeductedDashGauge() => currentDashGauge = MathF.Max(currentDashGauge - 1, 0);

    /// <summary>A hit adds one to the angry gauge while it is below its maximum.</summary>
    public void AddAngryGauge()
    {
        if (currentAngryGauge < MaxAngryGauge)
        {
            currentAngryGauge += 1;
        }
    }

    /// <summary>A spring: the next gravity step throws the racer up with <paramref name="power"/>; one air jump is left.</summary>
    public void Spring(float power)
    {
        Log.Info($"Spring {power}");
        isGroundJump = true;
        isCanPerformJump = true;
        var input = InputData;
        input.IsJumping = true;
        var effects = EffectRecord;
        effects.IsDoubleJumping = false;
        airJumpCount = 0;
        effects.SpringForce = power;
    }

    /// <summary>A speed pad: the top speed is raised by <paramref name="speed"/> for <paramref name="duration"/> seconds of game time; a later pad restarts the time.</summary>
    public void SpeedPad(float duration, float speed)
    {
        Log.Info("SpeedPad");
        EffectRecord.IsSpeedPad = true;
        speedPadSpeed = speed;
        speedPadTimeLeft = MathF.Max(duration, 0);
        if (speedPadTimeLeft == 0)
        {
            EffectRecord.IsSpeedPad = false;
        }
    }

    /// <summary>Fills the angry gauge to its maximum over <paramref name="regenDuration"/> seconds, easing out.</summary>
    public void RegenAngryToFull(float regenDuration)
    {
        angryRegen?.Kill();
        angryRegen = Tweens.To(() => currentAngryGauge, value => currentAngryGauge = value, MaxAngryGauge, MathF.Max(regenDuration, 0))
            .SetEase(Ease.OutExpo)
            .OnComplete(() => angryRegen = null);
    }

    /// <summary>The dash potion switches the angry boost on at its start and off at its end; the record's flag is left alone.</summary>
    public void AngryFromIgt0002(bool isActive) => isAngryDashing = isActive;

    /// <summary>A head that met a ceiling starts falling at once.</summary>
    public void TopColliderHitGround()
    {
        var input = InputData;
        input.CurrentMovement = input.CurrentMovement with { Y = -0.15f };
    }

    public void ResetMovementInput() => InputData.CurrentMovementInput = Vector2.Zero;

    public void CalculateDeceleration() => CalculateAccelerationChange(0, 1 / Acceleration);

    public float GetRotationAngleLimit() => RotationVariable * RotationSpeed;

    public void HandleGravity()
    {
        var input = InputData;
        var effects = EffectRecord;
        var vertical = input.CurrentMovement.Y;
        var multiplier = vertical <= 0 || !input.IsJumpPressed ? FallMultiplier : 1f;
        if (effects.SpringForce > 0)
        {
            input.CurrentMovement = input.CurrentMovement with { Y = effects.SpringForce };
            effects.SpringForce = 0;
            Log.Info($"InputData.SpringForce ground {IsGrounded}");
            return;
        }

        if (IsGrounded)
        {
            input.CurrentMovement = input.CurrentMovement with { Y = groundedGravity };
            return;
        }

        // Half a step of gravity a frame: the jump curve is the one the stats were tuned on.
        var next = vertical + (multiplier * gravity * Time.DeltaTime);
        input.CurrentMovement = input.CurrentMovement with { Y = (vertical + next) * 0.5f };
    }

    public void HandleJump()
    {
        var input = InputData;
        if (isCanPerformJump && input.IsJumpPressed && input.IsJumpReleased)
        {
            if (IsGrounded)
            {
                isGroundJump = true;
                PerformJump();
            }
            else if (!isGroundJump && input.CoyoteTime < CoyoteTimeMax)
            {
                PerformJump();
            }
            else
            {
                var first = airJumpCount == 0;
                airJumpCount++;
                if (first)
                {
                    EffectRecord.IsDoubleJumping = true;
                }

                isCanPerformJump = first;
                if (first)
                {
                    PerformJump();
                }
            }
        }
        else if (input.IsJumping && IsGrounded)
        {
            ResetJump();
        }
    }

    public void HandleMovementInput()
    {
        var input = InputData;
        if (input.CurrentMovementInput.LengthSquared() < 9.99999944E-11f)
        {
            HandleMovementDeceleration();
            return;
        }

        CalculateSpeedManipulate();
        CalculateAccelerationChange(GetCurrentMaxSpeed(), GetCurrentAcceleration());
        previousInputDirection = input.CurrentMovementInput;
        input.CurrentMovement = input.CurrentMovement with
        {
            X = input.CurrentMovementInput.X * MoveSpeed * speedManipulate,
            Z = input.CurrentMovementInput.Y * MoveSpeed * speedManipulate,
        };
    }

    public float GetCurrentMaxSpeed()
    {
        var speed = MaxSpeed * (isDashing || isAngryDashing ? DashVariable : 1f);
        return EffectRecord.IsSpeedPad ? speed + speedPadSpeed : speed;
    }

    public float GetCurrentAcceleration() => isAngryDashing || isDashing
        ? 1 / (Acceleration + 10)
        : 1 / (Acceleration + (Acceleration * currentAccelerateMultiplier));

    public void HandleMovement()
    {
        var motion = CameraYaw.Turn(InputData.CurrentMovement);
        var delta = Time.DeltaTime;
        var controller = CharacterController;
        var ground = NearestTaggedGround(out var anyHit);
        if (!anyHit || isGroundJump)
        {
            controller.Move(motion * delta);
            return;
        }

        if (ground is { } hit)
        {
            motion = CheckSlope(motion, hit.Normal, controller.SlopeLimit);
        }

        controller.Move(motion * delta);
        controller.Move(new Vector3(0, -1, 0) * delta);
    }

    public void CoyoteControl()
    {
        var input = InputData;
        input.CoyoteTime = IsGrounded ? 0 : input.CoyoteTime + Time.DeltaTime;
    }

    public void HandleRotation()
    {
        var movement = InputData.CurrentMovement;
        if (movement.X == 0 && movement.Z == 0)
        {
            return;
        }

        var world = CameraYaw.Turn(movement);
        var flat = new Vector3(world.X, 0, world.Z);
        var target = Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (!InputData.IsMovementPressed)
        {
            return;
        }

        var delta = Time.DeltaTime;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(RotationVariable * delta, 0, 1));
        proxyRotation = RotateTowards(proxyRotation, target, RotationVariable * RotationSpeed * delta);
        if (proxyCharacterRotation is { IsDestroyed: false } marker)
        {
            marker.Rotation = proxyRotation;
        }
    }

    /// <summary>Turns the heading marker (tests and the debug tools place it directly).</summary>
    public void SetProxyRotation(Quaternion rotation)
    {
        proxyRotation = Quaternion.Normalize(rotation);
        if (proxyCharacterRotation is { IsDestroyed: false } marker)
        {
            marker.Rotation = proxyRotation;
        }
    }

    /// <summary>The turn penalty for input at this angle from the marker, from 1 down to 0.1.</summary>
    public static float TurnPenalty(float angleDegrees) =>
        MathF.Max(1 - (MathF.Floor(angleDegrees / 180 * 100) / 100), 0.1f);

    protected override void Update()
    {
        if (Entity.IsAlive() && Character?.PlayerData?.Input is { IsJumping: true } && IsGrounded)
        {
            OnTouchGround?.Invoke();
        }

        if (speedPadTimeLeft > 0)
        {
            speedPadTimeLeft -= Time.DeltaTime;
            if (speedPadTimeLeft <= 0)
            {
                speedPadTimeLeft = 0;
                EffectRecord.IsSpeedPad = false;
            }
        }
    }

    // The dash, the refill and the angry dash each take one step at the end of every frame while they run, as a
    // frame-stepped loop would; kept as flags rather than tasks so a running boost allocates nothing.
    protected override void LateUpdate()
    {
        if (Character?.PlayerData is null)
        {
            return;
        }

        if (dashRunning)
        {
            DashStep();
        }
        else if (regenRunning)
        {
            RegenDashStep();
        }

        if (angryDashRunning)
        {
            AngryDashStep();
        }
    }

    protected override void OnDestroy() => angryRegen?.Kill();

    private void StartDash()
    {
        dashRunning = true;
        DashStep();
    }

    // One frame of a dash: the gauge drains by the frame's time until it is used up; releasing the button does not end it.
    private void DashStep()
    {
        var effects = EffectRecord;
        if (currentDashGauge > 0)
        {
            currentDashGauge -= Time.DeltaTime;
            isDashing = true;
            effects.IsDashing = true;
            isRegenDash = false;
            return;
        }

        dashRunning = false;
        isDashing = false;
        effects.IsDashing = false;
    }

    // One frame of a refill: a full refill takes the recharge time; a dash, stumble or knockback stops it.
    private void RegenDashStep()
    {
        var effects = EffectRecord;
        if (isDashing || effects.IsStumbling || effects.IsKnockback || currentDashGauge >= MaxDashGauge)
        {
            isRegenDash = false;
            regenRunning = false;
            return;
        }

        isRegenDash = true;
        regenRunning = true;
        currentDashGauge += MaxDashGauge / dashRechargeTime * Time.DeltaTime;
        if (currentDashGauge > MaxDashGauge)
        {
            // Full: the flag stays set until the next dash, stumble or knockback clears it.
            currentDashGauge = MaxDashGauge;
            regenRunning = false;
        }
    }

    private void StartAngryDash()
    {
        angryDashRunning = true;
        AngryDashStep();
    }

    // One frame of an angry dash: it drains like a dash, but not while a dash potion runs.
    private void AngryDashStep()
    {
        var effects = EffectRecord;
        if (currentAngryGauge > 0)
        {
            if (EffectStateMachineController?.CheckCurrentCharacterEffectState(EntityEffectState.DashPotion) != true)
            {
                currentAngryGauge -= Time.DeltaTime;
            }

            isAngryDashing = true;
            effects.IsAngryDashing = true;
            return;
        }

        angryDashRunning = false;
        isAngryDashing = false;
        effects.IsAngryDashing = false;
        currentAngryGauge = 0;
    }

    private void PerformJump()
    {
        var input = InputData;
        input.IsJumping = true;
        input.IsJumpReleased = false;
        var vertical = input.CurrentMovement.Y;
        input.CurrentMovement = input.CurrentMovement with
        {
            Y = vertical > 0 ? vertical + (initialJumpVelocity * 0.5f) : initialJumpVelocity * 0.5f,
        };
        currentAccelerateMultiplier += accelerateMultiplierOnJump;
    }

    private void HandleMovementDeceleration()
    {
        CalculateAccelerationChange(0, 1 / Acceleration);
        var input = InputData;
        var movement = input.CurrentMovement;
        if (movement.X != 0)
        {
            movement.X = (previousInputDirection.X > 0 ? MoveSpeed : -MoveSpeed) * speedManipulate;
        }

        if (movement.Z != 0)
        {
            movement.Z = (previousInputDirection.Y > 0 ? MoveSpeed : -MoveSpeed) * speedManipulate;
        }

        input.CurrentMovement = movement;
    }

    private void CalculateSpeedManipulate()
    {
        var input = InputData.CurrentMovementInput;
        var direction = CameraYaw.Turn(new Vector3(input.X, 0, input.Y));
        var forward = Vector3.Transform(Vector3.UnitZ, proxyRotation);
        var lengths = direction.Length() * forward.Length();
        var angle = lengths < 1e-15f
            ? 0
            : MathF.Acos(Math.Clamp(Vector3.Dot(direction, forward) / lengths, -1, 1)) * 180 / MathF.PI;
        speedManipulate = TurnPenalty(angle);
    }

    // Moves toward the target at the rate 1/changeTime per second; the speed keeps two decimals, so the last
    // hundredth of a slow approach is never reached.
    private void CalculateAccelerationChange(float targetSpeed, float changeTime)
    {
        var speed = MoveSpeed;
        var delta = Time.DeltaTime;
        if (targetSpeed > speed)
        {
            speed = MathF.Min(speed + ((targetSpeed - speed) / changeTime * delta), targetSpeed);
        }
        else if (targetSpeed < speed)
        {
            speed = MathF.Max(speed - ((speed - targetSpeed) / changeTime * delta), targetSpeed);
        }

        MoveSpeed = MathF.Floor(speed * 100) / 100;
    }

    private RaycastHit? NearestTaggedGround(out bool anyHit)
    {
        var world = PhysicsSystem.Of(Host).World;
        var own = CharacterController.Controller.Collider;
        Span<RaycastHit> hits = groundHits;
        var count = world.RaycastAll(Transform.Position, -Vector3.UnitY, hits, GroundRayLength);
        RaycastHit? nearest = null;
        anyHit = false;
        for (var i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (ReferenceEquals(hit.Collider, own))
            {
                continue;
            }

            anyHit = true;
            if (hit.Collider.CompareTag(groundTag) && hit.Distance < 1 && (nearest is null || hit.Distance < nearest.Value.Distance))
            {
                nearest = hit;
            }
        }

        return nearest;
    }

    /// <summary>On walkable ground that is not flat the motion runs along the surface; otherwise it is kept.</summary>
    public static Vector3 CheckSlope(Vector3 motion, Vector3 normal, float slopeLimit)
    {
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(normal)), -1, 1)) * 180 / MathF.PI;
        if (!(angle > 0 && angle < slopeLimit))
        {
            return motion;
        }

        var flat = new Vector3(motion.X, 0, motion.Z);
        var squared = normal.LengthSquared();
        return squared < float.Epsilon ? flat : flat - (Vector3.Dot(flat, normal) / squared * normal);
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        if (dot > 0.999999f)
        {
            return to;
        }

        var angle = MathF.Acos(dot) * 2 * 180 / MathF.PI;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    private CharacterControllerComponent FindController() =>
        GetComponent<CharacterControllerComponent>() ?? AddComponent<CharacterControllerComponent>();
}
