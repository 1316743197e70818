/*
 * Arranges children in a grid of equal cells, first stating how much room the grid wants and then
 * placing the children. The horizontal input pass reports columns and the vertical one rows, which
 * for a flexible grid depend on the width already set. SetCellsAlongAxis then does unequal work
 * per axis: the horizontal pass only sizes the children, and the vertical pass gives them their
 * positions on both axes. Both passes must therefore run, horizontal first.
 */
using System.Numerics;

namespace Wyrm.Engine.UI.Layout;

/// <summary>Places children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are split arithmetically in SetCellsAlongAxis: value % 2 is 1 for right, value /
    /// 2 is 1 for lower. Keep them when editing.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public Corner StartCorner { get; set; } = Corner.UpperLeft;

    public Axis StartAxis { get; set; } = Axis.Horizontal;

    public Constraint ConstraintKind { get; set; } = Constraint.Flexible;

    /// <summary>
    /// Columns or rows, depending on ConstraintKind; ignored when flexible. Values below 1 count as
    /// 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (ConstraintKind)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                break;
            case Constraint.FixedRowCount:
                // Columns needed to hold the children in the fixed rows, rounded up: 7 children in
                // 3 rows give 3. The small subtraction keeps float error from adding a column to
                // an exact division.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount) - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a roughly square shape: 10
                // children prefer 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column brings one spacing, so the last one is taken off: 3 columns of 100 with
        // spacing 10 make 320 plus padding. The flexible size of -1 means "no opinion".
        SetLayoutInputForAxis(
            Padding.Horizontal + ((CellSize.X + Spacing.X) * minColumns) - Spacing.X,
            Padding.Horizontal + ((CellSize.X + Spacing.X) * preferredColumns) - Spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (ConstraintKind)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount) - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = Math.Max(1, ConstraintCount);
                break;
            default:
                var width = RectTransform.Size.X;
                // One spacing is added to the width because the last column needs none after it:
                // 320 wide without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns. The 0.001 stops float error from losing a column that fits exactly.
                var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }

        var space = Padding.Vertical + ((CellSize.Y + Spacing.Y) * minRows) - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first, so the children's own layouts see their cell's size.
            foreach (var child in RectChildren)
            {
                SetChildAlongAxis(child, 0, 0f, CellSize.X);
                SetChildAlongAxis(child, 1, 0f, CellSize.Y);
            }

            return;
        }

        var width = RectTransform.Size.X;
        var height = RectTransform.Size.Y;
        int cellCountX, cellCountY;
        if (ConstraintKind == Constraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, ConstraintCount);
            // Integer division rounded up: 7 children in 3 columns take 2 full rows and 1 partial
            // row, so 3.
            cellCountY = count > cellCountX ? (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (ConstraintKind == Constraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, ConstraintCount);
            cellCountX = count > cellCountY ? (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the count is treated
            // as unlimited; the clamps below cut it to what the children use.
            cellCountX = CellSize.X + Spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            // The actual counts cover cells in use, not all that would fit, so alignment works on
            // the visible block: 2 children where 5 columns fit give actualX = 2. They stay at
            // least 1 even with no children.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        var requiredX = (actualX * CellSize.X) + ((actualX - 1) * Spacing.X);
        var requiredY = (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y);
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < count; i++)
        {
            int posX, posY;
            if (StartAxis == Axis.Horizontal)
            {
                // With 3 cells per main axis, child 5 lands in column 2, row 1 here, and in column
                // 1, row 2 when filling column by column.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }

            // Starting from the right or the bottom mirrors the index within the used block: with
            // 3 columns, 0 becomes 2.
            if (cornerX == 1)
            {
                posX = actualX - 1 - posX;
            }

            if (cornerY == 1)
            {
                posY = actualY - 1 - posY;
            }

            SetChildAlongAxis(RectChildren[i], 0, startX + ((CellSize.X + Spacing.X) * posX), CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startY + ((CellSize.Y + Spacing.Y) * posY), CellSize.Y);
        }
    }
}
