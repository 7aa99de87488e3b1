/*
 * Wraps one input-action asset, built from JSON, and gives typed access to its three maps. The
 * constructor resolves the maps and actions into fields; the nested structs are light views that
 * expose one map each and hold only a reference back to the wrapper. Callers either poll an action
 * through a view or register an object that implements the map's interface, whose methods are then
 * subscribed to the actions. The lists of registered objects belong to the wrapper and guard
 * against double subscription. The remaining members mostly pass straight through to the asset.
 */
using System.Collections;
using Brimvale.Platform.Input;

namespace InputSchemes.Editor;

/// <summary>
/// The keyboard and desktop input-action set: UI navigation keys, debug keys and desktop camera controls, read from
/// its JSON form. Each map and action is found by name at construction; a missing one fails it.
/// </summary>
public sealed class EditorControls : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// Matched as a suffix, because a manifest resource name usually carries a namespace prefix.
    /// </summary>
    private const string RESOURCE_NAME = "EditorControls.inputactions.json";

    public InputActionAsset asset { get; }

    private readonly InputActionMap _uiNavigation;
    private readonly InputAction _uiNavigationNextUIElement;
    private readonly InputAction _uiNavigationSubmitInputField;
    private readonly InputActionMap _debug;
    private readonly InputAction _debugSpoofVLJustTracked;
    private readonly InputAction _debugSpoofVLJustLost;
    private readonly InputAction _debugToggleTouchSimulation;
    private readonly InputAction _debugZoom;
    private readonly InputActionMap _cameraControls;
    private readonly InputAction _cameraControlsMouseLookHold;
    private readonly InputAction _cameraControlsMoveAltitude;
    private readonly InputAction _cameraControlsMoveLateral;

    /// <summary>
    /// The registrations live here and not in the view structs, which are created anew at each
    /// property access; all copies of a view therefore work on the same list.
    /// </summary>
    private readonly List<IUINavigationActions> _uiNavigationCallbacks = new();
    private readonly List<IDebugActions> _debugCallbacks = new();
    private readonly List<ICameraControlsActions> _cameraControlsCallbacks = new();

    public EditorControls() : this(LoadJson()) { }

    /// <summary>
    /// The names below and those in the JSON must change together: throwIfNotFound turns a missing
    /// one into an exception here, instead of a null field that is met much later.
    /// </summary>
    public EditorControls(string json)
    {
        asset = InputActionAsset.FromJson(json);
        _uiNavigation = asset.FindActionMap("UINavigation", throwIfNotFound: true)!;
        _uiNavigationNextUIElement = _uiNavigation.FindAction("NextUIElement", throwIfNotFound: true)!;
        _uiNavigationSubmitInputField = _uiNavigation.FindAction("SubmitInputField", throwIfNotFound: true)!;
        _debug = asset.FindActionMap("Debug", throwIfNotFound: true)!;
        _debugSpoofVLJustTracked = _debug.FindAction("SpoofVLJustTracked", throwIfNotFound: true)!;
        _debugSpoofVLJustLost = _debug.FindAction("SpoofVLJustLost", throwIfNotFound: true)!;
        _debugToggleTouchSimulation = _debug.FindAction("ToggleTouchSimulation", throwIfNotFound: true)!;
        _debugZoom = _debug.FindAction("Zoom", throwIfNotFound: true)!;
        _cameraControls = asset.FindActionMap("CameraControls", throwIfNotFound: true)!;
        _cameraControlsMouseLookHold = _cameraControls.FindAction("MouseLookHold", throwIfNotFound: true)!;
        _cameraControlsMoveAltitude = _cameraControls.FindAction("MoveAltitude", throwIfNotFound: true)!;
        _cameraControlsMoveLateral = _cameraControls.FindAction("MoveLateral", throwIfNotFound: true)!;
    }

    /// <summary>The set's JSON text as it ships with the application.</summary>
    public static string LoadJson()
    {
        var assembly = typeof(EditorControls).Assembly;
        // First throws when no resource name has the suffix, so the stream is only requested for a
        // name that exists.
        var name = assembly.GetManifestResourceNames().First(n => n.EndsWith(RESOURCE_NAME, StringComparison.Ordinal));
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Disposes the asset only; the callback lists keep their entries.
    /// </summary>
    public void Dispose() => asset.Dispose();

    public string? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    public IReadOnlyList<object>? devices { get => asset.Devices; set => asset.Devices = value; }
    /// <summary>
    /// Null whatever the JSON holds, so a caller must not take it for an empty list.
    /// </summary>
    public IReadOnlyList<object>? controlSchemes => null;
    public bool Contains(InputAction action) => asset.AllActions.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.AllActions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Acts on the whole asset, whereas Enable on a nested view reaches only that view's map.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public IEnumerable<InputBinding> bindings => asset.Bindings;
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// Walks the bindings action by action and returns the position in that overall sequence, not
    /// within the action found. With two bindings on the first action and three on the second, a
    /// match on the second action's second binding gives 3. No match gives -1 and a null action.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        int index = 0;
        foreach (var a in asset.AllActions)
            foreach (var b in a.Bindings)
            {
                // An empty Path or Id matches anything, a filled one must be equal; with both
                // empty the very first binding is returned.
                if ((bindingMask.Path.Length == 0 || b.Path == bindingMask.Path) && (bindingMask.Id.Length == 0 || b.Id == bindingMask.Id))
                {
                    action = a;
                    return index;
                }
                index++;
            }
        action = null;
        return -1;
    }

    public UINavigationActions UINavigation => new(this);
    public DebugActions Debug => new(this);
    public CameraControlsActions CameraControls => new(this);

    /// <summary>
    /// Puts one handler on all three phases, so a callback has to look at its context to tell them
    /// apart. Removal works with a newly made delegate, because delegates for the same method and
    /// instance compare equal.
    /// </summary>
    private static void Subscribe(InputAction action, Action<CallbackContext> handler, bool add)
    {
        if (add)
        {
            action.started += handler;
            action.performed += handler;
            action.canceled += handler;
        }
        else
        {
            action.started -= handler;
            action.performed -= handler;
            action.canceled -= handler;
        }
    }

    /// <summary>
    /// A default value of this struct has no wrapper and its members would throw, so take it from
    /// the UINavigation property.
    /// </summary>
    public readonly struct UINavigationActions
    {
        private readonly EditorControls _wrapper;
        public UINavigationActions(EditorControls wrapper) => _wrapper = wrapper;
        public InputAction NextUIElement => _wrapper._uiNavigationNextUIElement;
        public InputAction SubmitInputField => _wrapper._uiNavigationSubmitInputField;
        public InputActionMap Get() => _wrapper._uiNavigation;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Ignores null and instances already listed. Without the Contains check a second add would
        /// subscribe the handlers twice, and each event would arrive twice.
        /// </summary>
        public void AddCallbacks(IUINavigationActions? instance)
        {
            if (instance == null || _wrapper._uiNavigationCallbacks.Contains(instance)) return;
            _wrapper._uiNavigationCallbacks.Add(instance);
            Register(instance, true);
        }

        /// <summary>
        /// Unsubscribes only if the instance was listed, so an unknown one changes nothing.
        /// </summary>
        public void RemoveCallbacks(IUINavigationActions instance)
        {
            if (_wrapper._uiNavigationCallbacks.Remove(instance)) Register(instance, false);
        }

        /// <summary>
        /// Makes the given instance the only registered one; null just removes the others.
        /// </summary>
        public void SetCallbacks(IUINavigationActions? instance)
        {
            foreach (var item in _wrapper._uiNavigationCallbacks.ToArray()) Register(item, false);
            // Must come before AddCallbacks: an instance that was already listed has just lost its
            // handlers, and would be skipped as a duplicate if it were still in the list.
            _wrapper._uiNavigationCallbacks.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Adding and removing share these pairs, so whatever is subscribed here is also
        /// unsubscribed.
        /// </summary>
        private void Register(IUINavigationActions instance, bool add)
        {
            Subscribe(NextUIElement, instance.OnNextUIElement, add);
            Subscribe(SubmitInputField, instance.OnSubmitInputField, add);
        }
    }

    /// <summary>
    /// Registrations are kept per map: an object that implements several of the callback interfaces
    /// has to be added to each view separately.
    /// </summary>
    public readonly struct DebugActions
    {
        private readonly EditorControls _wrapper;
        public DebugActions(EditorControls wrapper) => _wrapper = wrapper;
        public InputAction SpoofVLJustTracked => _wrapper._debugSpoofVLJustTracked;
        public InputAction SpoofVLJustLost => _wrapper._debugSpoofVLJustLost;
        public InputAction ToggleTouchSimulation => _wrapper._debugToggleTouchSimulation;
        public InputAction Zoom => _wrapper._debugZoom;
        public InputActionMap Get() => _wrapper._debug;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        public void AddCallbacks(IDebugActions? instance)
        {
            if (instance == null || _wrapper._debugCallbacks.Contains(instance)) return;
            _wrapper._debugCallbacks.Add(instance);
            Register(instance, true);
        }

        public void RemoveCallbacks(IDebugActions instance)
        {
            if (_wrapper._debugCallbacks.Remove(instance)) Register(instance, false);
        }

        /// <summary>
        /// Takes the old handlers off, empties the list and only then registers the new instance,
        /// so that one already listed is subscribed again.
        /// </summary>
        public void SetCallbacks(IDebugActions? instance)
        {
            foreach (var item in _wrapper._debugCallbacks.ToArray()) Register(item, false);
            _wrapper._debugCallbacks.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// A new debug action needs a field resolved in the constructor, a property above, a method
        /// in IDebugActions and a line here; without the line its callback is not called.
        /// </summary>
        private void Register(IDebugActions instance, bool add)
        {
            Subscribe(SpoofVLJustTracked, instance.OnSpoofVLJustTracked, add);
            Subscribe(SpoofVLJustLost, instance.OnSpoofVLJustLost, add);
            Subscribe(ToggleTouchSimulation, instance.OnToggleTouchSimulation, add);
            Subscribe(Zoom, instance.OnZoom, add);
        }
    }

    /// <summary>
    /// DesktopMouseLook polls these actions without registering callbacks: MouseLookHold as a
    /// button, MoveAltitude as a float and MoveLateral as a Vector2. The JSON has to keep supplying
    /// those value types.
    /// </summary>
    public readonly struct CameraControlsActions
    {
        private readonly EditorControls _wrapper;
        public CameraControlsActions(EditorControls wrapper) => _wrapper = wrapper;
        public InputAction MouseLookHold => _wrapper._cameraControlsMouseLookHold;
        public InputAction MoveAltitude => _wrapper._cameraControlsMoveAltitude;
        public InputAction MoveLateral => _wrapper._cameraControlsMoveLateral;
        public InputActionMap Get() => _wrapper._cameraControls;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        public void AddCallbacks(ICameraControlsActions? instance)
        {
            if (instance == null || _wrapper._cameraControlsCallbacks.Contains(instance)) return;
            _wrapper._cameraControlsCallbacks.Add(instance);
            Register(instance, true);
        }

        public void RemoveCallbacks(ICameraControlsActions instance)
        {
            if (_wrapper._cameraControlsCallbacks.Remove(instance)) Register(instance, false);
        }

        /// <summary>
        /// Affects registered callbacks only; code that polls the actions, such as
        /// DesktopMouseLook, goes on working after a call with null.
        /// </summary>
        public void SetCallbacks(ICameraControlsActions? instance)
        {
            foreach (var item in _wrapper._cameraControlsCallbacks.ToArray()) Register(item, false);
            _wrapper._cameraControlsCallbacks.Clear();
            AddCallbacks(instance);
        }

        private void Register(ICameraControlsActions instance, bool add)
        {
            Subscribe(MouseLookHold, instance.OnMouseLookHold, add);
            Subscribe(MoveAltitude, instance.OnMoveAltitude, add);
            Subscribe(MoveLateral, instance.OnMoveLateral, add);
        }
    }

    public interface IUINavigationActions
    {
        void OnNextUIElement(CallbackContext context);
        void OnSubmitInputField(CallbackContext context);
    }

    public interface IDebugActions
    {
        void OnSpoofVLJustTracked(CallbackContext context);
        void OnSpoofVLJustLost(CallbackContext context);
        void OnToggleTouchSimulation(CallbackContext context);
        void OnZoom(CallbackContext context);
    }

    public interface ICameraControlsActions
    {
        void OnMouseLookHold(CallbackContext context);
        void OnMoveAltitude(CallbackContext context);
        void OnMoveLateral(CallbackContext context);
    }
}
