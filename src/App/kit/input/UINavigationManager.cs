/*
 * Start hooks two actions of the InputManager's control set: one runs SelectNextItem, the other
 * offers the selected object to the submit pairs. Panels report opening and closing, which sets
 * the current panel and may move the selection. The current panel also decides which default
 * control is chosen when nothing is selected. _currentlySelectedGO mirrors the event system's
 * selection and is refreshed in Update and during a search. The InputManager must be initialised
 * before Start runs here, or the actions stay unhooked.
 */
using XR;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using InputSchemes.Editor;

namespace Pelorin.Input;

/// <summary>
/// Keyboard navigation of the open panel: Tab moves the UI selection to the next control, Enter in a paired text
/// field presses its button.
/// </summary>
public sealed class UINavigationManager : Component
{
    public static UINavigationManager? Instance => Services.Find<UINavigationManager>();

    public Selectable? _sceneDefaultSelectable;
    private readonly List<UIPanel> _allUIPanels = new();
    private UIPanel? _currentUIPanel;
    public List<InputSubmitPair> _allInputSubmitPairs = new();
    private SceneObject? _currentlySelectedGO;
    private EditorControls? _editorControls;
    /// <summary>
    /// Kept in fields because unsubscribing in OnDestroy needs the same delegate instances that
    /// were subscribed.
    /// </summary>
    private Action<CallbackContext>? _nextHandler, _submitHandler;

    public List<UIPanel> AllUIPanels => _allUIPanels;
    [OptionalSceneData("run-time state: the panel open now, none while no panel is open")]
    public UIPanel? CurrentUIPanel { get => _currentUIPanel; set => _currentUIPanel = value; }

    protected override void Start()
    {
        Services.Register(this);
        // Comes before the check of the controls, so the default selection is made even when no
        // actions can be hooked.
        if (_sceneDefaultSelectable != null) EventSystem.Current.IfAlive()?.SetSelectedGameObject(_sceneDefaultSelectable.SceneObject);
        _editorControls = Require<InputManager>().EditorContols;
        if (_editorControls == null)
        {
            Log.Warning("UINavigationManager - the input manager has no input-action set");
            return;
        }
        _nextHandler = _ => OnNextUIElementTriggered();
        _submitHandler = _ => OnSubmitInputFieldTriggered();
        _editorControls.UINavigation.NextUIElement.performed += _nextHandler;
        _editorControls.UINavigation.SubmitInputField.performed += _submitHandler;
    }

    protected override void Update() => _currentlySelectedGO = EventSystem.Current.IfAlive()?.CurrentSelectedGameObject;

    protected override void OnDestroy()
    {
        Services.Unregister(this);
        if (_editorControls == null) return;
        if (_nextHandler != null) _editorControls.UINavigation.NextUIElement.performed -= _nextHandler;
        if (_submitHandler != null) _editorControls.UINavigation.SubmitInputField.performed -= _submitHandler;
    }

    internal void RegisterPanel(UIPanel panel) => _allUIPanels.Add(panel);

    private void OnNextUIElementTriggered() => SelectNextItem();

    /// <summary>
    /// Moves the selection to the first existing neighbour below, right, above or left, passing over inactive and
    /// disabled controls. The search ends, keeping the selection it started from, when a step cannot move the
    /// selection or comes back to a control it has already visited.
    /// </summary>
    public void SelectNextItem()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null) return;
        var start = eventSystem.CurrentSelectedGameObject;
        // Compares by reference, so a control counts as visited only if it is the very same
        // object.
        var visited = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        while (EventSystem.Current is { } es)
        {
            _currentlySelectedGO = es.CurrentSelectedGameObject;
            // A default chosen here goes through the same checks below as a neighbour. If it is
            // disabled, the next pass searches on from it.
            if (_currentlySelectedGO == null)
            {
                // nothing to select when neither the open panel nor the scene names a default
                if (GetCurrentPanelDefaultSelectable() is { } fallback) es.SetSelectedGameObject(fallback.SceneObject);
            }
            else
            {
                var selectable = _currentlySelectedGO.GetComponent<Selectable>();
                if (selectable == null) return;
                // Stops a ring of unusable controls from looping without end. From A to disabled
                // B, to disabled C and back to B, the second visit to B restores A.
                if (!visited.Add(_currentlySelectedGO)) { Restore(es, start); return; }
                // The order is the priority: right is asked only when nothing lies below, and left
                // comes last.
                var next = selectable.FindSelectableOnDown() ?? selectable.FindSelectableOnRight()
                           ?? selectable.FindSelectableOnUp() ?? selectable.FindSelectableOnLeft();
                // A control that names itself as its neighbour counts as a dead end. If A leads to
                // a disabled B without neighbours, the selection goes back to A.
                if (next == null || next.SceneObject == _currentlySelectedGO)
                {
                    // nowhere to go: keep a usable selection, else the one the search began with
                    if (!IsUsable(_currentlySelectedGO)) Restore(es, start);
                    return;
                }
                es.SetSelectedGameObject(next.SceneObject);
            }
            _currentlySelectedGO = es.CurrentSelectedGameObject;
            // Reached with null when there was no default to select. Going round again would
            // repeat the same step forever.
            if (_currentlySelectedGO == null) return;
            if (IsUsable(_currentlySelectedGO)) return;
            // An object without a Selectable has no neighbours to follow, so the search ends on
            // it.
            if (_currentlySelectedGO.GetComponent<Selectable>() == null) return;
        }
    }

    /// <summary>
    /// Usable means active in the hierarchy and carrying a Selectable that accepts interaction.
    /// SelectNextItem passes over anything else while a neighbour remains.
    /// </summary>
    private static bool IsUsable(SceneObject obj) =>
        obj.ActiveInHierarchy && obj.GetComponent<Selectable>() is { } s && s.IsInteractable();

    private void Restore(EventSystem es, SceneObject? start)
    {
        es.SetSelectedGameObject(start);
        // Read back from the event system, so the mirror shows what was really selected.
        _currentlySelectedGO = es.CurrentSelectedGameObject;
    }

    /// <summary>
    /// An open panel without SelectOnOpen gives null. The scene default applies only while no panel
    /// is open.
    /// </summary>
    public Selectable? GetCurrentPanelDefaultSelectable() =>
        _currentUIPanel != null ? _currentUIPanel.SelectOnOpen : _sceneDefaultSelectable;

    private void OnSubmitInputFieldTriggered()
    {
        // Walks a copy, because a clicked button's handler may change the list, which would break
        // the enumeration. The selection used is the one last mirrored.
        foreach (var pair in _allInputSubmitPairs.ToArray()) pair.OnUpdateReturnDown(_currentlySelectedGO);
    }

    internal void OnPanelOpened(UIPanel panel)
    {
        _currentUIPanel = panel;
        // A panel that names no control leaves the current selection as it is.
        if (panel.SelectOnOpen != null) EventSystem.Current.IfAlive()?.SetSelectedGameObject(panel.SelectOnOpen.SceneObject);
    }

    internal void OnPanelClosed(UIPanel panel)
    {
        _currentUIPanel = null;
        if (EventSystem.Current is { } es && panel.SelectOnClose != null) es.SetSelectedGameObject(panel.SelectOnClose.SceneObject);
    }
}
