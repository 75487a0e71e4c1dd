namespace Gravelworks.Platform.Widgets;

/// <summary>
/// Places the shown children of its object in a grid of equal cells, row by row in hierarchy
/// order; a child's own anchors are ignored (its scale and fade still apply). With
/// <see cref="columns"/> 0 as many columns as fit the width are used. The block of cells sits
/// inside the padded rectangle by <see cref="alignment"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing = new(20, 20);
    public int columns;
    public Vector2 padding;
    public Alignment alignment = Alignment.TopLeft;

    /// <summary>Columns used for a parent rectangle (never fewer than 1).</summary>
    public int ColumnsFor(Rect parent)
    {
        if (columns > 0) return columns;
        var inner = parent.Width - 2 * padding.X;
        var step = cellSize.X + spacing.X;
        return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((inner + spacing.X) / step));
    }

    /// <summary>The rectangle of cell <paramref name="index"/> of <paramref name="count"/> inside the parent rectangle.</summary>
    public Rect CellRect(Rect parent, int index, int count)
    {
        var cols = ColumnsFor(parent);
        var used = Math.Min(cols, Math.Max(count, 1));
        var rows = Math.Max(1, (count + cols - 1) / cols);
        var blockW = used * cellSize.X + (used - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var inner = parent.Inset(padding.X, padding.Y);
        var x0 = inner.X + (inner.Width - blockW) * alignment.Horizontal();
        var y0 = inner.Y + (inner.Height - blockH) * alignment.Vertical();
        var col = index % cols;
        var row = index / cols;
        return new Rect(x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
    }
}
