/*
 * Tracks whether a control can be used, whether the pointer is over it or pressing it and whether
 * it is selected, and turns these into one state that tints a graphic. Handlers and setters change
 * a flag, then pass the result of CurrentSelectionState to DoStateTransition. OnEnable and
 * OnDisable keep the control in a list per engine, which FindSelectable searches for a neighbour
 * when a move event arrives. The event system holds the selection itself; HasSelection follows it
 * through OnSelect and OnDeselect. A derived control that overrides a handler must call the base
 * one to keep the flags right.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// Base of the controls: interactable state (also switched by canvas groups above it), the state tint of its
/// target graphic (normal, highlighted, pressed, selected, disabled), selection and navigation neighbours.
/// </summary>
public class Selectable : Component, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum TransitionMode { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>The enabled controls of one engine.</summary>
    private sealed class EnabledControls
    {
        public readonly List<Selectable> Items = new();
    }

    /// <summary>
    /// The list lives among the engine's services, so controls of different engines never become
    /// each other's neighbours.
    /// </summary>
    private static List<Selectable> EnabledOf(Engine engine) => engine.Services.GetOrCreate(() => new EnabledControls()).Items;
    /// <summary>
    /// Prefers the engine noted in Awake, so a control leaves the same list it joined even if
    /// another engine is current by then.
    /// </summary>
    private List<Selectable> All => EnabledOf(_engine ?? Engine.Current);
    private bool _interactable = true;
    private bool _groupsAllowInteraction = true;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Graphic? _targetGraphic;
    private Engine? _engine;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;
    public TransitionMode Transition { get; set; } = TransitionMode.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; DoStateTransition(CurrentSelectionState, true); }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; DoStateTransition(CurrentSelectionState, true); }
    }

    public Image? Image { get => _targetGraphic as Image; set => TargetGraphic = value; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // An unusable control gives up the selection, so it gets no more keys. _interactable
            // is already false here, so the OnDeselect that this causes works out the Disabled
            // state.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The active controls of the running engine.</summary>
    public static List<Selectable> AllSelectables
    {
        get
        {
            if (Engine.CurrentOrNull is not { } engine) return new List<Selectable>();
            // Builds a new list, so a caller can enable or disable controls while looping over it.
            return EnabledOf(engine).Where(s => !s.IsDestroyed && s.IsActiveAndEnabled).ToList();
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The first match wins. A selected control under the pointer shows Selected, not
            // Highlighted, and a press that slides off the control stops showing Pressed until the
            // pointer returns.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public SelectionState State => CurrentSelectionState;

    protected override void Awake()
    {
        _engine = Engine.Current;
        // A graphic assigned before Awake is kept; otherwise one on the same object is used.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Removing first keeps a single entry per control and puts this one last.
        All.Remove(this);
        All.Add(this);
        // The group state and the selection may have changed while the control was disabled, so
        // both are read afresh before the tint is set without a fade.
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        HasSelection = EventSystem.Current?.CurrentSelectedGameObject == SceneObject;
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        InstantClearState();
    }

    protected override void OnDestroy() => All.Remove(this);

    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        // DisabledColor is for an enabled control that cannot be used. Switching the component off
        // sets the tint to white instead, at once.
        if (Transition == TransitionMode.ColorTint && _targetGraphic) _targetGraphic!.CrossFadeColor(Color.White, 0, true, true);
    }

    internal void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        // If another group still blocks the control, the combined answer stays the same and no
        // fade is started.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    protected void EvaluateAndTransition() => DoStateTransition(CurrentSelectionState, false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != TransitionMode.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        _targetGraphic.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // SetSelectedGameObject logs an error when it is called during another selection, so a
        // Select made from a select or deselect handler returns quietly here.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    // ---- navigation ----

    public virtual Selectable? FindSelectableOnLeft() => FindAlong(Navigation.NavigationMode.Horizontal, Navigation.SelectOnLeft, -Vector3.UnitX);
    public virtual Selectable? FindSelectableOnRight() => FindAlong(Navigation.NavigationMode.Horizontal, Navigation.SelectOnRight, Vector3.UnitX);
    public virtual Selectable? FindSelectableOnUp() => FindAlong(Navigation.NavigationMode.Vertical, Navigation.SelectOnUp, Vector3.UnitY);
    public virtual Selectable? FindSelectableOnDown() => FindAlong(Navigation.NavigationMode.Vertical, Navigation.SelectOnDown, -Vector3.UnitY);

    private Selectable? FindAlong(Navigation.NavigationMode axis, Selectable? explicitTarget, Vector3 direction)
    {
        var nav = Navigation;
        // Explicit mode uses only the neighbour that was set: if that is missing or destroyed the
        // answer is null, with no search in its place.
        if (nav.Mode == Navigation.NavigationMode.Explicit) return explicitTarget is not null && !explicitTarget.IsDestroyed ? explicitTarget : null;
        // Mode is tested as bit flags, so a control with only Horizontal finds nothing up or down.
        // The direction turns with the control: on one rotated by a quarter turn, left is no
        // longer the screen's left.
        if ((nav.Mode & axis) != 0) return FindSelectable(Vector3.Transform(direction, Transform.Rotation));
        return null;
    }

    /// <summary>The interactable control that lies best in a direction: most along it, nearest first.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // A zero vector has no direction, and normalizing it would give NaN.
        if (dir.LengthSquared() < 1e-12f) return null;
        dir = Vector3.Normalize(dir);
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
        // Measures from the point on this control's edge that faces the direction, not from its
        // centre, so the size of a wide or tall control does not distort the distances.
        var pos = Transform.TransformPoint(PointOnRectEdge(Transform as RectTransform, new Vector2(localDir.X, localDir.Y)));
        float maxScore = float.NegativeInfinity;
        Selectable? best = null;
        foreach (var sel in AllSelectables)
        {
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.Navigation.Mode == Navigation.NavigationMode.None) continue;
            var center = sel.Transform is RectTransform r ? r.Rect.Center : Vector2.Zero;
            var v = sel.Transform.TransformPoint(new Vector3(center, 0)) - pos;
            float dot = Vector3.Dot(dir, v);
            // Centres behind the edge point or level with it are not in the wanted direction.
            if (dot <= 0) continue;
            // This is the cosine of the angle divided by the distance. A centre 100 straight ahead
            // scores 100 / 10000 = 0.01; one at (40, 40) scores 40 / 3200 = 0.0125 and wins
            // although it lies at 45 degrees. On a tie the control enabled earlier stays.
            float score = dot / v.LengthSquared();
            if (score > maxScore) { maxScore = score; best = sel; }
        }
        return best;
    }

    private static Vector3 PointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect is null) return Vector3.Zero;
        // Scales the larger component to 1 so that the point lands on the border: (0.6, 0.8)
        // becomes (0.75, 1), which is the top edge, 0.375 of the width right of the centre.
        if (dir != Vector2.Zero) dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var r = rect.Rect;
        var p = r.Center + r.Size * dir * 0.5f;
        return new Vector3(p, 0);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var target = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // An explicit neighbour can be inactive. The event then stays unused and the selection
        // does not move.
        if (target is null || !target.IsActiveAndEnabled) return;
        eventData.Use();
        target.Select();
    }

    // ---- pointer and selection notices ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // With navigation mode None a press still tints the control but does not select it.
        if (IsInteractable() && Navigation.Mode != Navigation.NavigationMode.None && EventSystem.Current is { } es)
            es.SetSelectedGameObject(SceneObject, eventData);
        // Set even if the control cannot be used, because CurrentSelectionState tests that first
        // and still answers Disabled.
        IsPointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition();
    }
}
