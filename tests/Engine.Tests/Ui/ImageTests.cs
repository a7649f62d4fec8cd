/*
 * Checks the geometry an Image generates for filled, sliced and aspect-preserving drawing. The
 * tests set up an image, ask for its mesh with GetMesh and compare positions, vertex counts or the
 * area and bounds that Cover measures. Coordinates are relative to the centre of the rectangle
 * with Y pointing up, so an image of 200 by 100 runs from (-100, -50) to (100, 50). GetMesh is
 * called again after each change and must reflect the new settings.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class ImageTests
{
    /// <summary>Area covered by a mesh's triangles, and the bounding box of its vertices.</summary>
    private static (float Area, RectF Bounds) Cover(VertexHelper vh)
    {
        float area = 0;
        // Three indices make a triangle, and half the cross product of two of its sides is its
        // area. The absolute value makes the winding irrelevant; overlapping triangles would count
        // twice. For (0, 0), (10, 0), (0, 10) it gives 100 / 2 = 50.
        for (var i = 0; i < vh.currentIndexCount; i += 3)
        {
            var a = vh.Vertices[vh.Indices[i]].position;
            var b = vh.Vertices[vh.Indices[i + 1]].position;
            var c = vh.Vertices[vh.Indices[i + 2]].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // Min throws on an empty sequence, so a mesh without vertices must not be passed in.
        var min = new Vector2(vh.Vertices.Min(v => v.position.X), vh.Vertices.Min(v => v.position.Y));
        var max = new Vector2(vh.Vertices.Max(v => v.position.X), vh.Vertices.Max(v => v.position.Y));
        return (area, RectF.FromMinMax(min, max));
    }

    private static Image Filled(UiFixture ui, Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var image = ui.Add<Image>("Bar", size: V(200, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        return image;
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the right or top edge. A vertical fill of 0.3 from
    /// the top takes 30 of the 100 units, so y runs from 20 to 50.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.5f, -100f, -50f, 0f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 50f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -100f, -50f, 100f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.3f, -100f, 20f, 100f, 50f)]
    public void LinearFill_CoversTheFilledPartFromTheOrigin(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiFixture();
        var (area, bounds) = Cover(Filled(ui, method, origin, amount).GetMesh());
        Assert.Equal(20000 * amount, area, 1);
        Assert.Equal(new RectF(x0, y0, x1 - x0, y1 - y0), bounds);
    }

    /// <summary>
    /// The amount is a share of the method's own sweep: 0.625 of 360 degrees is five eighths of a
    /// circle, while 0.5 of Radial90 is 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.625f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    public void RadialFill_OnASquare_CoversTheSweptShare(Image.FillMethod method, int origin, float amount)
    {
        using var ui = new UiFixture();
        // The helper makes a 200 by 100 image, on which equal angles do not cut equal areas, so it
        // is resized to a square. There an eighth of the circle is 50 x 50 / 2 = 1250, and five of
        // them give 6250.
        var image = Filled(ui, method, origin, amount);
        ((RectTransform)image.Transform).sizeDelta = V(100, 100);
        // On a square, sweeps in steps of an eighth of the circle cut the same share of the area.
        Assert.Equal(10000 * amount, Cover(image.GetMesh()).Area, 0);
    }

    [Fact]
    public void RadialFill_ClockwiseFromTop_CoversTheRightHalfAtHalf()
    {
        using var ui = new UiFixture();
        // Origin 2 is the top for a full-circle fill.
        var image = Filled(ui, Image.FillMethod.Radial360, 2, 0.5f);
        var (_, bounds) = Cover(image.GetMesh());
        Assert.Equal(0, bounds.X, 3);
        Assert.Equal(100, bounds.XMax, 3);
        image.fillClockwise = false;
        // Swept the other way, the same half lies on the left, so the bounds start at -100.
        Assert.Equal(-100, Cover(image.GetMesh()).Bounds.X, 3);
        image.fillAmount = 0;
        // An amount of zero yields no vertices at all, not flat triangles.
        Assert.Equal(0, image.GetMesh().currentVertCount);
    }

    [Fact]
    public void Sliced_KeepsBordersUnstretched()
    {
        using var ui = new UiFixture();
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.Whole(texture, new Vector4(10, 10, 10, 10));
        var image = ui.Add<Image>("Frame", size: V(300, 120));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        var mesh = image.GetMesh();
        // The borders cut the image into three columns by three rows, with four vertices of their
        // own for each piece.
        Assert.Equal(9 * 4, mesh.currentVertCount);
        // The top-left corner piece: 10 units with the sprite's corner texels (uv 0..1/3).
        var corner = mesh.Vertices.Take(4).ToArray();
        Assert.Equal(new Vector3(-150, 60, 0), corner[0].position);
        // Vertex 2 is the corner diagonally opposite vertex 0.
        Assert.Equal(new Vector3(-140, 50, 0), corner[2].position);
        Assert.Equal(new Vector2(0, 0), corner[0].uv0);
        Assert.Equal(1 / 3f, corner[2].uv0.X, 4);

        // Smaller than the borders: they shrink evenly.
        ((RectTransform)image.Transform).sizeDelta = V(10, 10);
        // Borders of 10 + 10 do not fit into 10 units, so each is halved to 5. The top-left piece
        // then runs from (-5, 5) to the centre.
        Assert.Equal(new Vector3(0, 0, 0), image.GetMesh().Vertices[2].position);

        image.fillCenter = false;
        ((RectTransform)image.Transform).sizeDelta = V(300, 120);
        // Without the centre, one of the nine pieces is dropped.
        Assert.Equal(8 * 4, image.GetMesh().currentVertCount);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInsideTheRectangle()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Icon", size: V(200, 100));
        image.sprite = Sprite.Whole(new Texture2D(64, 64));
        image.preserveAspect = true;
        // The square sprite is limited by the height of 100, so it becomes 100 by 100 and is
        // centred in the width of 200.
        Assert.Equal(new RectF(-50, -50, 100, 100), Cover(image.GetMesh()).Bounds);
        image.SetNativeSize();
        Assert.Equal(V(64, 64), ((RectTransform)image.Transform).rect.Size);
    }
}
