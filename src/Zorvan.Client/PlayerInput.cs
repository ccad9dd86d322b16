/*
 * Loads an input action asset from JSON and gives typed access to its three maps, with callback
 * registration for objects that implement a map's interface. The constructor resolves the maps and
 * their actions once; the CharacterControl, Zooming and Panning properties then hand out small
 * structs that hold just a reference back to the wrapper. Callback objects are recorded in one
 * list per map on the wrapper, and Subscribe attaches their methods to the actions' events or
 * detaches them, so list and events must change together. The constructor does not call Enable;
 * that is left to the caller, for the whole asset or for one map.
 */
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Input;

/// <summary>
/// Named access to the maps and actions of the "PlayerInput" asset. Each wrapper reads its own asset instance from the
/// JSON text, so switching one racer's maps off leaves every other user of the asset alone. A map or action missing
/// from the text fails the construction with an error that names it.
/// </summary>
public sealed class PlayerInput : IDisposable
{
    public const string AssetFile = "input/PlayerInput.json";
    /// <summary>
    /// The scheme names are looked up in the loaded asset, so renaming a scheme in the JSON without
    /// changing its constant makes the matching scheme property throw.
    /// </summary>
    public const string KeyboardMouseSchemeName = "Keyboard&Mouse";
    public const string TouchSchemeName = "Touch";
    public const string GamepadSchemeName = "Gamepad";

    /// <summary>
    /// Holds the objects whose handlers are attached to this map's actions. The list lives on the
    /// wrapper because CharacterControlActions is created anew at each property read and could not
    /// remember registrations itself.
    /// </summary>
    private readonly List<ICharacterControlActions> m_CharacterControlActionsCallbackInterfaces = [];
    private readonly List<IZoomingActions> m_ZoomingActionsCallbackInterfaces = [];
    private readonly List<IPanningActions> m_PanningActionsCallbackInterfaces = [];
    /// <summary>
    /// -1 means not looked up yet. Scheme fills the index in on first use, and a found index is
    /// kept for the life of the wrapper.
    /// </summary>
    private int m_KeyboardMouseSchemeIndex = -1;
    private int m_TouchSchemeIndex = -1;
    private int m_GamepadSchemeIndex = -1;

    /// <summary>Reads the game's own asset file against the current host's devices.</summary>
    public PlayerInput()
        : this(File.ReadAllText(Path.Combine(MediaContent.Locate() ?? throw new InvalidOperationException("No content folder was found for the input actions."), AssetFile)))
    {
    }

    /// <summary>
    /// Takes the JSON text itself, not a path; a null host falls back to EngineHost.Current.
    /// </summary>
    public PlayerInput(string json, EngineHost? host = null)
    {
        asset = InputSystem.Of(host ?? EngineHost.Current).Load(json);
        // A map is resolved before its actions because Action searches inside that map. The
        // null-forgiving operator relies on throwIfNotFound raising an error instead of handing
        // back null.
        m_CharacterControl = asset.FindActionMap("CharacterControl", throwIfNotFound: true)!;
        m_CharacterControl_Move = Action(m_CharacterControl, "Move");
        m_CharacterControl_Jump = Action(m_CharacterControl, "Jump");
        m_CharacterControl_Look = Action(m_CharacterControl, "Look");
        m_CharacterControl_LookAxis = Action(m_CharacterControl, "LookAxis");
        m_CharacterControl_Dash = Action(m_CharacterControl, "Dash");
        m_CharacterControl_Angry = Action(m_CharacterControl, "Angry");
        m_CharacterControl_UseItem = Action(m_CharacterControl, "UseItem");
        m_Zooming = asset.FindActionMap("Zooming", throwIfNotFound: true)!;
        m_Zooming_Pinching = Action(m_Zooming, "Pinching");
        m_Zooming_Scroll = Action(m_Zooming, "Scroll");
        m_Panning = asset.FindActionMap("Panning", throwIfNotFound: true)!;
        m_Panning_Panning = Action(m_Panning, "Panning");
    }

    /// <summary>
    /// Register attaches each method to the started, performed and canceled events alike, so an
    /// implementation cannot take a call to mean that the action was performed. A method added here
    /// also needs its own line in CharacterControlActions.Register, or nothing will call it.
    /// </summary>
    public interface ICharacterControlActions
    {
        void OnMove(InputActionContext context);

        void OnJump(InputActionContext context);

        void OnLook(InputActionContext context);

        void OnLookAxis(InputActionContext context);

        void OnDash(InputActionContext context);

        void OnAngry(InputActionContext context);

        void OnUseItem(InputActionContext context);
    }

    public interface IZoomingActions
    {
        void OnPinching(InputActionContext context);

        void OnScroll(InputActionContext context);
    }

