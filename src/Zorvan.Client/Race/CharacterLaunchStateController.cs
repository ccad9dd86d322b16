using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// What a stumble and a knockback share: the player loses control, the racer flies along a fixed launch relative to
/// its own facing, lands, waits out the hit's duration less the get-up time, gets up and runs again. A launch that
/// never lifts the racer (no upward speed, a low ceiling) recovers on the ground rather than holding it for good.
/// </summary>
public abstract class CharacterLaunchStateController(CharacterEntity character) : EntityStateController(character)
{
    private CancellationTokenSource? cts;
    private bool hasLeftGround;

    protected CharacterEntity Character { get; } = character;

    protected CharacterControl Control => Character.CharacterControl;

    /// <summary>The racer has been airborne during this state.</summary>
    public bool HasLeftGround => hasLeftGround;

    /// <summary>A recovery is under way.</summary>
    public bool IsRecovering => cts is not null;

    protected abstract void SetFlag(bool on);

    public override void Update()
    {
        if (Character.IsSelf)
        {
            if (hasLeftGround)
            {
                Control.HandleGravity();
            }

            Control.HandleDashInput();
            Control.HandleAngryInput();
            LaunchMove();
            Control.CoyoteControl();
        }

        if (!Control.IsGrounded)
        {
            hasLeftGround = true;
            return;
        }

        if (hasLeftGround)
        {
            Control.ForceStopMovement();
        }
        else if (!Character.IsSelf)
        {
            return;
        }

        RecoverAsync().Forget(Character.GameObject.Name + " get-up");
    }

    public override Task Exit()
    {
        // The get-up goes with the state: an older get-up must not end a newer hit.
        cts?.Cancel();
        cts = null;
        SetFlag(false);
        hasLeftGround = false;
        return Task.CompletedTask;
    }

    protected void BeginLaunch(float up, float forward)
    {
        SetFlag(true);
        Control.ForceStopMovement();
        Control.ResetJump();
        var input = Control.InputData;
        input.CurrentMovement = input.CurrentMovement with { Y = up, Z = forward };
    }

    private void LaunchMove()
    {
        var yaw = EulerAngles.FromQuaternion(Character.Transform.Rotation).Y;
        var turned = Vector3.Transform(Control.InputData.CurrentMovement, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
        Control.CharacterController.Move(turned * Time.DeltaTime);
    }

    private async Task RecoverAsync()
    {
        if (cts is not null)
        {
            return;
        }

        var own = new CancellationTokenSource();
        cts = own;
        var machine = Character.CharacterStateMachine;
        try
        {
            await Frames.Delay(MathF.Max(machine.StateDuration - AnimationConstant.ReviveDuration, 0), cancellationToken: own.Token);
            SetFlag(false);
            await Frames.Delay(AnimationConstant.ReviveDuration, cancellationToken: own.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        machine.StateDuration = -1;
        machine.ChangeState(EntityState.Movement);
    }
}
