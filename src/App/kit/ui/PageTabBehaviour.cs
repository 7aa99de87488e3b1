/*
 * SetEnabled sets the tab's opacity and gives the explaining objects the opposite state.
 * Initialise runs once, from Awake or from the first SetEnabled, whichever comes first, and
 * applies the starting state.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A page tab that dims while disabled and then shows the objects that explain why.</summary>
public class PageTabBehaviour : Component
{
    private bool _enabled;
    private List<SceneObject> _objectsToEnableWhenDisabled = new();
    private float _disabledAlpha = 0.3f;
    private CanvasGroup? _canvasGroup;
    private bool _hasInitialised;

    // scene data
    public bool TabEnabled => _enabled;
    public List<SceneObject> ObjectsToEnableWhenDisabled { get => _objectsToEnableWhenDisabled; set => _objectsToEnableWhenDisabled = value ?? new(); }
    public float DisabledAlpha { get => _disabledAlpha; set => _disabledAlpha = value; }

    /// <summary>The state the tab starts in (scene data).</summary>
    public bool StartEnabled { set => _enabled = value; }

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        // Set before the SetEnabled call below, which calls Initialise again and would otherwise
        // recurse without end.
        _hasInitialised = true;
        _canvasGroup = GetComponent<CanvasGroup>();
        SetEnabled(_enabled);
    }

    public void SetEnabled(bool enabled)
    {
        // Lets a tab be set before its Awake: the canvas group is found first, and the later Awake
        // does not put the starting state back.
        Initialise();
        if (_canvasGroup != null) _canvasGroup.Alpha = enabled ? 1f : _disabledAlpha;
        foreach (var obj in _objectsToEnableWhenDisabled)
            if (obj != null) obj.SetActive(!enabled);
        _enabled = enabled;
    }
}
