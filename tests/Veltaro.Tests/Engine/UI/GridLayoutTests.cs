using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine.UI;

public sealed class GridLayoutTests
{
    [Theory]
    [InlineData(1660, 280, 20, 5)] // 5 × 280 + 4 × 20 = 1480 fits, 6 × 280 + 5 × 20 = 1780 does not
    [InlineData(1780, 280, 20, 6)] // exactly six
    [InlineData(1779, 280, 20, 5)] // one unit short of six
    [InlineData(500, 280, 20, 1)]
    [InlineData(100, 280, 20, 1)] // not even one fits: one column, narrower than asked
    public void Columns_AreAsManyAsFitTheWidth_AtTheMinimumCellWidth(float innerWidth, float minWidth, float gap, int columns)
    {
        Assert.Equal(columns, GridLayout.ColumnsFor(innerWidth, minWidth, gap));

        var (grid, _) = Grid(innerWidth, minWidth, gap, cells: 1);
        grid.Rebuild();
        Assert.Equal(columns, grid.Columns);
        Assert.True(columns == 1 || grid.CellWidth >= minWidth, $"cells of {grid.CellWidth} under the minimum {minWidth}");
        Assert.Equal(innerWidth, (grid.CellWidth * columns) + (gap * (columns - 1)), 2);
    }

    [Fact]
    public void Cells_FlowInChildOrder_FullWidthChildrenBreakTheRows_HiddenChildrenAreSkipped()
    {
        // Inner width 1000 at 300 or more: three columns of (1000 - 2 × 20) / 3 = 320, each 320 × 0.5 + 10 = 170 tall.
        var (grid, content) = Grid(1040, 300, 20, cells: 0);
        grid.padding = new Vector4(20, 30, 20, 40);
        var header = Child(content, "Header", 64, cell: false);
        var cells = Enumerable.Range(0, 5).Select(i => Child(content, "Cell" + i, 999, cell: true)).ToList();
        var hidden = Child(content, "Hidden", 999, cell: true);
        hidden.SetSiblingIndex(3); // between Cell1 and Cell2
        hidden.SetActive(false);
        var footer = Child(content, "Footer", 50, cell: false);
        var last = Child(content, "Last", 999, cell: true);

        grid.Rebuild();

        var top = content.Rect!.WorldRect.YMax;
        Rect At(SceneObject o) => o.Rect!.WorldRect;
        float Below(SceneObject o) => top - At(o).YMax;

        Assert.Equal(new Rect(20, top - 30 - 64, 1000, 64), At(header));

        // Cells 0-2 in the first row, 3-4 in the second: the hidden one takes no place.
        float row1 = 30 + 64 + 20, row2 = row1 + 170 + 20;
        float[] xs = [20, 360, 700, 20, 360];
        float[] ys = [row1, row1, row1, row2, row2];
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.Equal(xs[i], At(cells[i]).X, 2);
            Assert.Equal(ys[i], Below(cells[i]), 2);
            Assert.Equal(new Vector2(320, 170), cells[i].Rect!.size);
        }

        // The half-full row ends before the footer, which spans the width; a cell after it starts a new row.
        float footerAt = row2 + 170 + 20;
        Assert.Equal(new Rect(20, top - footerAt - 50, 1000, 50), At(footer));
        Assert.Equal(20, At(last).X, 2);
        Assert.Equal(footerAt + 50 + 20, Below(last), 2);

        // The content's height is the rows' total with the padding, so a scroll view knows its range.
        Assert.Equal(footerAt + 50 + 20 + 170 + 40, content.Rect.height, 2);

        // Shown again, the hidden cell takes its place in the order, and the ones after it move on.
        hidden.SetActive(true);
        grid.Rebuild();
        Assert.Equal(new Vector2(700, row1), new Vector2(At(hidden).X, Below(hidden)));
        Assert.Equal(new Vector2(20, row2), new Vector2(At(cells[2]).X, Below(cells[2])));
        Assert.Equal(new Vector2(700, row2), new Vector2(At(cells[4]).X, Below(cells[4])));
    }

    [Fact]
    public void Disabled_GridLeavesTheChildrenAlone_AndAVerticalLayoutGivesThemFullWidthRowsAgain()
    {
        var (grid, content) = Grid(1000, 300, 20, cells: 2);
        var rows = content.AddComponent<VerticalLayout>();
        rows.enabled = false;
        content.World.Step(0.016);
        var first = content.Children[0];
        Assert.Equal(new Vector2(320, 170), first.Rect!.size);

        grid.enabled = false;
        rows.enabled = true;
        first.Rect.sizeDelta = first.Rect.sizeDelta with { Y = 100 };
        content.World.Step(0.016);
        Assert.Equal(new Vector2(1000, 100), first.Rect.size);
    }

    private static (GridLayout Grid, SceneObject Content) Grid(float width, float minWidth, float gap, int cells)
    {
        var root = new SceneObject("Canvas", new World());
        root.AddRect().RootSize = new Vector2(width, 960);
        root.Rect!.Stretch();
        var content = root.CreateChild("Content");
        content.Rect!.TopStretch(0);
        var grid = content.AddComponent<GridLayout>();
        grid.minCellWidth = minWidth;
        grid.spacing = gap;
        grid.padding = Vector4.Zero;
        grid.cellHeightPerWidth = 0.5f;
        grid.cellExtraHeight = 10;
        for (int i = 0; i < cells; i++)
        {
            Child(content, "Cell" + i, 999, cell: true);
        }

        return (grid, content);
    }

    private static SceneObject Child(SceneObject parent, string name, float height, bool cell)
    {
        var o = parent.CreateChild(name);
        o.Rect!.sizeDelta = new Vector2(0, height);
        if (cell)
        {
            o.AddComponent<GridCell>();
        }

        return o;
    }
}
