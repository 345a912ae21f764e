using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int constraintCount = 2;

    public Vector2 CellSize
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = new(100, 100);

    public Vector2 Spacing
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    public GridConstraint Constraint
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    /// <summary>
    /// With the flexible constraint, scales every cell, with what it holds, by one factor so that the columns that
    /// fit the width span it whole; a row that is not full keeps the full rows' columns.
    /// </summary>
    public bool FillWidth
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    /// <summary>The number of columns or rows of a fixed constraint (at least 1).</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set
        {
            constraintCount = Math.Max(1, value);
            MarkLayoutChanged();
        }
    }

    public override float GetPreferredSize(Axis axis)
    {
        var count = LayoutUtility.LayoutChildren(SceneObject).Count;
        var (columns, rows) = Shape(count);
        var cell = CellSize * CellScale();
        return axis == Axis.Horizontal
            ? Padding.Horizontal + Extent(columns, cell.X, Spacing.X)
            : Padding.Vertical + Extent(rows, cell.Y, Spacing.Y);
    }

    public override void SetLayout()
    {
        var children = LayoutUtility.LayoutChildren(SceneObject);
        if (children.Count == 0)
        {
            return;
        }
        var (columns, rows) = Shape(children.Count);
        var size = RectTransform.Size;
        var scale = CellScale();
        var cell = CellSize * scale;
        var block = new Vector2(Extent(columns, cell.X, Spacing.X), Extent(rows, cell.Y, Spacing.Y));
        var room = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var start = new Vector2(Padding.Left, Padding.Top) + Vector2.Max(Vector2.Zero, room - block) * AlignmentFraction;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var child = children[i];
            if (FillWidth)
            {
                child.LocalScale = new Vector2(scale);
            }
            // A child is scaled about its pivot: the unscaled rectangle is moved so that the scaled one fills the cell.
            var grown = CellSize * (child.LocalScale - Vector2.One);
            Place(child, start.X + column * (cell.X + Spacing.X) + child.Pivot.X * grown.X, start.Y + row * (cell.Y + Spacing.Y) + (1 - child.Pivot.Y) * grown.Y,
                CellSize.X, CellSize.Y);
        }
    }

    /// <summary>The factor of <see cref="FillWidth"/>, 1 without it.</summary>
    private float CellScale()
    {
        if (!FillWidth || Constraint != GridConstraint.Flexible)
        {
            return 1;
        }
        var width = RectTransform.Size.X - Padding.Horizontal;
        var columns = FlexibleColumns(width);
        return Math.Max(1, (width - (columns - 1) * Spacing.X) / (columns * CellSize.X));
    }

    private int FlexibleColumns(float width) => Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));

    private (int Columns, int Rows) Shape(int count)
    {
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                columns = Math.Max(1, (count + constraintCount - 1) / constraintCount);
                break;
            default:
                columns = FlexibleColumns(RectTransform.Size.X - Padding.Horizontal);
                break;
        }
        var rows = Math.Max(1, (count + columns - 1) / columns);
        return (Math.Min(columns, Math.Max(1, count)), rows);
    }

    private static float Extent(int cells, float cell, float spacing) => cells * cell + (cells - 1) * spacing;
}
