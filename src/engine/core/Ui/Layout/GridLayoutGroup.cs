/*
 * Arranges children in equal cells and reports the room they need. The two CalculateLayoutInput
 * methods estimate columns and rows and pass the resulting sizes on, and SetCells later works out
 * the real counts from the rectangle and places each child. Axis 0 is x and axis 1 is y, with y
 * positions growing downward. The flexible row estimate reads the rectangle's width, so the width
 * has to be settled before CalculateLayoutInputVertical runs.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Puts the children in cells of <see cref="cellSize"/>, filling rows (or columns) from <see cref="startCorner"/>.
/// The number of columns (or rows) is fixed by <see cref="constraint"/> or follows from the rectangle's width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Used only with a fixed constraint; values below 1 are read as 1.
    /// </summary>
    public int constraintCount = 2;
    /// <summary>
    /// Rows filled along x: the last row, when it is partial, is placed by the child alignment as a row of its own
    /// (centred under a centred block) instead of starting in the block's start column.
    /// </summary>
    public bool alignLastRow;

    private (Corner, Axis, Vector2, Vector2, Constraint, int, bool) seen;

    protected override bool OwnSettingsChanged() =>
        LayoutPass.Changed(ref seen, (startCorner, startAxis, cellSize, spacing, constraint, constraintCount, alignLastRow));

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, constraintCount);
                break;
            case Constraint.FixedRowCount:
                // Rounds up, so 7 children in 3 rows need 3 columns. The small subtraction keeps a
                // rounding error in an exact quotient from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)Math.Max(1, constraintCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                // One column is the least it can do with; the preferred shape is close to square,
                // so 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column is counted with its gap and the surplus gap is taken off again: 3 columns of
        // 100 with spacing 10 give 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)Math.Max(1, constraintCount) - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = Math.Max(1, constraintCount);
                break;
            default:
                var width = rectTransform.rect.Width;
                // One spacing is added to the width because the last cell needs no gap after it:
                // (320 + 10) / 110 gives 3 columns. The 0.001 keeps rounding from losing a column
                // that just fits.
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        var minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Both calls place the children on both axes, because the flexible counts depend on width and
    /// height together; the later call leaves the final positions.
    /// </summary>
    public override void SetLayoutHorizontal() => SetCells();
    public override void SetLayoutVertical() => SetCells();

    private void SetCells()
    {
        var count = RectChildren.Count;
        // Also protects the clamps below, which would throw with an upper limit of 0.
        if (count == 0)
            return;
        var size = rectTransform.rect.Size;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, constraintCount);
            // Division rounded up: 7 children in 3 columns take 2 full rows and 1 partial row.
            if (count > cellCountX)
                cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, constraintCount);
            if (count > cellCountY)
                cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would fit without end, so the count becomes unlimited
            // instead of being divided out; it is cut to the number of children below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        // The corner's number holds two choices: odd means right, and 2 or more means lower.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Limits the block to cells that are needed, so that it is aligned by its real size: 2
            // children where 5 columns fit make a block 2 wide.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        // With 7 children in rows of 3 this is 6. When the rows come out even it equals count, so
        // no child is treated as part of a partial row.
        var lastRowStart = count - count % perMainAxis;
        var lastRowX = start.X;
        if (alignLastRow && startAxis == Axis.Horizontal && count % perMainAxis != 0 && count > perMainAxis)
        {
            var inRow = count - lastRowStart;
            lastRowX = GetStartOffset(0, inRow * cellSize.X + (inRow - 1) * spacing.X);
            // Columns are mirrored within the full block for right corners. A lone child in a row
            // of 3 gets column 2, so the row's start moves back by 2 steps to land it at the
            // aligned place.
            if (cornerX == 1)
                lastRowX -= (actualX - inRow) * (cellSize.X + spacing.X);
        }
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                // The main axis fills first: with 3 per row, child 4 goes to column 1, row 1.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors the index so that filling starts at the right or lower side while offsets
            // are still measured from the left and top.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            var rowX = startAxis == Axis.Horizontal && i >= lastRowStart ? lastRowX : start.X;
            SetChildAlongAxis(RectChildren[i], 0, rowX + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
