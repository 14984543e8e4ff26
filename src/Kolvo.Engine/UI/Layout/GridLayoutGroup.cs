/*
 * Arranges children in cells of one fixed size, whatever sizes the children themselves offer.
 * CalculateLayout records the group's totals for an axis, and SetLayout then places the children
 * along it. Row counts and placement come from Grid, which reads the current width, so the x axis
 * must be finished before heights are calculated.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Values below 1 count as 1, and Flexible ignores it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private (int Columns, int Rows) Grid(int count, float width)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount: cols = (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount)); break;
            default:
                // n columns need only n - 1 gaps, so one spacing is added before dividing: width
                // 320 without padding, cell 100 and spacing 10 give 330 / 110 = 3. The small extra
                // keeps rounding from losing a column that fits exactly.
                var space = width - Padding.Horizontal + Spacing.X + 1e-3f;
                cols = Math.Max(1, (int)MathF.Floor(space / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
                break;
        }
        // Columns that no child reaches are dropped, so alignment measures only the occupied ones.
        cols = Math.Min(cols, count);
        var rows = (int)Math.Ceiling(count / (double)cols);
        if (Constraint == GridConstraint.FixedRowCount) rows = Math.Min(rows, Math.Max(1, ConstraintCount));
        return (cols, rows);
    }

    internal override void CalculateLayout(int axis)
    {
        var n = LayoutChildren().Count;
        if (axis == 0)
        {
            // The final width is not known yet, so Flexible prefers a near-square grid (4 columns
            // for 10 children) and takes one column as its minimum.
            int cols = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount)),
                _ => (int)Math.Ceiling(Math.Sqrt(n)),
            };
            cols = Math.Max(cols, n == 0 ? 0 : 1);
            var minCols = Constraint == GridConstraint.Flexible ? Math.Min(1, n) : cols;
            TotalMin[0] = Padding.Horizontal + Span(minCols, CellSize.X, Spacing.X);
            TotalPreferred[0] = Padding.Horizontal + Span(cols, CellSize.X, Spacing.X);
        }
        else
        {
            var (_, rows) = Grid(n, RectTransform.RectSize.X);
            TotalMin[1] = TotalPreferred[1] = Padding.Vertical + Span(rows, CellSize.Y, Spacing.Y);
        }
        TotalFlexible[axis] = 0;
    }

    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        var (cols, rows) = Grid(children.Count, RectTransform.RectSize.X);
        if (cols == 0) return;
        var offset = AlignmentOffset(axis, axis == 0 ? Span(cols, CellSize.X, Spacing.X) : Span(rows, CellSize.Y, Spacing.Y));
        for (var i = 0; i < children.Count; i++)
        {
            // With 3 columns, index 4 lands in column 1 of row 1.
            var col = i % cols;
            var row = i / cols;
            if (axis == 0) Place(children[i], 0, offset + col * (CellSize.X + Spacing.X), CellSize.X);
            else Place(children[i], 1, offset + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
