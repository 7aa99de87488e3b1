/*
 * Holds small records of pointers and touches for debugging, and the components that draw touches
 * on screen. The records keep what was true when a pointer began, such as its start position and
 * whether it was over the UI, beside its current state. On screen, InputManagerDebugVisualiser
 * polls the InputManager each frame, writes the primary and secondary pointers into a text, and
 * links touch number i to marker number i from a list that grows on demand. Each
 * TrackedPointerPositionDebug marker then follows its linked touch in its own Update.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

/// <summary>A pointer as the debug tools see it.</summary>
public abstract class TrackedPointerInput : IComparable<TrackedPointerInput>
{
    protected Color _debugColour = Color.White;
    protected bool _startedOverUI;
    /// <summary>
    /// The frame counter is read only while an engine is present; otherwise the value is 0.
    /// </summary>
    protected int _frameCreated = Engine.HasCurrent ? Time.FrameCount : 0;

    public int FrameCreated => _frameCreated;
    public Color DebugColour => _debugColour;
    public bool StartedOverUI => _startedOverUI;

    /// <summary>
    /// Older pointers sort first, and null before any pointer: frame 10 against frame 12 gives a
    /// negative result. Two pointers created in the same frame compare as 0, so 0 does not mean
    /// that they are the same pointer.
    /// </summary>
    public virtual int CompareTo(TrackedPointerInput? other) => other == null ? 1 : _frameCreated.CompareTo(other._frameCreated);
    public abstract Vector2 Position { get; }
    public abstract Vector2 InitialPosition { get; }
    public abstract int ID { get; }
    public abstract bool IsOverUI { get; }

    public string GetDebugString() => string.Format(CultureInfo.InvariantCulture,
        "[{0}], created on frame {1}, isOverUI = {2}, startedOverUI = {3}, initialPos = {4}, currentPos = {5}",
        ID, _frameCreated, IsOverUI, _startedOverUI, InitialPosition, Position);
}

public sealed class TrackedTouchInput : TrackedPointerInput
{
    private Touch _touch;

    public TrackedTouchInput(Touch touch)
    {
        _touch = touch;
        _debugColour = Color.HSVToRGB((float)Random.Shared.NextDouble(), (float)Random.Shared.NextDouble(), (float)Random.Shared.NextDouble());
        _debugColour.A = 1f;
        // IsOverUI reads _touch, so this has to follow the assignment above. It is evaluated once
        // and keeps describing the moment of construction.
        _startedOverUI = IsOverUI;
    }

    /// <summary>
    /// Exchanges the touch behind Position, ID and IsOverUI; the colour, creation frame and start
    /// flag stay as they were set at construction.
    /// </summary>
    public void SetLinkedData(Touch touch) => _touch = touch;
    public override Vector2 Position => _touch.ScreenPosition;
    public override Vector2 InitialPosition => _touch.StartScreenPosition;
    public override int ID => _touch.TouchId;
    public override bool IsOverUI => InputHelpers.IsOverUI(_touch);
}

/// <summary>A simulated pointer at a screen position; never over the UI.</summary>
public sealed class TrackedTouchInputSpoof : TrackedPointerInput
{
    private Vector2 _screenPosition;
    private readonly Vector2 _initialPosition;

    public TrackedTouchInputSpoof(Vector2 screenPosition)
    {
        _screenPosition = screenPosition;
        _initialPosition = screenPosition;
        _debugColour = new Color(1, 0, 0, 1);
    }

    public void SetPosition(Vector2 position) => _screenPosition = position;
    public override Vector2 Position => _screenPosition;
    public override Vector2 InitialPosition => _initialPosition;
    /// <summary>
    /// The same for all simulated pointers, so it cannot tell two of them apart.
    /// </summary>
    public override int ID => -1;
    public override bool IsOverUI => false;
}

public sealed class TrackedTouchOld
{
    public int FingerID { get; }
    public Vector2 StartPos { get; }
    public float StartTime { get; }
    public bool StartedOnUI { get; }

    public TrackedTouchOld(Touch touch)
    {
        FingerID = touch.TouchId;
        StartPos = touch.StartScreenPosition;
        // The time at which this object is built, not a time taken from the touch.
        StartTime = Time.TimeSinceStart;
        StartedOnUI = InputHelpers.IsOverUI(touch);
    }

    public Touch? TouchStruct
    {
        get
        {
            var touches = InputSystem.Touches?.ActiveTouches;
            return touches != null && FingerID >= 0 && FingerID < touches.Count ? touches[FingerID] : null;
        }
    }

    /// <summary>
    /// Steps back from the current position by the last movement: at (300, 200) with a delta of
    /// (10, -5) it gives (290, 205). When TouchStruct finds nothing, the start position is used.
    /// </summary>
    public Vector2 PosLastFrame => TouchStruct is { } t ? t.ScreenPosition - t.Delta : StartPos;

    public bool IsOverUI => TouchStruct is { } t && InputHelpers.IsOverUI(t);
}

public sealed class TouchExt
{
    public Touch BaseTouch { get; }
    private readonly bool _startedOverUI;
    /// <summary>
    /// Tests the UI once, at wrapping, so StartedOverUI does not change afterwards.
    /// </summary>
    public TouchExt(Touch touch)
    {
        BaseTouch = touch;
        _startedOverUI = InputHelpers.IsOverUI(touch);
    }
    public bool StartedOverUI => _startedOverUI;
}

public sealed class DebugControls { }

/// <summary>A marker that follows one touch on screen.</summary>
public sealed class TrackedPointerPositionDebug : Component
{
    public Text? _idText;
    public Image? _crosshairImage;
    private RectTransform? _rectTransform;
    private Touch? _touch;

    /// <summary>
    /// Null when the transform is not a RectTransform; Place then does nothing.
    /// </summary>
    protected override void Awake() => _rectTransform = Transform as RectTransform;

    /// <summary>
    /// May be called repeatedly and with different touches, as the visualiser does each frame to
    /// reuse its markers. The label and the crosshair are optional.
    /// </summary>
    public void SetLinkedTouch(Touch touch)
    {
        _touch = touch;
        if (_idText != null) _idText.TextValue = "ID " + touch.TouchId.ToString(CultureInfo.InvariantCulture);
        if (_crosshairImage != null) _crosshairImage.Color = new Color(1, 1, 1, 1);
        Place(touch.ScreenPosition);
    }

    protected override void Update()
    {
        if (_touch is not { } linked) return;
        var current = InputSystem.Touches?.ActiveTouches.FirstOrDefault(t => t.TouchId == linked.TouchId);
        // The start time is compared as well as the ID, so a later touch that reuses the ID does
        // not drag this marker along. Once the touch has gone, the marker stays at its last place.
        if (current is { } t && t.TouchId == linked.TouchId && t.StartTime == linked.StartTime) Place(t.ScreenPosition);
    }

    private void Place(Vector2 screen)
    {
        if (_rectTransform != null) _rectTransform.Position = new Vector3(screen, 0);
    }
}

/// <summary>Lists and marks the tracked touches, where scene data places it.</summary>
public sealed class InputManagerDebugVisualiser : Component
{
    public bool _showDebug = true;
    public Text? _debugText;
    public SceneObject? _pointerPositionDebugTemplate;
    public Transform? _pointerPositionDebugParent;
    private readonly List<TrackedPointerPositionDebug> _spawnedPositionDebugs = new();
    private InputManager? _inputManager;
    private bool _hasInitialised;

    protected override void Update()
    {
        // Tries again each frame until an InputManager exists; nothing is written or marked before
        // that.
        if (!_hasInitialised)
        {
            _inputManager = InputManager.Instance;
            if (_inputManager == null) return;
            _hasInitialised = true;
        }
        var input = _inputManager!;
        var text = new StringBuilder();
        if (input.PrimaryPointerInput is { } p && p.Phase != TouchPhase.Ended) text.Append("Primary = ").Append(TouchText(p));
        if (input.SecondaryPointerInput is { } s && s.Phase != TouchPhase.Ended) text.Append('\n').Append("Secondary = ").Append(TouchText(s));
        if (!_showDebug)
        {
            if (_debugText != null) _debugText.TextValue = "";
            return;
        }
        var shown = new HashSet<int>();
        var touches = input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var marker = MarkerAt(i);
            if (marker == null) continue;
            marker.SetLinkedTouch(touches[i]);
            // An ended touch is still linked to its marker but not counted as shown, so the loop
            // below hides it.
            if (touches[i].Phase != TouchPhase.Ended)
            {
                marker.SceneObject.SetActive(true);
                shown.Add(i);
            }
        }
        // Also covers markers left from a moment with more touches: with three spawned and one
        // active touch, markers 1 and 2 are hidden.
        for (int i = 0; i < _spawnedPositionDebugs.Count; i++)
            if (!shown.Contains(i)) _spawnedPositionDebugs[i].SceneObject.SetActive(false);
        if (_debugText != null) _debugText.TextValue = text.ToString();
    }

    /// <summary>
    /// Spawns markers until index i exists and reuses them afterwards: asking for index 2 with one
    /// marker present makes two more. Without a template it returns null, but only if the list is
    /// too short.
    /// </summary>
    private TrackedPointerPositionDebug? MarkerAt(int i)
    {
        while (_spawnedPositionDebugs.Count <= i)
        {
            if (_pointerPositionDebugTemplate == null) return null;
            var copy = SceneObject.Instantiate(_pointerPositionDebugTemplate, _pointerPositionDebugParent);
            // A template that lacks the component still works, but the one added here has no label
            // or crosshair assigned and only moves.
            var marker = copy.GetComponent<TrackedPointerPositionDebug>() ?? copy.AddComponent<TrackedPointerPositionDebug>();
            _spawnedPositionDebugs.Add(marker);
        }
        return _spawnedPositionDebugs[i];
    }

    private string TouchText(Touch t)
    {
        var camera = Camera.Main;
        // The conversion needs the main camera; without one both viewport positions read "n/a".
        string Viewport(Vector2 v) => camera != null ? InputHelpers.GetScreenPositionInViewportSpace(v, camera).ToString() : "n/a";
        // Membership is checked first, so a touch that is not in AllTouches is reported as False
        // without asking the manager about its start.
        var startedOverUI = Required(_inputManager).AllTouches.Contains(t) && _inputManager.PointerStartedOverUIQuiet(t);
        return string.Concat(
            string.Format(CultureInfo.InvariantCulture, "[{0}] ", t.TouchId),
            string.Format(CultureInfo.InvariantCulture, "phase {0}, ", t.Phase),
            "startedOverUI = ", startedOverUI ? "True" : "False", ", ",
            string.Format(CultureInfo.InvariantCulture, "isOverUI = {0}, ", InputHelpers.IsOverUI(t)),
            string.Format(CultureInfo.InvariantCulture, "initPos = {0}, ", t.StartScreenPosition),
            string.Format(CultureInfo.InvariantCulture, "pos = {0}, ", t.ScreenPosition),
            string.Format(CultureInfo.InvariantCulture, "initPosViewport = {0}, ", Viewport(t.StartScreenPosition)),
            string.Format(CultureInfo.InvariantCulture, "posViewport = {0}, ", Viewport(t.ScreenPosition)),
            string.Format(CultureInfo.InvariantCulture, "startTime = {0}, ", t.StartTime),
            string.Format(CultureInfo.InvariantCulture, "elapsedTime = {0} ,", InputHelpers.ElapsedTime(t)));
    }
}