    public interface IPanningActions
    {
        void OnPanning(InputActionContext context);
    }

    public InputActionAsset asset { get; }

    public InputActionMap m_CharacterControl { get; }

    public InputAction m_CharacterControl_Move { get; }

    public InputAction m_CharacterControl_Jump { get; }

    public InputAction m_CharacterControl_Look { get; }

    public InputAction m_CharacterControl_LookAxis { get; }

    public InputAction m_CharacterControl_Dash { get; }

    public InputAction m_CharacterControl_Angry { get; }

    public InputAction m_CharacterControl_UseItem { get; }

    public InputActionMap m_Zooming { get; }

    public InputAction m_Zooming_Pinching { get; }

    public InputAction m_Zooming_Scroll { get; }

    public InputActionMap m_Panning { get; }

    public InputAction m_Panning_Panning { get; }

    /// <summary>
    /// Builds a new struct at each read. Copies are interchangeable, since registrations and
    /// actions stay on the wrapper.
    /// </summary>
    public CharacterControlActions CharacterControl => new(this);

    public ZoomingActions Zooming => new(this);

    public PanningActions Panning => new(this);

    public IEnumerable<InputAction> Actions => asset.Actions;

    public string? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    /// <summary>
    /// Reading a scheme property can throw KeyNotFoundException, because the lookup happens here
    /// and not in the constructor.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => Scheme(ref m_KeyboardMouseSchemeIndex, KeyboardMouseSchemeName);

    public InputControlScheme TouchScheme => Scheme(ref m_TouchSchemeIndex, TouchSchemeName);

    public InputControlScheme GamepadScheme => Scheme(ref m_GamepadSchemeIndex, GamepadSchemeName);

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public bool Contains(InputAction action) => asset.Actions.Contains(action);

    /// <summary>
    /// Acts on the asset as a whole; to switch a single map, use Enable or Disable on the struct
    /// for that map.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    /// <summary>
    /// Disposing does the same as Disable: callback lists and attached handlers are left as they
    /// are.
    /// </summary>
    public void Dispose() => asset.Disable();

    private static InputAction Action(InputActionMap map, string name) => map.FindAction(name, throwIfNotFound: true)!;

    /// <summary>
    /// The index is passed by reference so that one method can serve the three cached fields. If
    /// the lookup gives 1, the field becomes 1 and later reads go straight to ControlSchemes[1].
    /// </summary>
    private InputControlScheme Scheme(ref int index, string name)
    {
        if (index == -1)
        {
            index = asset.FindControlSchemeIndex(name);
        }

        // A negative index means the asset has no such scheme. A failed lookup that leaves -1 in
        // the field is repeated on the next read.
        return index >= 0 ? asset.ControlSchemes[index] : throw new KeyNotFoundException($"No control scheme '{name}' in '{asset.Name}'.");
    }

    /// <summary>
    /// Attaches or detaches one handler on the three phase events together. Both branches must list
    /// the same events, or a removed callback object would still be called for the one left out.
    /// </summary>
    private static void Subscribe(InputAction action, Action<InputActionContext> handler, bool on)
    {
        if (on)
        {
            action.Started += handler;
            action.Performed += handler;
            action.Canceled += handler;
        }
        else
        {
            // Removal works although the caller passes a newly created delegate, because delegates
            // with the same target and method compare equal.
            action.Started -= handler;
            action.Performed -= handler;
            action.Canceled -= handler;
        }
    }

