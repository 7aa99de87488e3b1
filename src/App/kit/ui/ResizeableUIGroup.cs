/*
 * Holds a row height that can be set as an absolute value or as a multiple of a reference, and
 * raises RowHeightChanged with the absolute height on each set, even when the value is unchanged.
 */
using Brimvale.Platform;

namespace XR;

/// <summary>One user-set row height that a group of rows follows.</summary>
public class ResizeableUIGroup : Component
{
    private float _referenceRowHeight = 80f;
    private float _currentRowHeight = 80f;

    public event Action<float>? RowHeightChanged;

    // scene data
    public float ReferenceRowHeight { get => _referenceRowHeight; set => _referenceRowHeight = value; }
    public float RowHeight => _currentRowHeight;
    /// <summary>
    /// Reference 80 and height 120 give 1.5; a zero reference gives 0 rather than a division by
    /// zero.
    /// </summary>
    public float RelativeRowHeight => _referenceRowHeight == 0 ? 0 : _currentRowHeight / _referenceRowHeight;

    public void SetRowHeightRelativeToReference(float relativeHeight)
    {
        _currentRowHeight = _referenceRowHeight * relativeHeight;
        RowHeightChanged?.Invoke(_currentRowHeight);
    }

    public void SetRowHeightAbsolute(float height)
    {
        _currentRowHeight = height;
        RowHeightChanged?.Invoke(_currentRowHeight);
    }
}
