using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class RectTransformTests
{
    [Theory]
    [InlineData(720, 1280, 1.0f)]
    [InlineData(540, 960, 0.75f)]
    [InlineData(1080, 1280, 1.0f)] // wider than the reference: height decides, the sides show more
    [InlineData(720, 640, 0.5f)]
    public void RootCanvas_FitsReferenceResolutionInsideWindow(float w, float h, float scale)
    {
        using var ui = new UiFixture(w, h);
        Assert.Equal(scale, ui.Canvas.scaleFactor, 3);
        Assert.Equal(w / scale, ui.Root.rect.Width, 2);
        Assert.Equal(h / scale, ui.Root.rect.Height, 2);
        // The canvas covers the window exactly.
        var corners = ui.Root.GetWorldCorners();
        Assert.Equal(V(0, h), ui.Canvas.WorldToScreen(corners[0]));
        Assert.Equal(V(w, 0), ui.Canvas.WorldToScreen(corners[2]));
    }

    [Fact]
    public void StretchedAndAnchoredRectangles_UnderScaledCanvas()
    {
        using var ui = new UiFixture(540, 960);
        // Stretched over the canvas with a 20-unit margin on the left and 40 at the top.
        var panel = ui.Rect("Panel", anchorMin: V(0, 0), anchorMax: V(1, 1));
        panel.offsetMin = V(20, 0);
        panel.offsetMax = V(0, -40);
        Assert.Equal(new RectF(-350, -620, 700, 1240), panel.rect);
        // A 100x50 box pinned to the panel's top-right corner, pivot at its own top-right, 10 units in.
        var badge = ui.Rect("Badge", panel, V(1, 1), V(1, 1), V(-10, -10), V(100, 50), V(1, 1));
        var topRight = ui.Canvas.WorldToScreen(badge.TransformPoint(new Vector3(badge.rect.XMax, badge.rect.YMax, 0)));
        // Canvas units (720 - 10, 40 + 10 from the top) at 0.75 pixels per unit.
        Assert.Equal(710 * 0.75f, topRight.X, 2);
        Assert.Equal(50 * 0.75f, topRight.Y, 2);

        // The window grows: the stretched panel follows, the badge stays pinned.
        ui.Ui.ScreenSize = V(720, 1280);
        ui.Frame();
        Assert.Equal(700, panel.rect.Width, 2);
        topRight = ui.Canvas.WorldToScreen(badge.TransformPoint(new Vector3(badge.rect.XMax, badge.rect.YMax, 0)));
        Assert.Equal(710, topRight.X, 2);
        Assert.Equal(50, topRight.Y, 2);
    }

    [Fact]
    public void ScreenPointToLocalPoint_ThroughTheUiCamera()
    {
        using var ui = new UiFixture(540, 960);
        var camObj = SceneObject.Create("uiCamera", typeof(Transform), ui.Root);
        var camera = camObj.AddComponent<Camera>();
        ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = camera;
        ui.Frame();
        var box = ui.Rect("Box", position: V(100, 200), size: V(200, 100));
        // The screen point of the box's centre maps back to the box's centre.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, ui.ScreenOf(box), camera, out var local));
        Assert.Equal(0, local.X, 2);
        Assert.Equal(0, local.Y, 2);
        // A screen pixel is 1/0.75 canvas units; up on screen is up in the canvas.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(ui.Root, new Vector2(270 + 30, 480 - 60), camera, out local));
        Assert.Equal(40, local.X, 2);
        Assert.Equal(80, local.Y, 2);
        // Through the camera, world and screen points round-trip.
        var world = camera.ScreenToWorldPoint(new Vector3(12, 34, 0));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(12, back.X, 2);
        Assert.Equal(34, back.Y, 2);
    }

    [Fact]
    public void Reparenting_KeepsAnchoredValuesOrWorldPlace()
    {
        using var ui = new UiFixture();
        var a = ui.Rect("A", position: V(-200, 0), size: V(200, 200));
        var b = ui.Rect("B", position: V(200, 0), size: V(200, 200));
        var child = ui.Rect("Child", a, V(0, 0), V(0, 0), V(10, 10), V(20, 20));
        var worldBefore = child.Position;

        child.SetParent(b, worldPositionStays: false);
        Assert.Equal(V(10, 10), child.anchoredPosition);
        Assert.Equal(worldBefore.X + 400, child.Position.X, 2);

        child.SetParent(a, worldPositionStays: true);
        Assert.Equal(worldBefore.X + 400, child.Position.X, 2);
        Assert.Equal(V(410, 10), child.anchoredPosition);
    }

    [Fact]
    public void SettingLocalPosition_MovesAnchoredPosition()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("P", size: V(400, 400));
        var child = ui.Rect("C", parent, V(0, 1), V(0, 1), Vector2.Zero, V(50, 50));
        // The anchor point is the parent's top-left corner (-200, 200).
        Assert.Equal(new Vector3(-200, 200, 0), child.LocalPosition);
        child.LocalPosition = new Vector3(-150, 100, 0);
        Assert.Equal(V(50, -100), child.anchoredPosition);
        child.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(V(50, -100), child.anchoredPosition);
    }
}
