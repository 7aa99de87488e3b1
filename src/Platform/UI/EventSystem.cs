/*
 * Turns pointer samples and key presses into UI events, one pass per Process call. A pass updates
 * the selected object, sends keys to it, then takes each pointer through ray-cast, enter and exit,
 * press or release, and drag; pointer 0 also carries the scroll. Each pointer id has a
 * PointerState that lasts until the id is missing from a pass, so that press, drag and click can
 * be matched across passes. The selection changes only in SetSelectedGameObject. Enabled systems
 * sit in a list per engine, and Current is read from its end.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// Routes pointers and keys to the UI: pointer enter, exit, down, up, click and drag go to the topmost ray-cast
/// target (and the first object above it that handles each); it keeps the current selection and sends move,
/// submit and cancel keys to it. One per scene; the last enabled one is current.
/// </summary>
public sealed class EventSystem : Component
{
    private sealed class PointerState
    {
        public PointerEventData Data = null!;
        /// <summary>
        /// The pressed state of the pass before; comparing it with the new sample tells a press or
        /// release from a steady state.
        /// </summary>
        public bool WasPressed;
    }

    /// <summary>The enabled event systems of one engine, the last enabled last.</summary>
    private sealed class EnabledSystems
    {
        public readonly List<EventSystem> Items = new();
    }

    private static List<EventSystem> EnabledOf(Engine engine) => engine.Services.GetOrCreate(() => new EnabledSystems()).Items;
    private List<EventSystem> Systems => EnabledOf(OwnerEngine ?? Engine.Current);
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<PointerSample> _samples = new();
    private readonly List<RaycastResult> _hits = new();
    private SceneObject? _selected;
    private bool _selecting;
    private IPointerSource? _pointerSource;
    private IKeyboardSource? _keyboardSource;

    public static EventSystem? Current
    {
        get
        {
            if (Engine.CurrentOrNull is not { } engine) return null;
            var systems = EnabledOf(engine);
            // Searches from the end, so the last enabled system wins and an earlier one takes over
            // when it goes.
            for (int i = systems.Count - 1; i >= 0; i--)
            {
                var s = systems[i];
                if (s.IsDestroyed) continue;
                if (s.IsActiveAndEnabled) return s;
            }
            return null;
        }
    }

    private Engine? OwnerEngine { get; set; }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float PixelDragThreshold { get; set; } = 10f;
    public bool SendNavigationEvents { get; set; } = true;
    public SceneObject? FirstSelectedGameObject { get; set; }

    /// <summary>Where pointers come from; the mouse in the window, a script in tests.</summary>
    public IPointerSource PointerSource
    {
        get => _pointerSource ??= DefaultSource();
        set => _pointerSource = value;
    }

    public IKeyboardSource KeyboardSource
    {
        get => _keyboardSource ??= (IKeyboardSource)DefaultSource();
        set => _keyboardSource = value;
    }

    private object? _defaultSource;
    private IPointerSource DefaultSource()
    {
        // One object serves as both pointer and keyboard source, so it is made once and shared,
        // and whatever is chosen here must implement both interfaces. A headless engine gets
        // scripted input; otherwise the device input needs both services, and Raylib input is used
        // when either is missing.
        if (_defaultSource == null)
        {
            var engine = Engine.Current;
            var touches = engine.GetSystem<Input.TouchService>();
            var devices = engine.GetSystem<Input.InputDevices>();
            if (engine.IsHeadless) _defaultSource = new ScriptedUIInput();
            else if (touches != null && devices != null) _defaultSource = new DeviceUIInput(touches, devices, new DeviceKeyboard(devices));
            else _defaultSource = new RaylibUIInput();
        }
        return (IPointerSource)_defaultSource;
    }

    /// <summary>
    /// A destroyed selection reads as none, even though _selected still refers to it.
    /// </summary>
    public SceneObject? CurrentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;
    public bool AlreadySelecting => _selecting;

    protected override void Awake()
    {
        OwnerEngine = Engine.Current;
        UISystem.Of(Engine.Current);
    }

    protected override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
    }

    protected override void Start()
    {
        // A selection made before Start is left alone.
        if (FirstSelectedGameObject is not null && CurrentSelectedGameObject is null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected override void OnDisable()
    {
        Systems.Remove(this);
        foreach (var p in _pointers.Values)
        {
            // Hovered objects get their exit before the pointer states are dropped, or they would
            // stay highlighted.
            HandleEnterExit(p.Data, null);
        }
        _pointers.Clear();
    }

    protected override void OnDestroy() => Systems.Remove(this);

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        // Deselect and Select handlers run inside this method. A nested call from one of them
        // would change _selected halfway through, so it is refused and logged.
        if (_selecting)
        {
            Log.Error("Attempting to select " + (selected?.Name ?? "nothing") + " while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            if (selected == CurrentSelectedGameObject) return;
            data ??= new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            // The old object is told while it is still the current selection, and the new one only
            // after it has become it, so each handler sees itself as selected.
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>True when the pointer (any pointer for -1) is over a UI ray-cast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // Answers from the targets found in the last pass, without a new ray-cast.
        foreach (var (id, state) in _pointers)
            if ((pointerId < 0 || id == pointerId) && state.Data.PointerEnter is { } go && !go.IsDestroyed) return true;
        return false;
    }

    /// <summary>The event data of a pointer the system is tracking, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var s) ? s.Data : null;

    /// <summary>Every UI ray-cast target at a screen position, nearest first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) =>
        UISystem.Of(OwnerEngine ?? Engine.Current).RaycastAll(data.Position, results);

    public List<RaycastResult> RaycastAll(Vector2 screenPosition) => UISystem.Of(OwnerEngine ?? Engine.Current).RaycastAll(screenPosition);

    /// <summary>One pass: the selected object's update, navigation keys, then every pointer.</summary>
    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        bool used = false;
        if (CurrentSelectedGameObject is { } sel)
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelected);
            // A selected object that uses the update event keeps this pass's move, submit and
            // cancel keys from being sent.
            used = data.Used;
        }
        if (SendNavigationEvents && !used) ProcessKeys();
        ProcessPointers();
    }

    private void ProcessKeys()
    {
        var ks = KeyboardSource;
        var sel = CurrentSelectedGameObject;
        if (sel is null) return;
        MoveDirection dir = MoveDirection.None;
        // Only one direction is sent per pass: Left wins over Right, then Up, then Down.
        if (ks.WasPressed(UIKey.Left)) dir = MoveDirection.Left;
        else if (ks.WasPressed(UIKey.Right)) dir = MoveDirection.Right;
        else if (ks.WasPressed(UIKey.Up)) dir = MoveDirection.Up;
        else if (ks.WasPressed(UIKey.Down)) dir = MoveDirection.Down;
        if (dir != MoveDirection.None) ExecuteEvents.Execute(sel, new AxisEventData(this) { MoveDir = dir }, ExecuteEvents.Move);
        // The selection is read again because the move above may have changed it, so Enter in the
        // same pass goes to the newly selected object.
        if (ks.WasPressed(UIKey.Enter) || ks.WasPressed(UIKey.KeypadEnter)) ExecuteEvents.Execute(CurrentSelectedGameObject, new BaseEventData(this), ExecuteEvents.Submit);
        if (ks.WasPressed(UIKey.Escape)) ExecuteEvents.Execute(CurrentSelectedGameObject, new BaseEventData(this), ExecuteEvents.Cancel);
    }

    private void ProcessPointers()
    {
        _samples.Clear();
        PointerSource.ReadPointers(_samples);
        var seen = new HashSet<int>();
        var ui = UISystem.Of(OwnerEngine ?? Engine.Current);
        foreach (var s in _samples)
        {
            // If an id comes twice in one pass, only its first sample counts.
            if (!seen.Add(s.Id)) continue;
            if (!_pointers.TryGetValue(s.Id, out var state))
            {
                // Starting at the sample's own position makes the first Delta zero instead of a
                // jump from the origin.
                state = new PointerState { Data = new PointerEventData(this) { PointerId = s.Id, Position = s.Position } };
                _pointers[s.Id] = state;
            }
            var data = state.Data;
            data.Reset();
            // Must come before Position is overwritten, as it needs the old one.
            data.Delta = s.Position - data.Position;
            data.Position = s.Position;
            ui.RaycastAll(s.Position, _hits);
            data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
            var current = _hits.Count > 0 ? _hits[0].GameObject : null;

            bool pressed = s.Pressed && !state.WasPressed;
            bool released = !s.Pressed && state.WasPressed;
            // Enter goes out before the press, so a control already knows that the pointer is
            // inside when PointerDown reaches it and can show Pressed at once.
            HandleEnterExit(data, current);
            if (pressed) Press(data, current);
            if (released) Release(data, current);
            state.WasPressed = s.Pressed;
            // Also runs in the pass of the press itself, so a target that turned the threshold off
            // gets BeginDrag straight away.
            if (s.Pressed) ProcessDrag(data);

            // The wheel has no id of its own, so it goes with pointer 0, the id under which
            // DeviceUIInput reports the mouse when no finger is down.
            if (s.Id == 0)
            {
                var scroll = PointerSource.ScrollDelta;
                if (scroll != Vector2.Zero)
                {
                    data.ScrollDelta = scroll;
                    ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Scroll);
                }
                else data.ScrollDelta = Vector2.Zero;
            }
        }
        // DeviceUIInput leaves out ended touches, so a lifted finger is released here, over the
        // target it was last seen on, and not by the released test above. The ids are copied to a
        // list because the loop removes entries.
        foreach (var id in _pointers.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            var state = _pointers[id];
            var current = state.Data.PointerCurrentRaycast.GameObject;
            if (state.WasPressed) Release(state.Data, current);
            HandleEnterExit(state.Data, null);
            _pointers.Remove(id);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Walks up from the first object, nearest ancestor first, so the first match is the
        // closest shared one. An object counts as its own ancestor: for a panel and its child the
        // answer is the panel.
        for (var t = a.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.SceneObject;
        return null;
    }

    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        // With no new target, or an old one that is missing or destroyed, there is no pair of
        // parent chains to compare, so the exits go to the recorded Hovered list. It is copied
        // because handlers may change it.
        if (newEnter is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && !newEnter.IsDestroyed) return;
        // Objects above both targets keep their hover. Moving from button A to button B in one
        // panel sends exit to A and enter to B, and nothing to the panel.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is { } old && !old.IsDestroyed)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // pressing something that cannot be selected clears the selection
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Compares the handler, not the object that was hit, so pressing a label inside the
        // selected control keeps the selection. Pressing another control clears it here, and that
        // control's own PointerDown then selects it.
        if (selectHandler != CurrentSelectedGameObject) SetSelectedGameObject(null, data);

        var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // An object that takes clicks but has no pointer-down handler still counts as the pressed
        // one.
        newPressed ??= newClick;
        float now = Time.UnscaledTime;
        // Presses on the same object at 1.0, 1.2 and 1.6 seconds count 1, 2 and 1, because the
        // last gap of 0.4 is too long. Time is counted from press to press.
        if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress) && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = newPressed;
        data.RawPointerPress = current;
        data.PointerClick = newClick;
        // Looked up apart from the press target, because a parent may take the drag, such as a
        // scroll view around a button.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Release(PointerEventData data, SceneObject? current)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the same click handler under the pointer at press and at release, so
        // sliding off before letting go cancels it.
        if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        // Kept for the click count in Press. It is null if a drag took the press away, so the next
        // press starts again at 1.
        data.LastPress = data.PointerPress;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed) return;
        // Compares squares to avoid a root. At the default threshold of 10, a move of (6, 8) gives
        // 36 + 64 = 100 and starts the drag.
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.PressPosition, data.Position) >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // When one object was pressed and another takes the drag, the pressed one gets its
        // PointerUp now and loses its click, so scrolling a list by a button does not press the
        // button. A slider takes both and stays pressed.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // A pointer held still during a drag sends nothing.
        if (data.IsPointerMoving) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }
}
