using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class ScrollViewTests
{
    /// <summary>A 300x400 viewport with a vertical list of 10 rows of 100 (content 1000 high, top-anchored).</summary>
    private static (ScrollView View, RectTransform Content, RectTransform Viewport) List(UiFixture ui)
    {
        var viewport = ui.Rect("Scroll View", size: V(300, 400));
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = ui.Rect("Content", viewport, V(0, 1), V(1, 1), Vector2.Zero, V(0, 0), V(0.5f, 1));
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
            ui.Rect("Row" + i, content, size: V(300, 100)).SceneObject.AddComponent<Image>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.content = content;
        view.horizontal = false;
        view.inertia = false;
        ui.Frame();
        return (view, content, viewport);
    }

    [Fact]
    public void Drag_ScrollsContent_AndIsClampedAtBothEnds()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        var centre = ui.ScreenOf(viewport);
        Assert.Equal(1000, content.rect.Height, 3);

        // Dragging up (screen y decreases) moves the content up, showing later rows.
        ui.Drag(centre, centre - V(0, 150));
        // Five moves of 30: the first passes the drag threshold and starts the drag, the other four scroll.
        Assert.Equal(120, content.anchoredPosition.Y, 1);
        Assert.Equal(0, content.anchoredPosition.X);

        // Far past the end: stops where the last row meets the viewport's bottom.
        ui.Drag(centre, centre - V(0, 2000), steps: 10);
        Assert.Equal(600, content.anchoredPosition.Y, 1);
        Assert.Equal(0, view.verticalNormalizedPosition, 3);

        // And back past the start.
        ui.Drag(centre, centre + V(0, 2000), steps: 10);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
        Assert.Equal(1, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void DisabledScrollView_DoesNotMove()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        view.Enabled = false;
        var centre = ui.ScreenOf(viewport);
        ui.Drag(centre, centre - V(0, 200));
        Assert.Equal(0, content.anchoredPosition.Y);
        view.Enabled = true;
        ui.Drag(centre, centre - V(0, 200));
        Assert.True(content.anchoredPosition.Y > 100);
    }

    [Fact]
    public void ContentPositionSetByCode_IsKept_WithinBounds_AndWheelScrolls()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        content.anchoredPosition = V(0, 330);
        ui.Frame();
        Assert.Equal(330, content.anchoredPosition.Y, 3);
        content.anchoredPosition = V(0, 5000);
        ui.Frame();
        Assert.Equal(600, content.anchoredPosition.Y, 3);

        ui.MoveTo(ui.ScreenOf(viewport));
        ui.Host.Input.Enqueue(new ScrollChanged(V(0, 2))); // two steps up: back toward the start
        ui.Frame();
        Assert.Equal(600 - 2 * view.scrollSensitivity, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Inertia_CoastsAfterRelease_AndStops()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        view.inertia = true;
        var centre = ui.ScreenOf(viewport);
        ui.Drag(centre, centre - V(0, 200), steps: 4);
        var released = content.anchoredPosition.Y;
        ui.Frame(10);
        Assert.True(content.anchoredPosition.Y > released);
        ui.Frame(600);
        Assert.Equal(Vector2.Zero, view.velocity);
        Assert.True(content.anchoredPosition.Y <= 600);
    }
}
