/*
 * Update hands the platform's active touches to Step once a frame. Step sorts them by start time,
 * takes the two oldest as primary and secondary, dispatches each touch by phase and then evaluates
 * the pinch. Results leave as events and as properties that other components can poll. The
 * began-over-UI dictionary gains an entry when a touch begins and loses it when the touch ends,
 * and it is what keeps taps and pans away from fingers that started on a control. Nothing is
 * recognised until a frame after the one in which Initialise ran.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using InputSchemes.Editor;
using XR;

namespace Pelorin.Input;

/// <summary>
/// Turns the device's touches into taps, one-finger pans, two-finger pinches (in centimetres of screen) and the held
/// state of the main finger; keeps track of which touch began over the UI so that a finger on a control never also
/// moves the model behind it.
/// </summary>
public sealed class InputManager : Component
{
    public static InputManager? Instance => Services.Find<InputManager>();

    public float _maxTapTime = 0.1f;
    /// <summary>The tap time the desktop scenes set: a mouse click lasts longer than a finger's tap.</summary>
    public const float MOUSE_CLICK_TAP_TIME = 0.3f;
    public float _maxTapDriftInCm = 0.5f;
    public bool _touchSimulationEnabled;
    private EventSystem? _eventSystem;
    private EditorControls? _editorControls;
    private DisplayManager? _displayManager;
    private List<Touch> _allTouches = new();
    /// <summary>
    /// Keyed by touch id. The first verdict for an id stands until that touch ends or is cancelled.
    /// </summary>
    private readonly Dictionary<int, bool> _startedOverUIDict = new();
    private bool _hasInitialised;
    private int _initialisedFrame = -1;

    /// <summary>
    /// Snapshot taken at the start of Step. A touch that ends stays here for the rest of that
    /// frame, although it has already left AllTouches.
    /// </summary>
    public Touch? PrimaryPointerInput { get; private set; }
    public Touch? SecondaryPointerInput { get; private set; }

    public event Action<Vector2>? InputTap;
    public event Action<Vector2>? InputPan;
    public event Action<float>? InputPinch;
    public event Action? PointerHeldDownStarted;
    public event Action? PointerHeldDownEnded;
    public event Action<bool>? PointerHeldDownStatusChanged;

    /// <summary>
    /// Centimetres of screen, positive when the fingers move apart, and 0 after a Step without a
    /// pinch.
    /// </summary>
    public float PinchDelta { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerHeldDown { get; private set; }
    public bool PointerUpThisFrame { get; private set; }

    public IReadOnlyList<Touch> AllTouches => _allTouches;
    public bool HasPointerPosition => PrimaryPointerInput.HasValue;
    public bool IsPinching => PrimaryPointerInput.HasValue && SecondaryPointerInput.HasValue;
    /// <summary>
    /// At 40 pixels per centimetre, a drift of 0.5 cm allows 20 pixels.
    /// </summary>
    public float MaxTapDriftInPx => _maxTapDriftInCm * PixelsPerCentimetre;
    public EditorControls? EditorContols => _editorControls;

    private float PixelsPerCentimetre => (_displayManager ?? DisplayManager.Instance).IfAlive()?.ScreenPixelsPerCentimetre ?? DisplayManager.FALLBACK_PIXELS_PER_CENTIMETRE;

    public Vector2 PointerPosition
    {
        get
        {
            if (PrimaryPointerInput is { } p) return p.ScreenPosition;
            Log.Error("Accessing PointerPosition when there is no Primary Pointer Input, return (0,0)");
            return Vector2.Zero;
        }
    }

    protected override void Awake() => Services.Register(this);

    protected override void Start() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        _eventSystem = EventSystem.Current;
        _displayManager = DisplayManager.Instance;
        if (_displayManager == null) Log.Error("InputManager - no DisplayManager in the scene");
        _editorControls = new EditorControls();
        _editorControls.Debug.ToggleTouchSimulation.performed += _ => OnToggleTouchSimulationTriggered();
        _editorControls.Enable();
        _hasInitialised = true;
        _initialisedFrame = Time.FrameCount;
    }

    protected override void OnEnable() => _editorControls?.Enable();
    protected override void OnDisable() => _editorControls?.Disable();

    protected override void OnDestroy()
    {
        _editorControls?.Dispose();
        Services.Unregister(this);
    }

    protected override void Update()
    {
        // The frame of initialisation is skipped: after Initialise in frame 10, the first Step
        // runs in frame 11.
        if (!_hasInitialised || Time.FrameCount <= _initialisedFrame) return;
        Step(InputSystem.Touches?.ActiveTouches ?? Array.Empty<Touch>());
    }

    /// <summary>One frame of gesture recognition over the given active touches, in the touch service's order.</summary>
    internal void Step(IReadOnlyList<Touch> activeTouches)
    {
        // These two flags describe a single Step, so they are cleared before the touches can set
        // them.
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;

        // a stable sort keeps the service's order for equal start times
        _allTouches = activeTouches.Select((t, i) => (t, i)).OrderBy(x => x.t.StartTime).ThenBy(x => x.i).Select(x => x.t).ToList();
        // Chosen before the dispatch, because the handlers below compare each touch with the
        // primary one.
        PrimaryPointerInput = _allTouches.Count > 0 ? _allTouches[0] : null;
        SecondaryPointerInput = _allTouches.Count > 1 ? _allTouches[1] : null;

        // Walks the given list, not _allTouches, because OnTouchEnded removes entries from
        // _allTouches during the loop.
        foreach (var touch in activeTouches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    OnTouchEnded(touch);
                    break;
                case TouchPhase.Began:
                    OnTouchBegan(touch);
                    break;
                case TouchPhase.Moved:
                    OnTouchMoved(touch);
                    break;
            }
        }
        EvaluatePinch();
    }

    private void OnTouchBegan(Touch touch)
    {
        // A repeated Began for a tracked id must not replace the first verdict or press the
        // pointer again.
        if (_startedOverUIDict.ContainsKey(touch.TouchId)) return;
        bool overUI = InputHelpers.IsOverUI(touch);
        _startedOverUIDict[touch.TouchId] = overUI;
        if (PrimaryPointerInput == touch && !overUI) SetPointerIsDown(true);
    }

    private void OnTouchMoved(Touch touch)
    {
        // While the touch could still be a tap, its movement is held back and not replayed later.
        // With a limit of 0.1 s and 20 pixels, a touch 0.05 s old that drifted 3 pixels sends no
        // pan.
        if (InputHelpers.IsValidTap(touch, _maxTapTime, MaxTapDriftInPx)) return;
        // With two fingers down the movement belongs to the pinch, so neither finger pans.
        if (PrimaryPointerInput.HasValue && SecondaryPointerInput.HasValue) return;
        // Pans are sent in centimetres: a delta of 80 pixels at 40 pixels per centimetre becomes
        // 2.
        SendPan(touch.Delta / PixelsPerCentimetre);
    }

    private void OnTouchEnded(Touch touch)
    {
        bool overUI = InputHelpers.IsOverUI(touch);
        // The finger counts as over the UI if it is there at lift or was there at the start, so a
        // tap needs both ends clear of controls.
        if (!overUI) overUI = PointerStartedOverUI(touch);
        // Reports where the finger landed, not where it lifted.
        if (InputHelpers.IsValidTap(touch, _maxTapTime, MaxTapDriftInPx) && !overUI) InputTap?.Invoke(touch.StartScreenPosition);
        if (PrimaryPointerInput == touch) SetPointerIsDown(false);
        int index = _allTouches.IndexOf(touch);
        if (index >= 0) _allTouches.RemoveAt(index);
        // Removed last, because the test above still reads the entry. If it stayed, a later touch
        // with the same id would inherit the old verdict in OnTouchBegan.
        _startedOverUIDict.Remove(touch.TouchId);
    }

    /// <summary>
    /// The properties are set before the events are raised, so a handler that reads them sees the
    /// new state.
    /// </summary>
    private void SetPointerIsDown(bool isDown)
    {
        PointerHeldDown = isDown;
        if (isDown)
        {
            PointerDownThisFrame = true;
            PointerHeldDownStarted?.Invoke();
        }
        else
        {
            PointerUpThisFrame = true;
            PointerHeldDownEnded?.Invoke();
        }
        PointerHeldDownStatusChanged?.Invoke(isDown);
    }

    private void EvaluatePinch()
    {
        PinchDelta = 0;
        if (PrimaryPointerInput is not { } a || SecondaryPointerInput is not { } b) return;
        if (InputHelpers.IsFinished(a) || InputHelpers.IsFinished(b)) return;
        float now = Vector2.Distance(a.ScreenPosition, b.ScreenPosition);
        // Subtracting each finger's delta rebuilds last frame's distance, so no pinch state is
        // kept between frames.
        float before = Vector2.Distance(InputHelpers.PositionLastFrame(a), InputHelpers.PositionLastFrame(b));
        // A distance that grows from 200 to 240 pixels at 40 pixels per centimetre gives +1.
        PinchDelta = (now - before) / PixelsPerCentimetre;
        InputPinch?.Invoke(PinchDelta);
    }

    public void SendInputTap(Vector2 screenCoordinate) => InputTap?.Invoke(screenCoordinate);
    public void SendPinch(float pinchDelta) => InputPinch?.Invoke(pinchDelta);

    /// <summary>Raises a pan unless the primary touch began over the UI.</summary>
    public void SendPan(Vector2 panVector)
    {
        // Without a primary touch the pan goes through, so callers can pan when no finger is down.
        if (PrimaryPointerInput is { } primary && PointerStartedOverUI(primary)) return;
        InputPan?.Invoke(panVector);
    }

    public bool PointerStartedOverUI(Touch touch)
    {
        if (_startedOverUIDict.TryGetValue(touch.TouchId, out bool value)) return value;
        Log.Error($"GetPointerStartedOverUI returning false as touch [{touch.TouchId}] not tracked in dictionary");
        return false;
    }

    /// <summary>The stored began-over-UI value without the error line (for the debug overlay).</summary>
    internal bool PointerStartedOverUIQuiet(Touch touch) => _startedOverUIDict.TryGetValue(touch.TouchId, out bool value) && value;

    public Touch? GetNthOldestPointerInput(int n) => n >= 0 && n < _allTouches.Count ? _allTouches[n] : null;

    public void SetTouchSimulationEnabledState(bool enabled) { }
    public void OnToggleTouchSimulationTriggered() { }

    public void EvaluateEditorPinch()
    {
        if (_editorControls == null) return;
        // Limits the zoom input to one unit per call in either direction. The event is raised
        // directly and PinchDelta keeps its value.
        float zoom = Math.Clamp(_editorControls.Debug.Zoom.ReadValue<float>(), -1f, 1f);
        if (zoom != 0) InputPinch?.Invoke(zoom);
    }
}
