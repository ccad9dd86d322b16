/*
 * Turns the state of the bound controls into one Vector2 per update and drives a phase machine
 * that raises events from it. Bindings are stored as read, then EnsureResolved turns them into
 * sources, which Evaluate reads and passes through the action's processors. Enable must come
 * before Update has any effect: it resolves stale bindings and moves the phase from Disabled to
 * Waiting. Update then compares the new value with the stored one to choose between Started,
 * Performed and Canceled. Changing a binding override or the asset's mask only invalidates the
 * sources, which are rebuilt at once if the action is enabled.
 */
using System.Numerics;

namespace Zorvan.Engine.Input;

/// <summary>
/// One action of a map: reads its bindings each update, runs processors and raises started, performed and
/// canceled. Bindings without a known control are skipped with a warning when they are resolved.
/// </summary>
public sealed class InputAction
{
    internal const float DefaultPressPoint = 0.5f;

    /// <summary>
    /// Order matters: the parts of a composite must directly follow it, since resolving finds them
    /// by position.
    /// </summary>
    private readonly List<InputBinding> bindings = [];
    private readonly List<InputBindingSource> sources = [];
    private IReadOnlyList<InputProcessor> processors = [];
    /// <summary>
    /// Value last accepted by Update and returned by ReadValue; it stays zero while a control held
    /// since Enable is being ignored.
    /// </summary>
    private Vector2 value;
    private Vector2 valueAtEnable;
    private bool ignoreUntilChanged;
    private bool resolved;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; init; } = "";
    public string ProcessorText { get; init; } = "";
    public string Interactions { get; init; } = "";
    /// <summary>When set, a control already actuated when the action is enabled is reported at once.</summary>
    public bool InitialStateCheck { get; init; }
    public IReadOnlyList<InputBinding> Bindings => bindings;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => Phase != InputActionPhase.Disabled;
    /// <summary>True in the update in which the action was performed.</summary>
    public bool Triggered { get; private set; }
    public bool WasReleasedThisFrame { get; private set; }

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    public T ReadValue<T>() where T : struct => Convert<T>(value);

    public bool IsPressed() => IsPressed(value);

    /// <summary>
    /// Compares squared lengths, so the threshold is 0.5 * 0.5 = 0.25 and no square root is needed.
    /// The length test makes direction irrelevant: (0, -1) has X = 0 but squared length 1, so it
    /// counts as pressed.
    /// </summary>
    private static bool IsPressed(Vector2 v) => v.X >= DefaultPressPoint || v.LengthSquared() >= DefaultPressPoint * DefaultPressPoint;

    public void Enable()
    {
        if (Enabled)
            return;
        EnsureResolved();
        Phase = InputActionPhase.Waiting;
        value = Vector2.Zero;
        // Needs the resolved sources, so it must follow EnsureResolved. The result is kept only as
        // a baseline and is not reported through value.
        valueAtEnable = Evaluate();
        // A control already held when the action is enabled is ignored until it changes, unless the action asks for its initial state.
        ignoreUntilChanged = !InitialStateCheck && Type != InputActionType.PassThrough && IsActuated(valueAtEnable);
    }

    public void Disable()
    {
        if (!Enabled)
            return;
        // Read before the phase is overwritten. State is cleared before Canceled is raised, so a
        // handler already sees the action disabled with a zero value.
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        Phase = InputActionPhase.Disabled;
        value = Vector2.Zero;
        Triggered = false;
        if (wasActive)
            Canceled?.Invoke(new InputActionContext(this, InputActionPhase.Canceled, Vector2.Zero));
    }

    /// <summary>Points binding <paramref name="bindingIndex"/> at another control path; the stored path stays.</summary>
    public void ApplyBindingOverride(int bindingIndex, string overridePath)
    {
        // The index counts within this action's bindings, composites and their parts included; one
        // out of range throws.
        bindings[bindingIndex].OverridePath = overridePath;
        Reresolve();
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        bindings[bindingIndex].OverridePath = null;
        Reresolve();
    }

    internal void AddBinding(InputBinding binding) => bindings.Add(binding);

    internal void SetProcessors(IReadOnlyList<InputProcessor> list) => processors = list;

    /// <summary>
    /// Resolves even while the action is disabled, which lets the asset reader report unknown
    /// controls at load time instead of at the first Enable.
    /// </summary>
    internal void ResolveNow()
    {
        resolved = false;
        EnsureResolved();
    }

    /// <summary>
    /// A disabled action is only marked stale here; the next Enable does the work.
    /// </summary>
    internal void Reresolve()
    {
        resolved = false;
        if (Enabled)
            EnsureResolved();
    }

    private void EnsureResolved()
    {
        if (resolved)
            return;
        resolved = true;
        sources.Clear();
        var asset = Map.Asset;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            // Parts are consumed together with the composite before them, so they never become
            // sources of their own.
            if (binding.IsPartOfComposite)
                continue;
            if (binding.IsComposite)
            {
                // Finds the exclusive end of the composite's parts: with the composite at 2 and
                // parts at 3 and 4, end is 5.
                var end = i + 1;
                while (end < bindings.Count && bindings[end].IsPartOfComposite)
                    end++;
                var source = ResolveComposite(binding, i, end, asset);
                if (source != null)
                    sources.Add(source);
                // The composite's own group is not tested against the mask; ResolveComposite
                // filters its parts one by one.
                continue;
            }
            if (!binding.BelongsToGroup(asset.BindingMask))
                continue;
            var controls = ResolvePath(binding, i, asset);
            if (controls.Count > 0)
                sources.Add(new SingleControlSource(controls, ParseProcessors(binding, i, asset)));
        }
    }

    private CompositeSource? ResolveComposite(InputBinding composite, int index, int end, InputActionAsset asset)
    {
        var errors = new List<string>();
        var parsed = NamedParameterList.Parse(composite.EffectivePath, errors);
        // The path must parse to exactly one known composite name, whose parameters are handed on
        // to CompositeSource.Create.
        if (parsed.Count != 1 || !CompositeSource.KnownParts.TryGetValue(parsed[0].Name, out var partNames))
        {
            asset.Warn($"{Describe(composite, index)}: unknown composite '{composite.EffectivePath}'; skipped");
            return null;
        }
        var parts = new Dictionary<string, List<InputControl>>(StringComparer.OrdinalIgnoreCase);
        for (var j = index + 1; j < end; j++)
        {
            var part = bindings[j];
            if (!partNames.Contains(part.Name, StringComparer.OrdinalIgnoreCase))
            {
                asset.Warn($"{Describe(part, j)}: '{part.Name}' is not a part of composite '{parsed[0].Name}'; skipped");
                continue;
            }
            if (!part.BelongsToGroup(asset.BindingMask))
                continue;
            var controls = ResolvePath(part, j, asset);
            // Several bindings may name the same part, ignoring case; their controls are merged
            // into one list. The entry is created even when no control was found, so parts is
            // empty only if each part was misnamed or masked out.
            if (!parts.TryGetValue(part.Name, out var list))
                parts[part.Name] = list = [];
            list.AddRange(controls);
        }
        return parts.Count == 0 ? null : CompositeSource.Create(parsed[0].Name, parsed[0].Parameters, parts, ParseProcessors(composite, index, asset));
    }

    private IReadOnlyList<InputControl> ResolvePath(InputBinding binding, int index, InputActionAsset asset)
    {
        var controls = InputControlPath.Resolve(binding.EffectivePath, asset.Devices);
        if (controls.Count == 0)
            asset.Warn($"{Describe(binding, index)}: unknown control path '{binding.EffectivePath}'; binding skipped");
        return controls;
    }

    private IReadOnlyList<InputProcessor> ParseProcessors(InputBinding binding, int index, InputActionAsset asset)
    {
        var errors = new List<string>();
        var list = InputProcessor.ParseList(binding.Processors, errors);
        foreach (var error in errors)
            asset.Warn($"{Describe(binding, index)}: {error}; skipped");
        return list;
    }

    internal string Describe(InputBinding binding, int index) =>
        $"action '{Map.Name}/{Name}' binding {index} '{binding}'";

    internal void Update()
    {
        // Both flags describe a single update, so they are cleared before the enabled check; a
        // disabled action does not keep them from its last active update.
        Triggered = false;
        WasReleasedThisFrame = false;
        if (!Enabled)
            return;
        var current = Evaluate();
        // Example: a Value action enabled with a stick at (0.2, 0) stays silent while it reads
        // exactly that, and starts once it reads (0.3, 0). A Button must first drop below the
        // press point.
        if (ignoreUntilChanged)
        {
            // A held button counts again once released; a value once it moves.
            if (Type == InputActionType.Button ? IsPressed(current) : current == valueAtEnable)
                return;
            ignoreUntilChanged = false;
        }
        switch (Type)
        {
            case InputActionType.PassThrough:
                // Each change is performed, including the return to zero; this case raises neither
                // Started nor Canceled and does not go back to Waiting.
                if (current != value || Phase == InputActionPhase.Waiting && IsActuated(current))
                {
                    value = current;
                    Phase = InputActionPhase.Performed;
                    Raise(Performed, InputActionPhase.Performed);
                }
                break;
            case InputActionType.Button:
            case InputActionType.Value:
                var actuated = Type == InputActionType.Button ? IsPressed(current) : IsActuated(current);
                if (actuated)
                {
                    // Compared before value is overwritten, otherwise no change would ever be
                    // seen.
                    var changed = current != value;
                    value = current;
                    if (Phase == InputActionPhase.Waiting)
                    {
                        // Started and Performed are raised in the same update, with Phase set
                        // before each so that handlers read the matching phase.
                        Phase = InputActionPhase.Started;
                        Raise(Started, InputActionPhase.Started);
                        Phase = InputActionPhase.Performed;
                        Raise(Performed, InputActionPhase.Performed);
                    }
                    else if (changed && Type == InputActionType.Value)
                    {
                        // Only Value actions perform again while held: a Button going from 0.6 to
                        // 0.9 stores the new value without an event.
                        Raise(Performed, InputActionPhase.Performed);
                    }
                }
                else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
                {
                    // The value is forced to zero in the releasing update even if a Button's
                    // control still reads 0.3; the next update stores 0.3 through the branch
                    // below.
                    value = Vector2.Zero;
                    Phase = InputActionPhase.Waiting;
                    WasReleasedThisFrame = true;
                    Canceled?.Invoke(new InputActionContext(this, InputActionPhase.Canceled, Vector2.Zero));
                }
                else
                {
                    value = current;
                }
                break;
        }
    }

    private void Raise(Action<InputActionContext>? handler, InputActionPhase phase)
    {
        // Set before the handlers run, so they already see Triggered as true.
        if (phase == InputActionPhase.Performed)
            Triggered = true;
        handler?.Invoke(new InputActionContext(this, phase, value));
    }

    private Vector2 Evaluate()
    {
        // The most actuated binding wins, as when a stick and keys drive the same action.
        var best = Vector2.Zero;
        var bestMagnitude = 0f;
        foreach (var source in sources)
        {
            var v = source.Read();
            var m = v.LengthSquared();
            // Strictly greater, so on a tie the earlier binding wins and an all-zero reading
            // leaves zero. Example: (0.6, 0) has 0.36 and loses to (0, 1) with 1. The action's
            // processors then run in order on the winner only.
            if (m > bestMagnitude)
            {
                best = v;
                bestMagnitude = m;
            }
        }
        // Indexed: the list is held as an interface, whose enumerator would be boxed every frame.
        for (var i = 0; i < processors.Count; i++)
            best = processors[i].Process(best);
        return best;
    }

    private static bool IsActuated(Vector2 v) => v.LengthSquared() > 0;

    /// <summary>
    /// The detour through object is what lets C# cast to an open type parameter. Float and bool
    /// look at X alone: (0, 1) reads as 0 and false, although IsPressed is true for it. Other types
    /// throw.
    /// </summary>
    internal static T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(Vector2))
            return (T)(object)v;
        if (typeof(T) == typeof(float))
            return (T)(object)v.X;
        if (typeof(T) == typeof(bool))
            return (T)(object)(v.X >= DefaultPressPoint);
        throw new InvalidOperationException($"An action value cannot be read as {typeof(T).Name}.");
    }
}
