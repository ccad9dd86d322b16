using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Tweening;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's look: the player's avatar built under <see cref="avatarController"/> when the avatar service runs, else
/// the test figure. A broken avatar leaves the figure in its place, so a racer whose avatar cannot be built still races.
/// Every frame it turns the racer's input and effect flags into its animation's parameters (and the record that
/// travels to the server one step behind), plays an idle mood now and then, and at the end shows the win or lose.
/// </summary>
public class CharacterGraphic : EntityGraphic
{
    public const int minIdleMoodSec = 10;
    public const int maxIdleMoodSec = 30;
    public const float idleMoodAnimationDuration = 3f;
    public const float GroundedCoyoteLimit = 0.1f;
    public const float WinPulse = 0.15f;

    private static readonly int planarSpeedHash = Animator.StringToHash(CharacterParameters.PlanarSpeed);
    private static readonly int verticalSpeedHash = Animator.StringToHash(CharacterParameters.VerticalSpeed);
    private static readonly int isGroundedHash = Animator.StringToHash(CharacterParameters.IsGrounded);
    private static readonly int isJumpingHash = Animator.StringToHash(CharacterParameters.IsJumping);
    private static readonly int isDoubleJumpingHash = Animator.StringToHash(CharacterParameters.IsDoubleJumping);
    private static readonly int isStumblingHash = Animator.StringToHash(CharacterParameters.IsStumbling);
    private static readonly int isKnockbackHash = Animator.StringToHash(CharacterParameters.IsKnockback);
    private static readonly int isIdleMoodHash = Animator.StringToHash(CharacterParameters.IsIdleMood);
    private static readonly int isWinHash = Animator.StringToHash(CharacterParameters.IsWin);
    private static readonly int isLoseHash = Animator.StringToHash(CharacterParameters.IsLose);

    private bool idleLoopRunning;
    private bool idleMoodOn;
    private float idleTimeLeft;
    private bool resultShown;
    private float winPulseLeft;
    private Sequence? resultCameraSequence;

    public event OnCharacterAction? OnJump;

    public event OnCharacterAction? OnDoubleJump;

    public AvatarController? avatarController { get; set; }

    /// <summary>The camera shown, swinging, on the own racer's win or lose; set by the template.</summary>
    public GameObject? resultCamera { get; set; }

    /// <summary>Whole seconds of stillness before an idle mood, drawn from min (inclusive) to max (exclusive).</summary>
    public Func<int, int, int> RandomRange { get; set; } = static (min, max) => Random.Shared.Next(min, max);

    public bool IsIdleMood => idleMoodOn;

    public bool IsIdleLoopRunning => idleLoopRunning;

    public Sequence? ResultCameraTween => resultCameraSequence;

    private CharacterEntity? Character => Entity as CharacterEntity;

    public GameObject? testCharacter { get; set; }

    /// <summary>The object that shows the racer now: the avatar's or the test figure's.</summary>
    public GameObject? ShownModel { get; private set; }

    /// <summary>Where the avatars come from; the avatar registry it is handed unless a source is given.</summary>
    public Func<AvatarManager?>? AvatarService { get; set; }

    [Service(Required = false)]
    public AvatarManager? Avatars { get; set; }

    [Service(Required = false)]
    public GameDataManager? GameData { get; set; }

    public override async Task LoadGraphicAsync()
    {
        resultCamera?.SetActive(false);
        var avatars = AvatarRegistry();
        if (avatars is null || avatarController is null || string.IsNullOrEmpty(Id))
        {
            ShowTestCharacter();
            return;
        }

        avatarController.GameObject.SetActive(true);
        testCharacter?.SetActive(false);
        try
        {
            await avatars.SetNewPlayerAvatar(Id, avatarController);
            ShownModel = avatarController.GameObject;
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Warning($"The avatar of '{Id}' could not be built, the racer shows the test figure: {exception.Message}");
            ShowTestCharacter();
        }
    }

    public override void SetAnimator() =>
        Animator = ShownModel?.GetComponentInChildren<AnimatorComponent>()?.Animator;

    /// <summary>Stops the idle-mood wait and switches the mood off.</summary>
    public void CancelIdleToken()
    {
        idleLoopRunning = false;
        if (idleMoodOn)
        {
            idleMoodOn = false;
            SetBool(isIdleMoodHash, false);
        }
    }

