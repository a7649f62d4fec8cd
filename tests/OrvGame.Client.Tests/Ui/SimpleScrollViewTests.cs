/*
 * Exercises the list helper that fills a content node with clones of a template row and scrolls by
 * moving that node. The constructor builds a small scroll view on a headless host, and each test
 * wraps its content in a new SimpleScrollView, so cells and offsets start from nothing. Cell
 * counts and order are read from the content's children, scroll offsets from its anchored
 * position.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Ui;

public sealed class SimpleScrollViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform content;
    private readonly SceneObject template;

    /// <summary>
    /// The numbers expected below come from here: rows of 300 by 100 with a vertical spacing of 10,
    /// so one row takes 110 units of height. The content hangs under the node with the ScrollView,
    /// which is where the enabled switch has to find it.
    /// </summary>
    public SimpleScrollViewTests()
    {
        var view = SceneObject.Create("View", typeof(RectTransform));
        view.AddComponent<ScrollView>();
        content = (RectTransform)SceneObject.Create("Content", typeof(RectTransform), view.Transform).Transform;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        template = SceneObject.Create("Row", typeof(RectTransform));
        ((RectTransform)template.Transform).sizeDelta = new Vector2(300, 100);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void CellsAreReusedInOrder_NewOnesCloned_AndAShorterListHidesTheRest()
    {
        var list = new SimpleScrollView(content, template);
        var seen = new List<int>();
        list.SetScrollView(50, (i, cell) => { seen.Add(i); cell.SetActive(true); });
        Assert.Equal(50, content.ChildCount);
        Assert.Equal(Enumerable.Range(0, 50), seen);
        var kept = content.Children.Select(c => c.SceneObject).ToList();

        // Shrinking destroys nothing: cells 30 to 49 are only deactivated, and a null callback is
        // accepted. The first 30 are still active from the fill above.
        list.SetScrollView(30, null);
        Assert.Equal(50, content.ChildCount);
        Assert.Equal(kept, content.Children.Select(c => c.SceneObject));
        Assert.All(kept.Take(30), c => Assert.True(c.ActiveSelf));
        Assert.All(kept.Skip(30), c => Assert.False(c.ActiveSelf));

        seen.Clear();
        list.SetScrollView(0, (i, _) => seen.Add(i));
        Assert.Empty(seen);
        Assert.All(kept, c => Assert.False(c.ActiveSelf));
        // Lookup goes by child index and ignores visibility, so a hidden cell is still returned;
        // index 50 is one past the last and gives null.
        Assert.Same(kept[3], list.GetCellObject(3));
        Assert.Null(list.GetCellObject(50));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 110f)]
    [InlineData(3, 330f)]
    public void SetPositionY_PutsTheCellAtTheTop(int index, float y)
    {
        var list = new SimpleScrollView(content, template);
        Assert.Equal((0f, 10f), (list.spacingX, list.spacingY));
        // The offset is index * (row height + spacing), for example 3 * (100 + 10) = 330, and it
        // needs no cells to have been created.
        list.SetPositionY(index);
        Assert.Equal(y, content.anchoredPosition.Y);
    }

    [Fact]
    public void TheSpacingComesFromAGridFirst_AndEnabledSwitchesTheScrollView()
    {
        var other = SceneObject.Create("Grid", typeof(RectTransform));
        other.AddComponent<GridLayoutGroup>().spacing = new Vector2(4, 6);
        var grid = new SimpleScrollView(other.Transform, template);
        Assert.Equal((4f, 6f), (grid.spacingX, grid.spacingY));
        grid.enabled = true;
        Assert.False(grid.enabled); // no scroll view above it

        var list = new SimpleScrollView(content, template);
        list.enabled = false;
        Assert.False(content.Parent!.SceneObject.GetComponent<ScrollView>()!.Enabled);
        // Horizontally the step is the row width plus spacingX, which is 0 under a vertical group:
        // 2 * (300 + 0) = 600.
        list.SetPositionIndex(2);
        Assert.Equal(2 * 300f, content.anchoredPosition.X);
    }

    [Fact]
    public void AddScrollItem_PutsTheNodeAtItsIndexAndLaysTheListOutAtOnce()
    {
        var list = new SimpleScrollView(content, template);
        list.SetScrollView(3, (_, c) => c.SetActive(true));
        var node = EngineObject.Instantiate(template);
        Assert.Equal(1, list.AddScrollItem(1, node.Transform));
        Assert.Same(node, list.GetCellObject(1));
        // No frame runs between the insert and this read, so the positions are right only if the
        // call rebuilt the layout itself. Y grows upwards, hence falling values from the first row
        // down.
        var rows = content.Children.Select(c => ((RectTransform)c).anchoredPosition.Y).ToList();
        Assert.True(rows[0] > rows[1] && rows[1] > rows[2], string.Join(",", rows));
    }
}
