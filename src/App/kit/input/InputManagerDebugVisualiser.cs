/*
 * Each Update reads the InputManager's touches, composes text for the primary and secondary ones
 * and links a marker to each tracked touch. Markers are pooled by age rank, so marker 0 goes to
 * the oldest touch, whatever its id. MarkerAt grows the pool on demand, and spare markers are
 * deactivated for later use instead of being destroyed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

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
        if (!_hasInitialised)
        {
            _inputManager = InputManager.Instance;
            // The lookup is repeated each frame until a manager is registered, so this component
            // may start first.
            if (_inputManager == null) return;
            _hasInitialised = true;
        }
        var input = _inputManager!;
        var text = new StringBuilder();
        // The manager still holds an ended touch as primary in the frame it ends, so the phase is
        // checked here.
        if (input.PrimaryPointerInput is { } p && p.Phase != TouchPhase.Ended) text.Append("Primary = ").Append(TouchText(p));
        if (input.SecondaryPointerInput is { } s && s.Phase != TouchPhase.Ended) text.Append('\n').Append("Secondary = ").Append(TouchText(s));
        if (!_showDebug)
        {
            Required(_debugText).TextValue = "";
            return;
        }
        var shown = new HashSet<int>();
        var touches = input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var marker = MarkerAt(i);
            // Without a template there are no markers, but the text is still written.
            if (marker == null) continue;
            // Linked before activation, so the marker is already at the touch when it appears.
            marker.SetLinkedTouch(touches[i]);
            if (touches[i].Phase != TouchPhase.Ended)
            {
                marker.SceneObject.SetActive(true);
                shown.Add(i);
            }
        }
        // With three pooled markers and one live touch, markers 1 and 2 are switched off here.
        for (int i = 0; i < _spawnedPositionDebugs.Count; i++)
            if (!shown.Contains(i)) _spawnedPositionDebugs[i].SceneObject.SetActive(false);
        Required(_debugText).TextValue = text.ToString();
    }

    private TrackedPointerPositionDebug? MarkerAt(int i)
    {
        while (_spawnedPositionDebugs.Count <= i)
        {
            if (_pointerPositionDebugTemplate == null) return null;
            var copy = SceneObject.Instantiate(_pointerPositionDebugTemplate, _pointerPositionDebugParent);
            // Uses the marker component the template brings along, and adds one only when it has
            // none.
            var marker = copy.GetComponent<TrackedPointerPositionDebug>() ?? copy.AddComponent<TrackedPointerPositionDebug>();
            _spawnedPositionDebugs.Add(marker);
        }
        return _spawnedPositionDebugs[i];
    }

    private string TouchText(Touch t)
    {
        var camera = Camera.Main;
        string Viewport(Vector2 v) => camera != null ? InputHelpers.GetScreenPositionInViewportSpace(v, camera).ToString() : "n/a";
        // A cancelled touch can still be primary after the manager has dropped its entry. It
        // prints False, and the quiet lookup keeps the error line out of the log.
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
