/*
 * Drives a menu that unfolds by growing its button container, fading it in and turning an arrow by
 * half a turn. Initialise measures the scene's layout once and then collapses the menu without
 * animation. From then on the collapse button switches between ExpandMenu and CollapseMenu, which
 * share Animate, and the menu state blocks the button until the size animation has finished. The
 * view buttons take a separate path: each maps its view to Euler angles and hands them to the
 * current model manager.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The collapsible menu of the six standard views of the model (front, back, left, right, top, bottom); a view
/// button turns the model to its view at once through the model manager. Expanding and collapsing are animated,
/// and presses during the animation are ignored.
/// </summary>
public sealed class PlanarViewManager : Component
{
    public enum PlanarView { Front = 0, Back = 1, Left = 2, Right = 3, Top = 4, Bottom = 5 }
    public enum MenuState { Expanded = 0, Animating = 1, Collapsed = 2 }

    // ---- scene data ----
    internal RectTransform? _viewButtonsContainer;
    internal Image? _collapseArrowUpImage;
    internal float _animationTime = 0.5f;

    private CanvasGroup? _viewButtonsCanvasGroup;
    private float _viewButtonsContainerFullHeight;
    private float _viewButtonsContainerWidth;
    private Vector3 _collapsedArrowRotation;
    private Vector3 _expandedArrowRotation;
    private BaseModelManager? _modelTrackerManager;
    private MenuState _menuState = MenuState.Collapsed;
    private bool _hasInitialised;

    public BaseModelManager? ModelManager => _modelTrackerManager == null ? null : _modelTrackerManager;
    public MenuState State => _menuState;
    public RectTransform? ViewButtonsContainer => _viewButtonsContainer;

    protected override void Awake() => Initialise();

    /// <summary>Once: the arrow's two turns, the container's size and canvas group; the menu starts collapsed.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        // The arrow's rotation in the scene is taken as its collapsed pose; the expanded pose is
        // derived from it.
        var e = Required(_collapseArrowUpImage).Transform.EulerAngles;
        _collapsedArrowRotation = new Vector3(NonNegative(e.X), NonNegative(e.Y), NonNegative(e.Z));
        _expandedArrowRotation = _collapsedArrowRotation + new Vector3(0, 0, 180);
        _viewButtonsContainerWidth = Required(_viewButtonsContainer).SizeDelta.X;
        // The full height must be read before the CollapseMenu call below sets it to 0, since
        // ExpandMenu later animates back to this value.
        _viewButtonsContainerFullHeight = _viewButtonsContainer.SizeDelta.Y;
        _viewButtonsCanvasGroup = _viewButtonsContainer.SceneObject.GetComponent<CanvasGroup>()
            ?? throw MissingLinkException.For(this, "a canvas group on " + _viewButtonsContainer.Name);
        // A collapsed menu is hidden by zero alpha and zero height, not by deactivating the
        // container, so the container has to be active from here on.
        _viewButtonsContainer.SceneObject.SetActive(true);
        CollapseMenu(false);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to but not including 360. The remainder keeps the
    /// sign of its input, hence the added turn: -90 gives -90, then 270; 450 gives 90, then 450,
    /// then 90 again.
    /// </summary>
    private static float NonNegative(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public void LinkModelManager(BaseModelManager modelManager) =>
        _modelTrackerManager = Require<ARCommonManager>().CurrentModelManager;

    public void UnlinkModelManager() { }

    public void SetMenuActive(bool active) => SceneObject.SetActive(active);

    public void OnPlanarCollapseButtonPressed()
    {
        if (_menuState == MenuState.Animating) return;
        if (_menuState == MenuState.Collapsed) ExpandMenu();
        else CollapseMenu(true);
    }

    public void ExpandMenu() => Animate(_expandedArrowRotation, 1f, _viewButtonsContainerFullHeight, MenuState.Expanded);

    public void CollapseMenu(bool animate)
    {
        if (animate)
        {
            Animate(_collapsedArrowRotation, 0f, 0f, MenuState.Collapsed);
            return;
        }
        // Sets the end values directly, leaving the state at Collapsed with no Animating phase, so
        // the menu can be opened straight away.
        _menuState = MenuState.Collapsed;
        Required(_collapseArrowUpImage).Transform.EulerAngles = _collapsedArrowRotation;
        Required(_viewButtonsCanvasGroup).Alpha = 0f;
        Required(_viewButtonsContainer).SizeDelta = new Vector2(_viewButtonsContainerWidth, 0);
    }

    private void Animate(Vector3 arrowTo, float alpha, float height, MenuState end)
    {
        // Set before the animations start, so that a button press during them is turned away.
        _menuState = MenuState.Animating;
        var t = _animationTime;
        var arrow = Required(_collapseArrowUpImage).Transform;
        // The starting rotation is captured once; reading it afresh in each step would blend from
        // an already turned arrow and distort the motion.
        var from = arrow.Rotation;
        var to = MathX.Euler(arrowTo);
        // The arrow takes half the time of the fade and the resize: with 0.5 seconds set, it is
        // done after 0.25.
        Tweens.To(() => 0f, f => arrow.Rotation = Quaternion.Slerp(from, to, f), 1f, t * 0.5f).SetTarget(arrow);
        Required(_viewButtonsCanvasGroup).TweenFade(alpha, t);
        // The resize runs for the full time, so its completion is what sets the final state and
        // lets the button work again.
        Required(_viewButtonsContainer).TweenSizeDelta(new Vector2(_viewButtonsContainerWidth, height), t).OnComplete(() => _menuState = end);
    }

    /// <summary>
    /// Angles are in degrees and are kept non-negative, so a quarter turn back is written as 270. A
    /// value outside the enum gives the same angles as the front view.
    /// </summary>
    public static Vector3 GetEulerAnglesForPlanarView(PlanarView view) => view switch
    {
        PlanarView.Front => new Vector3(0, 0, 0),
        PlanarView.Back => new Vector3(0, 180, 0),
        PlanarView.Left => new Vector3(0, 270, 0),
        PlanarView.Right => new Vector3(0, 90, 0),
        PlanarView.Top => new Vector3(270, 0, 0),
        PlanarView.Bottom => new Vector3(90, 0, 0),
        _ => Vector3.Zero,
    };

    public void OnPlanarViewButtonPressed(PlanarView view)
    {
        // none outside the AR scene
        var manager = ModelManager ?? Require<ARCommonManager>().CurrentModelManager;
        // With no living manager the press does nothing.
        manager.IfAlive()?.SetModelRotation(GetEulerAnglesForPlanarView(view), false);
    }

    public void OnFrontButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Front);
    public void OnBackButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Back);
    public void OnLeftButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Left);
    public void OnRightButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Right);
    public void OnTopButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Top);
    public void OnBottomButtonPressed() => OnPlanarViewButtonPressed(PlanarView.Bottom);
}
