namespace Zorvan.Engine.Input;

/// <summary>
/// An input-action asset: maps of actions with their bindings and the control schemes, read from JSON.
/// Each instance resolves against one <see cref="InputDevices"/> and is advanced by <see cref="Update"/> in the
/// frame's input phase.
/// </summary>
public sealed class InputActionAsset
{
    private readonly List<InputActionMap> maps = [];
    private readonly List<InputControlScheme> schemes = [];
    private readonly List<string> warnings = [];
    private readonly Action<string>? warn;
    private string? bindingMask;

    internal InputActionAsset(string name, InputDevices devices, Action<string>? warn)
    {
        Name = name;
        Devices = devices;
        this.warn = warn;
    }

    public string Name { get; }
    public InputDevices Devices { get; }
    public IReadOnlyList<InputActionMap> Maps => maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;
    /// <summary>Everything that was skipped while loading or resolving bindings, in order.</summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>Binding group that bindings must belong to (bindings without a group always count); null for all.</summary>
    public string? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = value;
            foreach (var map in maps)
                foreach (var action in map.Actions)
                    action.Reresolve();
        }
    }

    /// <summary>Reads an asset. Broken maps, actions or bindings are skipped with a warning naming them.</summary>
    /// <exception cref="InputActionAssetFormatException">The text is not a JSON object.</exception>
    public static InputActionAsset FromJson(string json, InputDevices devices, Action<string>? warn = null) =>
        InputActionAssetReader.Read(json, devices, warn);

    public IEnumerable<InputAction> Actions => maps.SelectMany(m => m.Actions);

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var map in maps)
            if (string.Equals(map.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || map.Id == nameOrId)
                return map;
        return throwIfNotFound ? throw new KeyNotFoundException($"No input action map '{nameOrId}' in '{Name}'.") : null;
    }

    /// <summary>Finds "Map/Action", an action name in any map, or an action id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            var found = FindActionMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
            if (found != null)
                return found;
        }
        else
        {
            foreach (var map in maps)
                if (map.FindAction(nameOrId) is { } action)
                    return action;
        }
        return throwIfNotFound ? throw new KeyNotFoundException($"No input action '{nameOrId}' in '{Name}'.") : null;
    }

    public int FindControlSchemeIndex(string name) => schemes.FindIndex(s => s.Name == name);

    public void Enable()
    {
        foreach (var map in maps)
            map.Enable();
    }

    public void Disable()
    {
        foreach (var map in maps)
            map.Disable();
    }

    /// <summary>Evaluates every enabled action against the devices' current state and raises its callbacks.</summary>
    public void Update()
    {
        foreach (var map in maps)
            map.Update();
    }

    internal void AddMap(InputActionMap map) => maps.Add(map);

    internal void AddScheme(InputControlScheme scheme) => schemes.Add(scheme);

    internal void Warn(string message)
    {
        warnings.Add(message);
        warn?.Invoke(message);
    }
}
