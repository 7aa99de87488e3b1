/*
 * Arranges children in equal cells and reports the space the grid needs. The order of the passes
 * matters: the flexible row count is derived from the width the group has at that time, and cells
 * get their positions in the vertical pass, when both sides of the group are used.
 * SetCellsAlongAxis works out how many cells fit, aligns the block that is really occupied, then
 * places each child by its index.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order is used as two bits: the remainder by 2 means right, the quotient by 2 means
    /// lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum StartAxisMode { Horizontal, Vertical }
    public enum ConstraintMode { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private StartAxisMode _startAxis;
    private ConstraintMode _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public StartAxisMode StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public ConstraintMode Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        int n = RectChildren.Count;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
            // Rounds up, with 0.001 taken off so that a tiny float excess can't add a column.
            // Seven children in 3 rows need 3 columns, six need 2.
            case ConstraintMode.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f); break;
            // A flexible grid can shrink to one column but prefers to be about square: 10 children
            // give a root of 3.16 and so 4 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // Each column is counted with a gap and the one surplus gap is taken off: 3 columns of 100
        // with spacing 10 give 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f); break;
            case ConstraintMode.FixedRowCount: minRows = _constraintCount; break;
            default:
            {
                float width = RectTransform.Size.X;
                // One spacing is added to the width because the last column needs no gap after it:
                // 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The small
                // 0.001 keeps an exact fit from being rounded down.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / MathF.Max(0.001f, _cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
            }
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        // The horizontal pass sets just the size and the upper left anchors. Positions wait for
        // the vertical pass, because they depend on the group's height too.
        if (axis == 0)
        {
            foreach (var child in RectChildren)
            {
                var pivot = child.Pivot;
                child.Set(new Vector2(0, 1), new Vector2(0, 1), pivot, child.AnchoredPosition, _cellSize);
            }
            return;
        }
        float width = RectTransform.Size.X, height = RectTransform.Size.Y;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns make 2 full rows and a
            // third for the rest.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would make the division meaningless, so the count is
            // treated as unlimited and cut down to the number of children further on.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == StartAxisMode.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // The counts so far say what would fit; these say what is occupied. With room for 3
            // columns and 5 rows, 7 children use 3 rows, and the alignment must work with that
            // smaller block.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            // The same with the axes swapped: columns fill from top to bottom before the next one
            // starts.
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (_startAxis == StartAxisMode.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Mirrors the index for a right or lower start corner: in 3 columns, the first child
            // goes to column 2 instead of 0.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
        }
    }
}
