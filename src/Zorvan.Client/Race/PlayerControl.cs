/*
 * Ties a PlayerInputController to the racer's motion, handing it the entity on Initialize and
 * switching it together with the base class's input state.
 */
namespace Zorvan.Client.Race;

/// <summary>The own racer's motion, connected to the player's input actions.</summary>
public class PlayerControl : CharacterControl
{
    private readonly PlayerInputController playerInputController = new();

    public PlayerInputController PlayerInputController => playerInputController;

    public override void Initialize(Entity entity)
    {
        base.Initialize(entity);
        // An entity of another kind reaches the input controller as null.
        playerInputController.Initialize(entity as PlayerEntity);
    }

    public override void SetInputState(bool enable)
    {
        base.SetInputState(enable);
        if (enable)
        {
            playerInputController.OnEnable();
        }
        else
        {
            playerInputController.OnDisable();
        }
    }

    protected override void OnDestroy()
    {
        // Input goes off before the base class tears down; without a PlayerInput this step does
        // nothing.
        playerInputController.PlayerInput?.Disable();
        base.OnDestroy();
    }
}
