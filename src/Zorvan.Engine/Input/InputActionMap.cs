/*
 * Holds an ordered list of actions and passes each enable, disable and update call on to them in
 * the order they were added. Enabled records the last such call on the map itself, so switching a
 * single action leaves it unchanged.
 */
namespace Zorvan.Engine.Input;

/// <summary>A named group of actions that is enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = [];

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => actions;
    public bool Enabled { get; private set; }

    public void Enable()
    {
        Enabled = true;
        foreach (var action in actions)
            action.Enable();
    }

    public void Disable()
    {
        Enabled = false;
        foreach (var action in actions)
            action.Disable();
    }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        // Names match without regard to case, ids only exactly. The first match in list order
        // wins, so an earlier action's name beats a later one's id.
        foreach (var action in actions)
            if (string.Equals(action.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || action.Id == nameOrId)
                return action;
        return throwIfNotFound
            ? throw new KeyNotFoundException($"No action '{nameOrId}' in input action map '{Name}'.")
            : null;
    }

    internal void Add(InputAction action) => actions.Add(action);

    internal void Update()
    {
        // Runs whether or not Enabled is set; the map does no filtering here.
        foreach (var action in actions)
            action.Update();
    }
}
