/*
 * Resizes one row whenever its linked group's row height changes. The first SetLinkedGroup or
 * SetHeight call captures the row's starting height, widths and font sizes, and later sizes are
 * worked out from those captured values, so repeated resizing does not drift. Linking subscribes
 * SetHeight to the group's event. Disabling or destroying the row unsubscribes it, and enabling it
 * subscribes again and catches up with the height the group has by then.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// A row whose height follows its group's row height: it grows by the same amount as the group's height grows
/// beyond the reference, its width elements keep their distance to the row height, and its texts scale with it.
/// </summary>
public class ResizeableUIRow : Component
{
    private List<LayoutElement> _widthAdjustElements = new();
    private List<Text> _textAdjustElements = new();
    private LayoutElement? _thisRowLayoutElement;
    private RectTransform? _rectTransform;
    private readonly Dictionary<LayoutElement, float> _initialWidthDifferences = new();
    private readonly Dictionary<Text, float> _initialTextSizes = new();
    private ResizeableUIGroup? _linkedGroup;
    private float _initialHeight;
    private float _heightDifferenceToReference;
    private float _currentHeight;
    private bool _isSubscribedToAction;
    private bool _hasInitialised;

    // scene data
    [OptionalSceneData("a row with no element whose width follows the row height")]
    public List<LayoutElement> WidthAdjustElements { get => _widthAdjustElements; set => _widthAdjustElements = value ?? new(); }
    [OptionalSceneData("a row with no text that scales with the row height")]
    public List<Text> TextAdjustElements { get => _textAdjustElements; set => _textAdjustElements = value ?? new(); }
    [OptionalSceneData("a row placed by its own rect, not by a layout group, has no layout element to resize")]
    public LayoutElement? ThisRowLayoutElement { get => _thisRowLayoutElement; set => _thisRowLayoutElement = value; }

    public ResizeableUIGroup? LinkedGroup => _linkedGroup;
    public float CurrentHeight => _currentHeight;

    private void Initialise()
    {
        // Capturing twice would take already resized values for the starting ones.
        if (_hasInitialised) return;
        _hasInitialised = true;
        _rectTransform = Transform as RectTransform;
        _initialHeight = _rectTransform.IfAlive()?.Size.Y ?? 0;
        _currentHeight = _initialHeight;
        // Stores how much narrower than the row each element is: height 80 and width 60 give 20,
        // so a row of 100 later sets the width to 80. Null and repeated entries are skipped.
        foreach (var e in _widthAdjustElements)
            if (e != null && !_initialWidthDifferences.ContainsKey(e)) _initialWidthDifferences[e] = _initialHeight - e.PreferredWidth;
        foreach (var t in _textAdjustElements)
            if (t != null && !_initialTextSizes.ContainsKey(t)) _initialTextSizes[t] = t.ResizeTextForBestFit ? t.ResizeTextMaxSize : t.FontSize;
    }

    public void SetLinkedGroup(ResizeableUIGroup? group)
    {
        Initialise();
        if (ReferenceEquals(group, _linkedGroup)) return;
        // Must run before the field is replaced, because Unsubscribe detaches from whichever group
        // the field holds.
        Unsubscribe();
        _linkedGroup = group;
        if (group == null) return;
        // Reference 80 and a starting height of 60 give 20, so a group height of 100 makes this
        // row 80 high.
        _heightDifferenceToReference = group!.ReferenceRowHeight - _initialHeight;
        Subscribe();
        SetHeight(group.RowHeight);
    }

    public void SetHeight(float height)
    {
        Initialise();
        float rowHeight = height - _heightDifferenceToReference;
        _rectTransform.IfAlive()?.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rowHeight);
        if (_thisRowLayoutElement != null) _thisRowLayoutElement.PreferredHeight = rowHeight;
        foreach (var (element, difference) in _initialWidthDifferences)
            if (element != null) element.PreferredWidth = rowHeight - difference;
        // a row captured before it had a height keeps its fonts as they are
        if (_initialHeight > 0)
        {
            foreach (var (text, size) in _initialTextSizes)
            {
                if (text == null) continue;
                // Scales the captured size, not the current one: size 20 at starting height 60
                // becomes 30 when the row is 90 high.
                float scaled = size * rowHeight / _initialHeight;
                if (text.ResizeTextForBestFit) text.ResizeTextMaxSize = scaled;
                else text.FontSize = scaled;
            }
        }
        // Keeps the group's height as passed in, before the difference is taken off.
        _currentHeight = height;
    }

    protected override void OnEnable()
    {
        if (_linkedGroup == null) return;
        Subscribe();
        SetHeight(Required(_linkedGroup).RowHeight);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        // The flag keeps SetHeight attached at most once, since both linking and enabling come
        // through here.
        if (_isSubscribedToAction || _linkedGroup == null) return;
        Required(_linkedGroup).RowHeightChanged += SetHeight;
        _isSubscribedToAction = true;
    }

    private void Unsubscribe()
    {
        if (!_isSubscribedToAction) return;
        if (_linkedGroup is not null) _linkedGroup.RowHeightChanged -= SetHeight;
        _isSubscribedToAction = false;
    }
}
