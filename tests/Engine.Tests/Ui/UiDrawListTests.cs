/*
 * Checks the list of graphics the UI system hands over for drawing: the clip, alpha and vertices
 * of an entry, and the order of entries. Both tests build a small hierarchy with UiFixture, run a
 * frame and then call BuildDrawList. The first also fills a UiMesh from its entry, which is where
 * positions become window pixels and alpha enters the colour.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class UiDrawListTests
{
    [Fact]
    public void Meshes_AreInScreenPixels_WithAlphaGroupsTintAndMasksApplied()
    {
        using var ui = new UiFixture(540, 960);
        var group = ui.Rect("Group", size: V(720, 1280));
        group.SceneObject.AddComponent<AlphaGroup>().alpha = 0.5f;
        var inner = ui.Rect("Inner", group, size: V(400, 400));
        inner.SceneObject.AddComponent<AlphaGroup>().alpha = 0.5f;
        var mask = ui.Rect("Mask", inner, size: V(200, 200));
        mask.SceneObject.AddComponent<RectMask>();
        var image = ui.Add<Image>("Image", mask, size: V(400, 100));
        image.color = new Color(1, 0, 0, 1);
        ui.Frame();

        var list = ui.Ui.BuildDrawList();
        var entry = Assert.Single(list.Entries);
        // The nested groups multiply: 0.5 * 0.5.
        Assert.Equal(0.25f, entry.Alpha, 4);
        // The mask is 200 units = 150 pixels square, centred on the 540x960 window.
        Assert.Equal(new RectF(195, 405, 150, 150), entry.Clip);

        var mesh = new UiMesh();
        Assert.True(mesh.Fill(entry));
        // The scale is 540 / 720 = 0.75 and Y runs downwards: 270 - 150 = 120 and 480 - 37.5 =
        // 442.5. The vertex lies outside the clip, as the mask leaves vertices alone.
        Assert.Equal(new Vector3(120, 442.5f, 0), mesh.Vertices[0].position); // top-left: (-200, 50) units
        // 255 * 0.25 = 63.75, rounded to 64.
        Assert.Equal(new Color32(255, 0, 0, 64), mesh.Vertices[0].color);
        Assert.Null(mesh.Texture); // drawn white
    }

    [Fact]
    public void Order_FollowsCanvasesThenHierarchy()
    {
        using var ui = new UiFixture();
        var back = ui.Add<Image>("Back");
        var overlay = ui.Rect("Overlay");
        var c = overlay.SceneObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = 10;
        var top = ui.Add<Image>("OnOverlay", overlay);
        var front = ui.Add<Image>("Front");
        ui.Frame();
        // The overlay precedes "Front" among the siblings, but its sorting order of 10 puts its
        // image last.
        Assert.Equal(new[] { back, front, top }, ui.Ui.BuildDrawList().Entries.Select(e => e.Graphic));
    }
}
