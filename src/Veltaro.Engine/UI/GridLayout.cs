using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>
/// Stacks the visible children top to bottom in child order, as <see cref="VerticalLayout"/> does, except
/// that each run of visible children marked <see cref="GridCell"/> flows into rows of equal cells, left to
/// right: as many columns as fit the inner width with every cell at least <see cref="minCellWidth"/> wide
/// (one column when even one does not fit). A cell's height follows its width
/// (<see cref="cellHeightPerWidth"/>, <see cref="cellExtraHeight"/>), so a picture in it keeps its shape.
/// A child without the mark spans the inner width with its own height and starts a new row after it.
/// With <see cref="fitContentHeight"/> this rectangle's height becomes the rows' total, so a scroll view
/// knows its range.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>Between rows, and between the columns of a row.</summary>
    public float spacing;

    /// <summary>Inner padding: left, top, right, bottom.</summary>
    public Vector4 padding;

    public float minCellWidth = 280;

    /// <summary>A cell's height: its width times this, plus <see cref="cellExtraHeight"/>.</summary>
    public float cellHeightPerWidth = 0.5625f;

    public float cellExtraHeight;

    public bool fitContentHeight = true;

    private int builtFrame = -1;

    /// <summary>Columns of the last layout.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>Width of a cell in the last layout.</summary>
    public float CellWidth { get; private set; }

    /// <summary>How many cells of at least <paramref name="minWidth"/> fit <paramref name="innerWidth"/> with <paramref name="gap"/> between them; at least one.</summary>
    public static int ColumnsFor(float innerWidth, float minWidth, float gap)
    {
        if (minWidth <= 0 || float.IsNaN(innerWidth))
        {
            return 1;
        }

        int columns = (int)MathF.Floor((innerWidth + gap) / (minWidth + gap));
        return Math.Max(1, columns);
    }

    /// <summary>Lays the children out now (nested layouts first), as the frame's layout pass would.</summary>
    public void Rebuild()
    {
        var rect = gameObject.Rect;
        if (rect is null)
        {
            return;
        }

        float inner = MathF.Max(0, rect.width - padding.X - padding.Z);
        int columns = ColumnsFor(inner, minCellWidth, spacing);
        float cellWidth = MathF.Max(0, (inner - ((columns - 1) * spacing)) / columns);
        float cellHeight = (cellWidth * cellHeightPerWidth) + cellExtraHeight;
        Columns = columns;
        CellWidth = cellWidth;

        float y = padding.Y;
        int column = 0;
        bool any = false;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.IsPendingDestroy || child.Rect is null)
            {
                continue;
            }

            bool cell = false;
            var components = child.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is GridCell)
                {
                    cell = true;
                }
                else if (c is VerticalLayout nested)
                {
                    nested.Rebuild();
                }
            }

            var r = child.Rect;
            if (cell)
            {
                r.anchorMin = new Vector2(0, 1);
                r.anchorMax = new Vector2(0, 1);
                r.pivot = new Vector2(0, 1);
                r.sizeDelta = new Vector2(cellWidth, cellHeight);
                r.anchoredPosition = new Vector2(padding.X + (column * (cellWidth + spacing)), -y);
                if (++column == columns)
                {
                    column = 0;
                    y += cellHeight + spacing;
                }
            }
            else
            {
                if (column > 0)
                {
                    column = 0;
                    y += cellHeight + spacing;
                }

                float h = r.height;
                r.anchorMin = new Vector2(0, 1);
                r.anchorMax = new Vector2(1, 1);
                r.pivot = new Vector2(0.5f, 1);
                r.sizeDelta = new Vector2(-(padding.X + padding.Z), h);
                r.anchoredPosition = new Vector2((padding.X - padding.Z) / 2, -y);
                y += h + spacing;
            }

            any = true;
        }

        if (column > 0)
        {
            y += cellHeight + spacing;
        }

        if (any)
        {
            y -= spacing;
        }

        y += padding.W;
        if (fitContentHeight)
        {
            rect.size = new Vector2(rect.size.X, y);
        }

        builtFrame = world.FrameCount;
    }

    protected override void LateUpdate()
    {
        if (builtFrame != world.FrameCount)
        {
            Rebuild();
        }
    }
}
