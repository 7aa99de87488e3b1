/*
 * Sizes grid cells so that a set number of columns fills the content's width, leaving room for the
 * vertical scrollbar while it is shown. UpdateGridLayout does the work and first runs Initialise,
 * which looks up the transforms, may clear the grid and subscribes to display changes, once only.
 * A layout can also be repeated some frames later through RoutineHost. OnDestroy ends the display
 * subscription.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Sizes the cells of a scrolling grid to a fixed number of columns across the content's width.</summary>
public class ScrollableGridAutoSizer : Component
{
    private int _columnCount = 2;
    /// <summary>
    /// While this is on, call Initialise before adding entries: its first run destroys the children
    /// the grid has at that moment.
    /// </summary>
    private bool _deleteChildrenOnInit = true;
    private GridLayoutGroup? _contentGridLayout;
    private ScrollRect? _scrollRect;
    private SceneObject? _scrollDropShadow;
    private SceneObject? _noContentMessage;
    private RectTransform? _verticalScrollbarRect;
    private RectTransform? _contentRectTransform;
    private bool _hasInitialised;
    /// <summary>
    /// The instance actually subscribed to, kept so that OnDestroy detaches from that one whatever
    /// DisplayManager.Instance returns by then.
    /// </summary>
    private DisplayManager? _subscribedDisplay;

    // scene data
    public int ColumnCount { get => _columnCount; set => _columnCount = value; }
    public bool DeleteChildrenOnInit { get => _deleteChildrenOnInit; set => _deleteChildrenOnInit = value; }
    public GridLayoutGroup? ContentGridLayout { get => _contentGridLayout; set => _contentGridLayout = value; }
    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }
    [OptionalSceneData("a grid without a drop shadow under its top edge")]
    public SceneObject? ScrollDropShadow { get => _scrollDropShadow; set => _scrollDropShadow = value; }
    [OptionalSceneData("a grid whose empty state needs no message")]
    public SceneObject? NoContentMessage { get => _noContentMessage; set => _noContentMessage = value; }

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _contentRectTransform = _contentGridLayout.IfAlive()?.Transform as RectTransform;
        if (_deleteChildrenOnInit && _contentRectTransform != null) Helpers.DestroyAllChildren(_contentRectTransform!);
        _verticalScrollbarRect = _scrollRect.IfAlive()?.VerticalScrollbar.IfAlive()?.Transform as RectTransform;
        var display = DisplayManager.Instance;
        if (display != null)
        {
            display!.DisplayChanged += OnDisplayChanged;
            _subscribedDisplay = display;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedDisplay is not null) _subscribedDisplay.DisplayChanged -= OnDisplayChanged;
        _subscribedDisplay = null;
    }

    public void UpdateGridLayout(int updateAgainAfterFrames)
    {
        Initialise();
        if (_contentRectTransform != null && _contentGridLayout != null)
        {
            var content = _contentRectTransform!;
            var grid = _contentGridLayout!;
            bool scrollbarShown = _verticalScrollbarRect != null && Required(_verticalScrollbarRect).SceneObject.ActiveInHierarchy;
            var offsetMax = content.OffsetMax;
            // A negative offset pulls the content's right edge inwards: a scrollbar 20 wide and a
            // spacing of 10 give -30. Without a scrollbar, 0 restores the full width.
            offsetMax.X = scrollbarShown ? -(Required(_verticalScrollbarRect).Size.X + grid.Spacing.X) : 0;
            content.OffsetMax = offsetMax;
            // A column count of zero or less is treated as one, which keeps the division below
            // valid.
            int columns = _columnCount <= 0 ? 1 : _columnCount;
            // Three columns have two gaps between them, so width 620 with spacing 10 gives (620 -
            // 20) / 3 = 200. The width is read after the offset is set, so it already leaves out
            // the scrollbar.
            float cellWidth = (content.Size.X - grid.Spacing.X * (columns - 1)) / columns;
            grid.CellSize = new Vector2(cellWidth, grid.CellSize.Y);
            // Only hides the shadow; showing it is left to OnScrollAreaValueChanged.
            if (!scrollbarShown) _scrollDropShadow.IfAlive()?.SetActive(false);
            _noContentMessage.IfAlive()?.SetActive(content.ChildCount == 0);
        }
        if (updateAgainAfterFrames > 0)
        {
            var host = RoutineHost.Instance;
            if (host != null) host!.StartRoutine(UpdateAgain(updateAgainAfterFrames));
        }
    }

    private IEnumerator UpdateAgain(int frames)
    {
        for (int i = 0; i < frames; i++) yield return new WaitForEndOfFrame();
        // The routine runs on RoutineHost, so this component may be destroyed during the wait.
        // Passing 0 lays out once more without scheduling another repeat.
        if (this) UpdateGridLayout(0);
    }

    /// <summary>Scrolls to the top and hides the drop shadow.</summary>
    public void ResetScrollBar()
    {
        Required(_scrollRect).VerticalNormalizedPosition = 1;
        _scrollDropShadow.IfAlive()?.SetActive(false);
    }

    /// <summary>The drop shadow shows once the list is scrolled away from the top.</summary>
    public void OnScrollAreaValueChanged(Vector2 value)
    {
        // Position 1 is the top; the small tolerance keeps the shadow hidden when the list rests
        // almost there.
        _scrollDropShadow.IfAlive()?.SetActive(value.Y < 0.99f);
    }

    public void OnDisplayChanged(DisplayOrientation newOrientation)
    {
        // Each call lays out at once and again after its own wait, so the grid is fitted now,
        // after 2 frames and after 10.
        UpdateGridLayout(2);
        UpdateGridLayout(10);
    }
}
