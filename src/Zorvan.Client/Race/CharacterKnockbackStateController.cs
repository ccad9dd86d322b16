/*
 * Starts a knockback from the values ChangeStateToKnockback stored on the state machine, then
 * leaves flight, landing and get-up to the base class's Update.
 */
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>A launch in the hit's direction (seen from the camera) with the hit's vertical and forward speeds.</summary>
public sealed class CharacterKnockbackStateController(CharacterEntity character) : CharacterLaunchStateController(character)
{
    public override EntityState State => EntityState.KnockBack;

    public override Task Enter()
    {
        var machine = Character.CharacterStateMachine;
        BeginLaunch(machine.MovementForce.X, machine.MovementForce.Y);
        if (machine.KnockbackDirectionEnum != KnockbackDirectionEnum.None)
        {
            // The base launch turns its movement by the racer's yaw, so this rotation steers the
            // flight; with None the racer flies along its present facing.
            var direction = CameraYaw.Turn(KnockbackDirection.GetKnockbackDirection(machine.KnockbackDirectionEnum));
            Character.Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
        }

        return Task.CompletedTask;
    }

    protected override void SetFlag(bool on) => Control.EffectRecord.IsKnockback = on;
}
