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
        // Five moves of 30: the first passes the drag threshold and starts the drag; the content follows the pointer
        // from the press.
        Assert.Equal(150, content.anchoredPosition.Y, 1);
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
        Assert.Equal(600, content.anchoredPosition.Y, 2);
    }

    /// <summary>
    /// A stopped outer list (its scroll view disabled) holding a 500x400 view of its own, as an unfolded tree sits in
    /// a book list: ten rows of 300x100 in a 500-wide view, so there are gaps beside the rows.
    /// </summary>
    private static (ScrollView Inner, RectTransform InnerContent, RectTransform InnerView, RectTransform OuterContent) Nested(UiFixture ui)
    {
        var outerView = ui.Rect("List", size: V(600, 800));
        outerView.SceneObject.AddComponent<RectMask>();
        var outerContent = ui.Rect("Content", outerView, V(0, 1), V(1, 1), Vector2.Zero, V(0, 800), V(0.5f, 1));
        var outer = outerView.SceneObject.AddComponent<ScrollView>();
        outer.content = outerContent;
        outer.horizontal = false;
        outer.Enabled = false;
        var innerView = ui.Rect("Tree", outerContent, V(0.5f, 1), V(0.5f, 1), V(0, -100), V(500, 400), V(0.5f, 1));
        // A clear image over the whole view takes the pointer between the rows.
        innerView.SceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        innerView.SceneObject.AddComponent<RectMask>();
        var innerContent = ui.Rect("Rows", innerView, V(0, 1), V(1, 1), Vector2.Zero, V(0, 0), V(0.5f, 1));
        innerContent.SceneObject.AddComponent<VerticalLayoutGroup>().childAlignment = TextAnchor.UpperCenter;
        innerContent.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
            ui.Rect("Row" + i, innerContent, size: V(300, 100)).SceneObject.AddComponent<Image>();
        var inner = innerView.SceneObject.AddComponent<ScrollView>();
        inner.content = innerContent;
        inner.horizontal = false;
        inner.inertia = false;
        ui.Frame();
        return (inner, innerContent, innerView, outerContent);
    }

    [Fact]
    public void AViewInsideAStoppedList_ScrollsByDragAndWheel_BesideItsRows_WhileTheListStays()
    {
        using var ui = new UiFixture();
        var (inner, content, view, outerContent) = Nested(ui);
        // Beside the rows: a point over the view's own image only.
        var gap = ui.ScreenOf(view) + V(220, 0);
        Assert.Equal("Tree", ui.Ui.EventSystem.RaycastAll(gap)[0].gameObject?.Name);

        ui.Drag(gap, gap - V(0, 150));
        Assert.Equal(150, content.anchoredPosition.Y, 1);
        Assert.Equal(0, outerContent.anchoredPosition.Y);

        ui.MoveTo(gap);
        ui.Frame(new ScrollChanged(V(0, -3)));
        Assert.Equal(150 + 3 * inner.scrollSensitivity, content.anchoredPosition.Y, 1);
        // Far past the end by wheel: held at the last row.
        ui.Frame(new ScrollChanged(V(0, -100)));
        Assert.Equal(600, content.anchoredPosition.Y, 1);
        Assert.Equal(0, outerContent.anchoredPosition.Y);
    }

    [Fact]
    public void Inertia_ThrownPastTheEnd_StopsAtTheEnd()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        view.inertia = true;
        view.decelerationRate = 0.9f;
        var centre = ui.ScreenOf(viewport);
        // A fast flick: the whole move in one frame, then released.
        ui.Drag(centre, centre - V(0, 300), steps: 1);
        var released = content.anchoredPosition.Y;
        Assert.True(view.velocity.Y > 0);
        for (var i = 0; i < 600; i++)
        {
            ui.Frame();
            Assert.InRange(content.anchoredPosition.Y, released, 600.001f);
        }
        Assert.Equal(600, content.anchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    [Fact]
    public void AViewOpenedFromZeroHeight_KeepsItsContentWhereItWas()
    {
        using var ui = new UiFixture();
        var (view, content, viewport) = List(ui);
        content.anchoredPosition = V(0, 330);
        ui.Frame();
        // Opened as a tween opens it: flat, then growing back to full height.
        foreach (var y in new[] { 0f, 0f, 0.01f, 0.5f, 1f })
        {
            viewport.LocalScale = new Vector3(1, y, 1);
            ui.Frame();
        }
        Assert.Equal(330, content.anchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, view.velocity);
    }
}
