using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>The number of columns or rows of a fixed constraint (at least 1).</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    public override float GetPreferredSize(Axis axis)
    {
        var count = LayoutUtility.LayoutChildren(SceneObject).Count;
        var (columns, rows) = Shape(count);
        return axis == Axis.Horizontal
            ? Padding.Horizontal + Extent(columns, CellSize.X, Spacing.X)
            : Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y);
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
        var block = new Vector2(Extent(columns, CellSize.X, Spacing.X), Extent(rows, CellSize.Y, Spacing.Y));
        var room = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var start = new Vector2(Padding.Left, Padding.Top) + Vector2.Max(Vector2.Zero, room - block) * AlignmentFraction;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], start.X + column * (CellSize.X + Spacing.X), start.Y + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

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
                var width = RectTransform.Size.X - Padding.Horizontal;
                columns = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        var rows = Math.Max(1, (count + columns - 1) / columns);
        return (Math.Min(columns, Math.Max(1, count)), rows);
    }

    private static float Extent(int cells, float cell, float spacing) => cells * cell + (cells - 1) * spacing;
}
