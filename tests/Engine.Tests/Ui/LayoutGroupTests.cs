/*
 * Checks where the vertical, horizontal and grid groups put their children, and how a content size
 * fitter follows its group. Each test builds a small tree in its own UiFixture, sets the group's
 * properties, then runs layout through ForceRebuildLayoutImmediate or a frame before reading any
 * rectangle. Expected corners are worked out by hand in the parent's space, with y pointing up and
 * the origin at the parent's pivot, and TopLeft turns each child into that form.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class LayoutGroupTests
{
    /// <summary>Top-left corner of a child in its parent's space.</summary>
    private static Vector2 TopLeft(RectTransform child)
    {
        // The rect is measured from the child's own pivot, so adding LocalPosition moves it into
        // the parent's space; the top is YMax because y points up. A centred 100x50 child at (0,
        // 255) gives (-50, 280). Scale and rotation are not applied.
        var r = child.rect;
        var p = child.LocalPosition;
        return new Vector2(p.X + r.X, p.Y + r.YMax);
    }

    [Fact]
    public void VerticalGroup_StacksActiveChildren_WithSpacingPaddingAndAlignment()
    {
        using var ui = new UiFixture();
        var list = ui.Rect("List", size: V(300, 600), pivot: V(0.5f, 0.5f));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        // The third value is the top padding: it lowers the first child from 300 to 280 and adds
        // 20 to the preferred height. Equal left and right values keep the centre line at x 0.
        group.padding = new RectOffset(5, 5, 20, 0);
        group.childAlignment = TextAnchor.UpperCenter;
        var a = ui.Rect("A", list, size: V(100, 50));
        var hidden = ui.Rect("Hidden", list, size: V(100, 70));
        var b = ui.Rect("B", list, size: V(200, 40));
        hidden.SceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // The list's top edge is at y 300, its centre at x 0.
        Assert.Equal(V(-50, 280), TopLeft(a));
        Assert.Equal(V(-100, 220), TopLeft(b)); // 280 - 50 - 10: the inactive child takes no room
        Assert.Equal(V(100, 50), a.rect.Size);
        Assert.Equal(120, group.preferredHeight, 3); // 20 + 50 + 10 + 40 + 0

        hidden.SceneObject.SetActive(true);
        ui.Frame(); // the frame's layout pass picks the change up
        Assert.Equal(V(-100, 140), TopLeft(b)); // 280 - 50 - 10 - 70 - 10
    }

    [Fact]
    public void HorizontalGroup_ControllingChildSize_SharesWidthByFlexibility()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("Row", size: V(400, 100));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandHeight = true;
        group.spacing = 20;
        // This cell sets no flexible width, so it stays at its preferred 80 and the spare width
        // goes to the other cell.
        var fixedCell = ui.Rect("Fixed", row).SceneObject.AddComponent<LayoutElement>();
        fixedCell.preferredWidth = 80;
        var wide = ui.Rect("Wide", row).SceneObject.AddComponent<LayoutElement>();
        wide.flexibleWidth = 1;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        var f = (RectTransform)fixedCell.Transform;
        var w = (RectTransform)wide.Transform;
        Assert.Equal(80, f.rect.Width, 3);
        Assert.Equal(300, w.rect.Width, 3); // 400 - 80 - 20
        Assert.Equal(100, w.rect.Height, 3);
        // The row's left edge is -200, so the second cell starts at -200 + 80 + 20 = -100.
        Assert.Equal(V(-200, 50), TopLeft(f));
        Assert.Equal(V(-100, 50), TopLeft(w));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, 4, 2)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 4, 2)] // 4 cells of 100 + 10 fit in 450
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 4, 2)]
    public void GridGroup_FillsRowsThenColumns(GridLayoutGroup.Constraint constraint, int count, int expectedColumns, int expectedRows)
    {
        using var ui = new UiFixture();
        var grid = ui.Rect("Grid", size: V(450, 400));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = V(100, 80);
        g.spacing = V(10, 5);
        g.constraint = constraint;
        g.constraintCount = count == 0 ? 2 : count;
        if (constraint == GridLayoutGroup.Constraint.FixedColumnCount)
            g.constraintCount = 4;
        // Seven cells leave the second row partial, 4 + 3. With two rows fixed, the column count
        // comes from 7 / 2 rounded up, which is 4.
        var cells = Enumerable.Range(0, 7).Select(i => ui.Rect("Cell" + i, grid)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Cells in one column share a left edge and cells in one row share a top edge, so counting
        // distinct values counts columns and rows.
        var xs = cells.Select(c => TopLeft(c).X).Distinct().Count();
        var ys = cells.Select(c => TopLeft(c).Y).Distinct().Count();
        Assert.Equal(expectedColumns, xs);
        Assert.Equal(expectedRows, ys);
        Assert.Equal(V(-225, 200), TopLeft(cells[0]));
        Assert.Equal(V(-115, 200), TopLeft(cells[1]));
        Assert.Equal(V(-225, 115), TopLeft(cells[4])); // second row: 200 - 80 - 5
        Assert.Equal(V(100, 80), cells[6].rect.Size);
    }

    [Theory]
    [InlineData(3, false, new[] { -160f, -50f, 60f })]             // one partial row: the block is the row, centred
    [InlineData(6, false, new[] { -215f, -105f })]                // the last of two rows starts in the block's first column
    [InlineData(6, true, new[] { -105f, 5f })]                     // ... or is centred as a row of its own
    [InlineData(7, true, new[] { -160f, -50f, 60f })]
    [InlineData(8, true, new[] { -215f, -105f, 5f, 115f })]      // a full last row is the block's
    public void GridGroup_CentredBlock_PlacesItsLastPartialRowByTheAlignmentWhenAsked(int count, bool alignLastRow, float[] lastRowLefts)
    {
        using var ui = new UiFixture();
        var grid = ui.Rect("Grid", size: V(450, 400));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = V(100, 80);
        g.spacing = V(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 4;
        // A full row is 4 * 100 + 3 * 10 = 430 wide, leaving 20 of the 450, so a centred block
        // starts at -225 + 10 = -215. Two cells centred on their own are 210 wide and start at
        // -105.
        g.childAlignment = TextAnchor.UpperCenter;
        g.alignLastRow = alignLastRow;
        var cells = Enumerable.Range(0, count).Select(i => ui.Rect("Cell" + i, grid)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Integer division finds the first index of the last row. Subtracting 1 first matters for
        // a full row: 8 cells give 7 / 4 * 4 = 4, where 8 / 4 * 4 would skip them all.
        var lastRow = cells.Skip((count - 1) / 4 * 4).ToList();
        Assert.Equal(lastRowLefts, lastRow.Select(c => TopLeft(c).X));
        if (count > 4)
            Assert.Equal(-215f, TopLeft(cells[0]).X); // the full rows stay where they were
    }

    [Fact]
    public void ContentSizeFitter_GrowsContentWithItsRows()
    {
        using var ui = new UiFixture();
        // Anchored and pivoted at the top, the content grows downward and its top edge stays at y
        // 0 in its own space.
        var content = ui.Rect("Content", anchorMin: V(0, 1), anchorMax: V(1, 1), size: V(0, 0), pivot: V(0.5f, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        content.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
            ui.Rect("Row" + i, content, size: V(100, 30));
        ui.Frame();
        Assert.Equal(5 * 30 + 4 * 4, content.rect.Height, 3);

        // Insert a row at index 1 and rebuild at once, as a list insertion does.
        var inserted = ui.Rect("Inserted", content, size: V(100, 30));
        // Layout follows sibling order, and the new row was added last; left there it would start
        // at -170.
        inserted.SetSiblingIndex(1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(6 * 30 + 5 * 4, content.rect.Height, 3);
        // One 30-unit row and one gap of 4 lie above it.
        Assert.Equal(-34, TopLeft(inserted).Y, 3);
    }
}