    public readonly struct CharacterControlActions(PlayerInput wrapper)
    {
        public InputAction Move => wrapper.m_CharacterControl_Move;

        public InputAction Jump => wrapper.m_CharacterControl_Jump;

        public InputAction Look => wrapper.m_CharacterControl_Look;

        public InputAction LookAxis => wrapper.m_CharacterControl_LookAxis;

        public InputAction Dash => wrapper.m_CharacterControl_Dash;

        public InputAction Angry => wrapper.m_CharacterControl_Angry;

        public InputAction UseItem => wrapper.m_CharacterControl_UseItem;

        public bool enabled => Get().Enabled;

        public InputActionMap Get() => wrapper.m_CharacterControl;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>
        /// Null and already registered objects are ignored. Without the duplicate check a second
        /// call would attach the handlers again, and one event would reach the object twice.
        /// </summary>
        public void AddCallbacks(ICharacterControlActions? instance)
        {
            if (instance is null || wrapper.m_CharacterControlActionsCallbackInterfaces.Contains(instance))
            {
                return;
            }

            wrapper.m_CharacterControlActionsCallbackInterfaces.Add(instance);
            Register(instance, true);
        }

        /// <summary>
        /// The handlers are detached only if the object was in the list, so removing an unknown
        /// object or removing one twice does nothing.
        /// </summary>
        public void RemoveCallbacks(ICharacterControlActions instance)
        {
            if (wrapper.m_CharacterControlActionsCallbackInterfaces.Remove(instance))
            {
                Register(instance, false);
            }
        }

        /// <summary>
        /// Makes the given object the map's sole registered callback object. Handlers attached
        /// directly to an action, outside these lists, are not touched.
        /// </summary>
        public void SetCallbacks(ICharacterControlActions instance)
        {
            foreach (var registered in wrapper.m_CharacterControlActionsCallbackInterfaces)
            {
                Register(registered, false);
            }

            // The list is cleared after the loop, as it must not change while being enumerated,
            // and before AddCallbacks, which would otherwise skip an object that was registered
            // before and has just been detached.
            wrapper.m_CharacterControlActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Pairs each action with its interface method, for attaching and detaching alike, so the
        /// two directions cannot drift apart.
        /// </summary>
        private void Register(ICharacterControlActions instance, bool on)
        {
            Subscribe(Move, instance.OnMove, on);
            Subscribe(Jump, instance.OnJump, on);
            Subscribe(Look, instance.OnLook, on);
            Subscribe(LookAxis, instance.OnLookAxis, on);
            Subscribe(Dash, instance.OnDash, on);
            Subscribe(Angry, instance.OnAngry, on);
            Subscribe(UseItem, instance.OnUseItem, on);
        }

        /// <summary>
        /// Lets the struct be passed where an InputActionMap is expected.
        /// </summary>
        public static implicit operator InputActionMap(CharacterControlActions set) => set.Get();
    }

    public readonly struct ZoomingActions(PlayerInput wrapper)
    {
        public InputAction Pinching => wrapper.m_Zooming_Pinching;

        public InputAction Scroll => wrapper.m_Zooming_Scroll;

        public bool enabled => Get().Enabled;

        public InputActionMap Get() => wrapper.m_Zooming;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>
        /// Adding the same object twice leaves one list entry and one set of handlers on Pinching
        /// and Scroll.
        /// </summary>
        public void AddCallbacks(IZoomingActions? instance)
        {
            if (instance is null || wrapper.m_ZoomingActionsCallbackInterfaces.Contains(instance))
            {
                return;
            }

            wrapper.m_ZoomingActionsCallbackInterfaces.Add(instance);
            Register(instance, true);
        }

        public void RemoveCallbacks(IZoomingActions instance)
        {
            if (wrapper.m_ZoomingActionsCallbackInterfaces.Remove(instance))
            {
                Register(instance, false);
            }
        }

        /// <summary>
        /// Detaches the registered objects, then adds the new one. A null instance leaves the map
        /// without registered callbacks, since AddCallbacks returns early.
        /// </summary>
        public void SetCallbacks(IZoomingActions instance)
        {
            foreach (var registered in wrapper.m_ZoomingActionsCallbackInterfaces)
            {
                Register(registered, false);
            }

            wrapper.m_ZoomingActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// A new zooming action needs a line here as well as a method in IZoomingActions.
        /// </summary>
        private void Register(IZoomingActions instance, bool on)
        {
            Subscribe(Pinching, instance.OnPinching, on);
            Subscribe(Scroll, instance.OnScroll, on);
        }

        public static implicit operator InputActionMap(ZoomingActions set) => set.Get();
    }

    public readonly struct PanningActions(PlayerInput wrapper)
    {
        public InputAction Panning => wrapper.m_Panning_Panning;

        public bool enabled => Get().Enabled;

        public InputActionMap Get() => wrapper.m_Panning;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>
        /// This map has a single action, so Subscribe is called directly here and in the two
        /// methods below; a second action would have to be added in all three.
        /// </summary>
        public void AddCallbacks(IPanningActions? instance)
        {
            if (instance is null || wrapper.m_PanningActionsCallbackInterfaces.Contains(instance))
            {
                return;
            }

            wrapper.m_PanningActionsCallbackInterfaces.Add(instance);
            Subscribe(Panning, instance.OnPanning, true);
        }

        public void RemoveCallbacks(IPanningActions instance)
        {
            if (wrapper.m_PanningActionsCallbackInterfaces.Remove(instance))
            {
                Subscribe(Panning, instance.OnPanning, false);
            }
        }

        public void SetCallbacks(IPanningActions instance)
        {
            foreach (var registered in wrapper.m_PanningActionsCallbackInterfaces)
            {
                Subscribe(Panning, registered.OnPanning, false);
            }

            // Emptying the list first lets AddCallbacks accept an object that was already
            // registered.
            wrapper.m_PanningActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        public static implicit operator InputActionMap(PanningActions set) => set.Get();
    }
}
