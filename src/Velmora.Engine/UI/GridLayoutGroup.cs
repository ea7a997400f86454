/*
 * Lays children out in equal cells and reports the minimum and preferred sizes such a grid needs.
 * Sizes come from a column or row count, turned into a length by adding cells, the gaps between
 * them and padding. Arranging works out its own counts from the constraint and the current
 * rectangle, finds how many columns and rows are occupied, then turns each child's index into a
 * cell position. In flexible mode the reported height depends on the current width, so the width
 * has to be settled before the height is meaningful.
 */
namespace Velmora.Engine;

/// <summary>
/// The order of the values matters: Arrange reads value % 2 as right and value / 2 as lower, so
/// LowerRight, 3, gives 1 and 1.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in a grid of equal cells (bet boards, lobby tiles).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Fill along rows (Horizontal) or down columns (Vertical) first.</summary>
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>
    /// Values below 1 count as 1 wherever this is read; Flexible ignores it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override float MinWidth => Width(MinColumns());

    public override float PreferredWidth => Width(PreferredColumns());

    public override float MinHeight => Height(Rows());

    public override float PreferredHeight => Height(Rows());

    /// <summary>
    /// Covers the six properties that sizing and placement here depend on. A new property that
    /// affects either belongs here too, or changing it would leave the hash the same.
    /// </summary>
    protected override void AddSettings(ref HashCode h)
    {
        h.Add(CellSize);
        h.Add(Spacing);
        h.Add(StartCorner);
        h.Add(StartAxis);
        h.Add(Constraint);
        h.Add(ConstraintCount);
    }

    // cells have a fixed size, so only the set and order of the children matter
    protected override void AddChild(ref HashCode h, RectTransform child) => h.Add(child.Pivot);

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var n = children.Count;
        // Besides saving work, this protects the clamps below: Math.Clamp throws when its upper
        // bound of 0 is under its lower bound of 1.
        if (n == 0)
        {
            return;
        }

        var size = self.Size;
        int countX;
        int countY;
        var count = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                countX = count;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                countY = (n + countX - 1) / countX;
                break;
            case GridConstraint.FixedRowCount:
                countY = count;
                countX = (n + countY - 1) / countY;
                break;
            default:
                countX = FitCount(size.X - Padding.Horizontal, CellSize.X, Spacing.X);
                countY = FitCount(size.Y - Padding.Vertical, CellSize.Y, Spacing.Y);
                break;
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        // Cells filled along the start axis before moving to the next row or column.
        int perMain;
        int actualX;
        int actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = countX;
            // Only occupied columns and rows count towards the block: 2 children in a grid 5
            // columns wide make it 2 wide, so the offset and the mirroring below ignore the empty
            // ones.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (n + perMain - 1) / perMain);
        }

        var required = new Vector2(
            (actualX * CellSize.X) + ((actualX - 1) * Spacing.X),
            (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y));
        var start = new Vector2(StartOffset(self, 0, required.X), StartOffset(self, 1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px;
            int py;
            if (StartAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            if (cornerX == 1)
            {
                // Counts from the far side instead: with 3 columns the first child goes from
                // column 0 to 2, and a partly filled last row hugs the right edge.
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((CellSize.X + Spacing.X) * px), CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((CellSize.Y + Spacing.Y) * py), CellSize.Y);
        }
    }

    /// <summary>
    /// Each cell but the last is followed by a gap, so one extra spacing is added before dividing:
    /// 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The small addition stops
    /// rounding from losing a cell that just fits, the floor on the divisor avoids division by
    /// zero, and the result is at least 1 even for negative space.
    /// </summary>
    private static int FitCount(float space, float cell, float spacing) =>
        Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / MathF.Max(0.001f, cell + spacing)));

    private int ChildCountForLayout() => LayoutChildren().Count;

    /// <summary>
    /// Flexible can shrink to one column. A fixed row count with no children gives 0, which Width
    /// reduces to padding alone.
    /// </summary>
    private int MinColumns() => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => (ChildCountForLayout() + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
        _ => 1,
    };

    /// <summary>
    /// Flexible aims for a roughly square grid: 10 children give a square root of 3.16, rounded up
    /// to 4 columns.
    /// </summary>
    private int PreferredColumns() => Constraint switch
    {
        GridConstraint.Flexible => (int)MathF.Ceiling(MathF.Sqrt(ChildCountForLayout())),
        _ => MinColumns(),
    };

    /// <summary>
    /// Flexible fits columns to the current width and rounds the rows up, so 7 children at 3
    /// columns need 3 rows. Without a RectTransform the width counts as 0, which still yields one
    /// column.
    /// </summary>
    private int Rows()
    {
        var n = ChildCountForLayout();
        var count = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => (n + count - 1) / count,
            GridConstraint.FixedRowCount => count,
            _ => (n + FitCount((RectTransform?.Size.X ?? 0) - Padding.Horizontal, CellSize.X, Spacing.X) - 1)
                / FitCount((RectTransform?.Size.X ?? 0) - Padding.Horizontal, CellSize.X, Spacing.X),
        };
    }

    /// <summary>
    /// The zero case is separate because columns - 1 would otherwise take one spacing off the
    /// padding.
    /// </summary>
    private float Width(int columns) => Padding.Horizontal + (columns > 0 ? (columns * CellSize.X) + ((columns - 1) * Spacing.X) : 0);

    private float Height(int rows) => Padding.Vertical + (rows > 0 ? (rows * CellSize.Y) + ((rows - 1) * Spacing.Y) : 0);
}
