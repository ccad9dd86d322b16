/*
 * Drives a racer frame by frame through its CharacterControl while no hit holds it; the launch
 * states change back to this one once their get-up ends.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>Normal running: the own racer's motion steps in their order, then facing for every racer.</summary>
public sealed class CharacterMovementStateController(CharacterEntity character) : EntityStateController(character)
{
    public override EntityState State => EntityState.Movement;

    public override Task Enter() => Task.CompletedTask;

    public override void Update()
    {
        var control = character.CharacterControl;
        if (character.IsSelf)
        {
            control.HandleGravity();
            control.HandleDashInput();
            control.HandleAngryInput();
            // Not awaited, so an item use that takes time does not hold up the steps below in this
            // frame.
            control.HandleUseItemInput().Forget("Item button");
            control.HandleJump();
            control.HandleMovementInput();
            control.HandleMovement();
            control.CoyoteControl();
        }

        control.HandleRotation();
    }

    public override Task Exit() => Task.CompletedTask;
}