    /// <summary>Shows the result camera swinging along its local x: to 0.2 in 1 s, hold 1 s, to -0.2 in 1 s, hold 1 s, again.</summary>
    public void ResultCameraSequence()
    {
        if (resultCamera is not { IsDestroyed: false } camera || resultCameraSequence is not null)
        {
            return;
        }

        camera.SetActive(true);
        var transform = camera.Transform;
        var start = transform.LocalPosition;
        resultCameraSequence = Tweens.Sequence()
            .Append(transform.LocalMoveTo(start with { X = 0.2f }, 1f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .Append(transform.LocalMoveTo(start with { X = -0.2f }, 1f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .SetLoops(-1);
    }

    protected override void Update()
    {
        base.Update();
        if (Character?.PlayerData is not null)
        {
            StepIdleMood();
            StepWinPulse();
        }
    }

    protected override void HandleAnimation()
    {
        if (Animator is not { } animator || Character is not { PlayerData.Input: { } input } character)
        {
            return;
        }

        var record = AnimationStateData;
        var effects = character.CharacterControl.EffectRecord;

        // Each value goes into the record before the parameter changes, so the record is one step behind.
        record.PlanarSpeed = animator.GetFloat(planarSpeedHash);
        animator.SetFloat(planarSpeedHash, PlanarSpeed(input.CurrentMovement, character.Status.MaxSpeed));
        record.VerticalSpeed = animator.GetFloat(verticalSpeedHash);
        animator.SetFloat(verticalSpeedHash, input.CurrentMovement.Y);
        record.IsGrounded = animator.GetBool(isGroundedHash);
        var coyoteGrounded = input.CoyoteTime < GroundedCoyoteLimit;
        if (coyoteGrounded != record.IsGrounded)
        {
            animator.SetBool(isGroundedHash, coyoteGrounded);
        }

        record.IsStumbling = animator.GetBool(isStumblingHash);
        if (effects.IsStumbling != record.IsStumbling)
        {
            animator.SetBool(isStumblingHash, effects.IsStumbling);
        }

        record.IsKnockback = animator.GetBool(isKnockbackHash);
        if (effects.IsKnockback != record.IsKnockback)
        {
            animator.SetBool(isKnockbackHash, effects.IsKnockback);
        }

        record.IsJumping = animator.GetBool(isJumpingHash);
        if (input.IsJumping && !record.IsJumping)
        {
            animator.SetBool(isJumpingHash, true);
            OnJump?.Invoke();
        }
        else if (!input.IsJumping && record.IsJumping)
        {
            animator.SetBool(isJumpingHash, false);
        }

        record.IsDoubleJumping = animator.GetBool(isDoubleJumpingHash);
        if (effects.IsDoubleJumping && !record.IsDoubleJumping)
        {
            animator.SetBool(isDoubleJumpingHash, true);
            OnDoubleJump?.Invoke();
        }
        else if (!effects.IsDoubleJumping && record.IsDoubleJumping)
        {
            animator.SetBool(isDoubleJumpingHash, false);
        }

        HandleWinAndLose(character, animator, record, input);
    }

    /// <summary>The horizontal speed as a share of the top speed; a racer without a top speed stands (0).</summary>
    public static float PlanarSpeed(Vector3 movement, float maxSpeed)
    {
        var planar = MathF.Sqrt((movement.X * movement.X) + (movement.Z * movement.Z));
        return maxSpeed > 0 && float.IsFinite(maxSpeed) ? planar / maxSpeed : 0;
    }

    protected override void OnDestroy()
    {
        CancelIdleToken();
        base.OnDestroy();
    }

    // The own racer's end: input goes off once and the flags stay in its input record, so they reach the server;
    // "isWin" pulses 0.15 s (enough to enter the win clip) while "isLose" stays on. Another racer is hidden.
    private void HandleWinAndLose(CharacterEntity character, Animator animator, AnimationStateData record, InputData input)
    {
        if (!character.IsSelf)
        {
            if (input.IsWin || input.IsLose)
            {
                GameObject.SetActive(false);
            }

            return;
        }

        if (record.IsWin || record.IsLose)
        {
            if (!resultShown)
            {
                resultShown = true;
                var (win, lose) = (record.IsWin, record.IsLose);
                character.SetInputState(false);
                if (character.PlayerData?.Input is { } fresh)
                {
                    fresh.IsWin = win;
                    fresh.IsLose = lose;
                }

                winPulseLeft = WinPulse;
            }

            return;
        }

        if (input.IsWin || input.IsLose)
        {
            ResultCameraSequence();
        }

        animator.SetBool(isWinHash, input.IsWin);
        animator.SetBool(isLoseHash, input.IsLose);
        record.IsWin = input.IsWin;
        record.IsLose = input.IsLose;
    }

    private void StepWinPulse()
    {
        if (winPulseLeft <= 0)
        {
            return;
        }

        winPulseLeft -= Time.DeltaTime;
        if (winPulseLeft <= 0)
        {
            SetBool(isWinHash, false);
        }
    }

    // Still on the ground: after 10 to 29 s a 3-s mood, then another wait; any movement ends it at once.
    private void StepIdleMood()
    {
        var record = AnimationStateData;
        var idle = record.IsGrounded && record.PlanarSpeed <= 0 && record.VerticalSpeed <= 0;
        if (!idle)
        {
            CancelIdleToken();
            SetBool(isIdleMoodHash, false);
            return;
        }

        if (!idleLoopRunning)
        {
            idleLoopRunning = true;
            idleMoodOn = false;
            idleTimeLeft = RandomRange(minIdleMoodSec, maxIdleMoodSec);
            return;
        }

        idleTimeLeft -= Time.DeltaTime;
        if (idleTimeLeft > 0)
        {
            return;
        }

        idleMoodOn = !idleMoodOn;
        SetBool(isIdleMoodHash, idleMoodOn);
        idleTimeLeft = idleMoodOn ? idleMoodAnimationDuration : RandomRange(minIdleMoodSec, maxIdleMoodSec);
    }

    private void SetBool(int id, bool value)
    {
        if (Animator is { } animator && animator.HasParameter(id))
        {
            animator.SetBool(id, value);
        }
    }

    public override async Task RemoveGraphic()
    {
        await base.RemoveGraphic();
        if (AvatarRegistry() is { } avatars && !string.IsNullOrEmpty(Id))
        {
            avatars.RemoveAvatar(Id);
        }
    }

    private void ShowTestCharacter()
    {
        avatarController?.GameObject.SetActive(false);
        if (testCharacter is null)
        {
            ShownModel = null;
            return;
        }

        testCharacter.SetActive(true);
        testCharacter.GetComponent<TestCharacterFigure>()?.Build();
        ShownModel = testCharacter;
    }

    /// <summary>The avatar registry, once the master data it dresses avatars from has arrived.</summary>
    private AvatarManager? AvatarRegistry() => AvatarService is { } source ? source()
        : GameData?.MasterDataContainer.CharacterProtoTypes is { Count: > 0 } ? Avatars : null;
}
