/*
 * Subscribes to the racer's input actions and writes what they report into the InputData record
 * held by the entity's PlayerData. Initialize keeps the entity, builds the action set, hooks the
 * handlers and then enables the map, so it comes first. Each handler looks the record up afresh
 * and does nothing while there is none. OnEnable and OnDisable switch the same map on and off
 * without touching the subscriptions.
 */
using Zorvan.Engine.Input;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// Turns the racer's own "CharacterControl" actions into its input record: the stick or keys as a unit vector and
/// the buttons' presses. Switching off drops every stale press and stops the racer.
/// </summary>
public sealed class PlayerInputController
{
    private PlayerEntity? playerEntity;
    private PlayerInput? playerInput;

    public PlayerInput? PlayerInput => playerInput;

    /// <summary>
    /// Resolved on each read, so a handler writes to the record PlayerData holds at that moment;
    /// null without an entity or its data.
    /// </summary>
    public InputData? InputData => playerEntity?.PlayerData?.Input;

    /// <summary>Text of the actions asset; the game's own file unless handed in.</summary>
    public Func<PlayerInput> CreateInput { get; set; } = static () => new PlayerInput();

    public void Initialize(PlayerEntity? entity)
    {
        playerEntity = entity;
        if (entity is null)
        {
            return;
        }

        playerInput = CreateInput();
        var map = playerInput.CharacterControl;
        map.Move.Started += OnMovementInput;
        map.Move.Performed += OnMovementInput;
        map.Move.Canceled += OnMovementInput;
        map.Jump.Started += OnJumpStartInput;
        map.Jump.Canceled += OnJumpCancelInput;
        map.Dash.Started += OnDashInput;
        map.Dash.Canceled += OnDashInput;
        map.Angry.Started += OnAngryInput;
        map.Angry.Canceled += OnAngryInput;
        map.UseItem.Started += OnUseItemInput;
        map.UseItem.Canceled += OnUseItemInput;
        OnEnable();
    }

    public void OnEnable() => playerInput?.CharacterControl.Enable();

    /// <summary>
    /// Silences the map before clearing the record, so that input arriving afterwards does not
    /// refill it; without an entity just the map is switched off.
    /// </summary>
    public void OnDisable()
    {
        playerInput?.CharacterControl.Disable();
        if (playerEntity is { } racer)
        {
            racer.ResetInput();
            racer.CharacterControl.ForceStopMovement();
        }
    }

    private void OnMovementInput(InputActionContext context)
    {
        if (InputData is not { } input)
        {
            return;
        }

        input.CurrentMovementInput = context.ReadValue<System.Numerics.Vector2>();
        // Exact comparison with zero, with no dead zone here: (0, -0.2) counts as pressed, (0, 0)
        // does not.
        input.IsMovementPressed = input.CurrentMovementInput.X != 0 || input.CurrentMovementInput.Y != 0;
    }

    private void OnJumpStartInput(InputActionContext context)
    {
        if (InputData is { } input)
        {
            input.IsJumpPressed = context.ReadValueAsButton();
        }
    }

    private void OnJumpCancelInput(InputActionContext context)
    {
        if (InputData is { } input)
        {
            input.IsJumpPressed = context.ReadValueAsButton();
            // A separate latch: OnJumpStartInput does not lower it, so a release stays readable
            // after the next press.
            input.IsJumpReleased = true;
        }
    }

    private void OnDashInput(InputActionContext context)
    {
        if (InputData is { } input)
        {
            input.IsDashPressed = context.ReadValueAsButton();
        }
    }

    private void OnAngryInput(InputActionContext context)
    {
        if (InputData is { } input)
        {
            input.IsAngryPressed = context.ReadValueAsButton();
        }
    }

    private void OnUseItemInput(InputActionContext context)
    {
        if (InputData is { } input)
        {
            input.IsUseItemPressed = context.ReadValueAsButton();
        }
    }
}
