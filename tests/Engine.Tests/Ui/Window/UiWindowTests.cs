/*
 * Draws UI scenes through RaylibUiRenderer into a real raylib window and judges them by the pixels
 * read back. Each test builds its objects under a HeadlessHost, opens the window, then runs frames
 * in one fixed order: BeforeFrame, the host's frame, BeginDrawing, clear, Draw, EndDrawing, with
 * any read of the screen just before EndDrawing. The bytes read become a Shot, whose pixels are
 * counted or compared inside rectangles from UiDrawList.ScreenBounds, so picture and layout are
 * checked against each other. The window is process-wide raylib state, so each test closes it in a
 * finally block.
 */
using System.Numerics;
using Engine.Raylib.Ui;
using Engine.Ui;
using Raylib_cs;
using Image = Engine.Ui.Image;
using Material = Engine.Ui.Material;
using Color = Engine.Color;
using RectF = Engine.RectF;

namespace Engine.Tests.Ui;

/// <summary>
/// Draws the UI test scene in a real window (on the X display; skipped without one) and checks the picture: the Chinese title has glyph
/// pixels, the bar is filled to half, the list is clipped by its mask.
/// </summary>
public class UiWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly record struct Px(byte R, byte G, byte B);

    /// <summary>
    /// Rows follow each other without padding, four bytes to a pixel; the fourth is never read.
    /// With a width of 540, pixel (5, 5) starts at byte (5 * 540 + 5) * 4 = 10820. The width given
    /// must be that of the picture, or rows shear.
    /// </summary>
    private sealed class Shot(byte[] rgba, int width)
    {
        public Px this[int x, int y] => new(rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);

        /// <summary>How many pixels in a screen rectangle satisfy the test.</summary>
        public int Count(RectF r, Func<Px, bool> test)
        {
            // The start is rounded up and the end is cut down and exclusive, so a pixel partly
            // outside the rectangle is not counted: X from 10.3 to 14.8 visits 11, 12 and 13. An
            // empty rectangle gives 0.
            var n = 0;
            for (var y = (int)MathF.Ceiling(r.Y); y < (int)r.YMax; y++)
                for (var x = (int)MathF.Ceiling(r.X); x < (int)r.XMax; x++)
                    n += test(this[x, y]) ? 1 : 0;
            return n;
        }
    }

    /// <summary>
    /// Each channel is compared on its own and the tolerance is inclusive: against a red of 0x20
    /// the default accepts 8 to 56.
    /// </summary>
    private static bool Near(Px c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>
    /// Hands the tangent through unchanged, so what the mesh effect wrote on the vertices reaches
    /// the fragment stage.
    /// </summary>
    private const string TangentVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec4 fragTangent;
        void main() { fragTangent = vertexTangent; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Shows the tangent as a colour multiplied by the uniform, so one pixel proves that both
    /// arrived: if either were missing or zero, the expected colour could not come out.
    /// </summary>
    private const string TangentFragment = """
        #version 330
        in vec4 fragTangent;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragTangent.xyz, 1.0) * _Tint; }
        """;

    /// <summary>Writes a marker into every vertex's tangent, as an outline effect writes the glyph's rectangle.</summary>
    private sealed class TangentMark : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // The vertex is a copy: it is filled from the mesh, changed and written back,
                // which keeps its position, colour and texture coordinates as they were.
                var v = default(UIVertex);
                vh.PopulateUIVertex(ref v, i);
                v.tangent = new System.Numerics.Vector4(1, 1, 0, 1);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [DisplayFact]
    public void TestScene_IsDrawn_WithCjkGlyphsHalfBarAndClippedList()
    {
        using var host = new HeadlessHost();
        var ui = UiSystem.Current;
        var scene = UiTestScene.Instantiate();
        // A graphic with a shader of its own that shows the tangent its mesh effect wrote, times a uniform.
        var shadedRect = (RectTransform)SceneObject.Create("Shaded", typeof(RectTransform), scene.Transform).Transform;
        // Both anchors sit on one point, so sizeDelta is the size itself, 50 by 50, and does not
        // stretch with the parent.
        shadedRect.anchorMin = shadedRect.anchorMax = Vector2.Zero;
        shadedRect.sizeDelta = new Vector2(50, 50);
        shadedRect.anchoredPosition = new Vector2(30, 60);
        var shaded = shadedRect.SceneObject.AddComponent<Image>();
        var material = new Material(new Engine.Ui.Shader("test/tangent", TangentVertex, TangentFragment));
        material.SetColor("_Tint", new Color(1, 0.5f, 1));
        shaded.material = material;
        shaded.AddComponent<TangentMark>();

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "ui window test");
        Shot shot;
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            // Declared inside the try, so it is disposed before the finally block closes the
            // window it draws into.
            using var renderer = new RaylibUiRenderer();
            var pixels = Array.Empty<byte>();
            // Two whole frames run before the one that is judged; pixels stays empty until the
            // third.
            for (var frame = 0; frame < 3; frame++)
            {
                renderer.BeforeFrame(ui);
                host.RunFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(ui);
                if (frame == 2)
                {
                    // Read before EndDrawing, which swaps the buffers: after it the picture just
                    // drawn need not be in the buffer being read.
                    var (rgba, w, h) = ScreenPixels.Read();
                    Assert.Equal((Width, Height), (w, h));
                    pixels = rgba;
                    Raylib_cs.Raylib.TakeScreenshot("ui-window-test.png");
                }
                Raylib_cs.Raylib.EndDrawing();
            }
            Assert.True(renderer.LastGraphicCount > 20);
            shot = new Shot(pixels, Width);
        }
        finally
        {
            // When the window never opened, the assertion above has thrown and there is nothing to
            // close.
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }

        // From here on the checks need no window: the shot is a copy in memory, and the scene
        // lives on with the host until the method ends.
        var canvas = scene.GetComponent<Canvas>()!;
        RectF Bounds(string path) => UiDrawList.ScreenBounds((RectTransform)scene.Transform.Find(path)!, canvas);

        // The background shows where nothing else is.
        Assert.True(Near(shot[5, 5], 0x1a, 0x22, 0x33, 4));

        // Title: white glyph pixels, and the characters do not all look alike (no boxes).
        var title = scene.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        // Asking for three high channels leaves out the dark background and the dimmer edge pixels
        // of the glyphs.
        var ink = shot.Count(Bounds("Title"), c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(ink > 400, $"title ink {ink}");
        var glyphs = title.GetMesh();
        // A glyph is a quad of four vertices, and vertices 0 and 2 of it are opposite corners:
        // glyph 3 takes vertices 12 and 14. Eight glyphs therefore mean 32 vertices.
        var cells = Enumerable.Range(0, glyphs.currentVertCount / 4).Select(q =>
        {
            // The vertex goes from the text's local space to the world and then to the screen.
            // FromMinMax needs the upper left corner first; swapped corners would give an empty
            // rectangle and an ink count of 0.
            var tl = canvas.WorldToScreen(title.Transform.TransformPoint(glyphs.Vertices[q * 4].position));
            var br = canvas.WorldToScreen(title.Transform.TransformPoint(glyphs.Vertices[q * 4 + 2].position));
            return shot.Count(RectF.FromMinMax(tl, br), c => c.R > 200);
        }).ToList();
        Assert.Equal(8, cells.Count);
        Assert.All(cells, n => Assert.True(n > 20, "every glyph has ink"));
        // Missing characters drawn as the same box would have nearly equal ink. Counts are
        // compared, not shapes, so different glyphs may tie by chance, and six distinct values
        // among eight are enough.
        Assert.True(cells.Distinct().Count() >= 6, "glyphs differ: " + string.Join(",", cells));

        // Rich text: the run in red is drawn red, the rest white.
        var rich = Bounds("Rich");
        // The two counts use thresholds that exclude each other on green and blue, so no pixel
        // serves both runs.
        Assert.True(shot.Count(rich, c => c.R > 200 && c.G < 120 && c.B < 120) > 100);
        Assert.True(shot.Count(rich, c => c.R > 200 && c.G > 200 && c.B > 200) > 100);

        // The bar: green over the left half of its rectangle, black over the right half.
        var bar = Bounds("Bar");
        // One row through the middle stands for the whole bar. Its green pixels divided by the
        // width give the fill: for a bar 200 wide, 94 to 106 green pixels pass.
        var row = (int)bar.Center.Y;
        var green = 0;
        for (var x = (int)MathF.Ceiling(bar.X); x < (int)bar.XMax; x++)
            green += shot[x, row].G > 180 && shot[x, row].R < 80 ? 1 : 0;
        Assert.InRange(green / bar.Width, 0.47f, 0.53f);
        // The samples lie at a quarter and three quarters, well away from the edge of the fill at
        // one half, where a blended pixel could fall.
        Assert.True(Near(shot[(int)(bar.X + bar.Width * 0.25f), row], 0x20, 0xe0, 0x40));
        Assert.True(Near(shot[(int)(bar.X + bar.Width * 0.75f), row], 0, 0, 0, 4));

        // The sliced frame keeps its light border and dark centre.
        var frameBox = Bounds("Frame");
        // Three pixels in from the left edge is still inside the border; the centre is in the
        // stretched middle piece.
        Assert.True(Near(shot[(int)frameBox.X + 3, (int)frameBox.Center.Y], 191, 191, 255));
        Assert.True(Near(shot[(int)frameBox.Center.X, (int)frameBox.Center.Y], 64, 64, 97));

        // The list: rows show inside the viewport, nothing of them below it though the content goes on.
        var view = Bounds("Scroll View");
        var content = Bounds("Scroll View/Content");
        // Without content reaching well past the viewport, finding no row colour below it would
        // prove nothing about the mask.
        Assert.True(content.YMax > view.YMax + 100, "the content runs past the viewport");
        var inside = shot.Count(view, c => Near(c, 0xe0, 0xa0, 0x30));
        Assert.True(inside > view.Width * view.Height * 0.5f, $"rows inside {inside}");
        // Starts 2 pixels under the viewport to miss its edge, and ends at the content's end or
        // the window's bottom, whichever comes first, so no pixel outside the picture is read. A
        // viewport ending at 700 with content to 1000 gives 702 to 960.
        var below = new RectF(view.X, view.YMax + 2, view.Width, Math.Min(content.YMax, Height) - view.YMax - 2);
        Assert.Equal(0, shot.Count(below, c => Near(c, 0xe0, 0xa0, 0x30)));

        // The shader got the tangent and the uniform.
        var shadedBox = Bounds("Shaded");
        // The tangent (1, 1, 0) times the tint (1, 0.5, 1) is (1, 0.5, 0), or about 255, 128, 0 in
        // bytes.
        Assert.True(Near(shot[(int)shadedBox.Center.X, (int)shadedBox.Center.Y], 255, 128, 0, 6), $"shaded {shot[(int)shadedBox.Center.X, (int)shadedBox.Center.Y]}");
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        // The input field shows its text in dark glyphs on white.
        Assert.True(shot.Count(Bounds("Account"), c => c.R < 60 && c.G < 60) > 100);
    }

    [DisplayFact]
    public void QuietFrames_DrawTheKeptArrays_AndEveryChangeShowsInTheNextPicture()
    {
        using var host = new HeadlessHost();
        var ui = UiSystem.Current;
        var scene = UiTestScene.Instantiate();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "ui window test");
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            using var renderer = new RaylibUiRenderer();
            // Runs one full frame. Without the read no Shot or pixel array is made, so the
            // allocation measurement sees the drawing and not the test's own buffers.
            Shot? Draw(bool read)
            {
                renderer.BeforeFrame(ui);
                host.RunFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(ui);
                var shot = read ? new Shot(ScreenPixels.Read().Rgba, Width) : null;
                Raylib_cs.Raylib.EndDrawing();
                return shot;
            }
            Shot Frame() => Draw(read: true)!;
            // Two frames go by before the write counter is noted, so that the first building of
            // the arrays is not taken for a change.
            Frame();
            Frame();
            var canvas = scene.GetComponent<Canvas>()!;
            RectF Bounds(string path) => UiDrawList.ScreenBounds((RectTransform)scene.Transform.Find(path)!, canvas);
            var bar = Bounds("Bar");
            // Reads along the bar's middle row at a share of its width. The rectangle is taken
            // once, which holds because the bar itself is not moved in this test.
            Px BarAt(Shot s, float share) => s[(int)(bar.X + bar.Width * share), (int)bar.Center.Y];

            // Nothing changes: the arrays are drawn as they were, and drawing allocates nothing.
            var writes = renderer.BatchWrites;
            // A managed object takes more than 8 bytes, so even one small allocation in each frame
            // goes over the limit.
            var perFrame = ThreadAllocations.PerCall(() => Draw(read: false), 30);
            Assert.True(perFrame < 8, $"a quiet frame allocated {perFrame:0.0} bytes");
            Assert.Equal(writes, renderer.BatchWrites);
            // The counter alone could stay still over a blank picture, so the kept arrays are also
            // checked by what they show: the right half is still black.
            var quiet = Frame();
            Assert.True(Near(BarAt(quiet, 0.75f), 0, 0, 0, 4));

            // A fill, a colour, a hidden graphic and a moved mask each show at the next frame.
            var fill = scene.Transform.Find("Bar")!.SceneObject.GetComponentsInChildren<Image>().First(i => i.type == Image.Type.Filled);
            // The sample at three quarters was black at half fill and must now be green, which
            // arrays kept from the frame before could not show.
            fill.fillAmount = 1;
            var filled = Frame();
            Assert.True(Near(BarAt(filled, 0.75f), 0x20, 0xe0, 0x40), $"bar at 3/4 {BarAt(filled, 0.75f)}");
            fill.color = new Color(0, 0, 1);
            Assert.True(Near(BarAt(Frame(), 0.75f), 0, 0, 255, 30));
            // Only the absence of blue is asked for, since what shows now is whatever lies behind
            // the fill.
            fill.SceneObject.SetActive(false);
            Assert.False(Near(BarAt(Frame(), 0.75f), 0, 0, 255, 30));
            // The list moved right: its mask moves with it, and its left edge shows no rows any more.
            var view = Bounds("Scroll View");
            var list = (RectTransform)scene.Transform.Find("Scroll View")!;
            list.anchoredPosition += new Vector2(80, 0);
            var moved = Frame();
            var nowAt = Bounds("Scroll View");
            Assert.True(nowAt.X > view.X + 40, $"moved from {view} to {nowAt}");
            // This strip was inside the old viewport and is outside the new one. Rows left in it
            // would mean that the mask or the rows stayed behind; it ends a pixel short of the new
            // edge.
            Assert.Equal(0, moved.Count(new RectF(view.X, view.Y, nowAt.X - view.X - 1, view.Height), c => Near(c, 0xe0, 0xa0, 0x30)));
            var inside = moved.Count(nowAt, c => Near(c, 0xe0, 0xa0, 0x30));
            Assert.True(inside > nowAt.Width * nowAt.Height * 0.5f, $"rows inside {inside} of {nowAt}");
            // Shows that the counter does rise on changes, without which its standing still above
            // would mean nothing.
            Assert.True(renderer.BatchWrites > writes);
        }
        finally
        {
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void AUiUnderAPlainTransform_IsDrawnWhereItIs_AfterThatTransformMoves()
    {
        using var host = new HeadlessHost();
        var ui = UiSystem.Current;
        // A plain transform tells nothing when it moves: what is under it is placed anew at every draw.
        var holder = new SceneObject("Holder");
        var canvasObj = SceneObject.Create("Canvas", typeof(RectTransform), holder.Transform);
        canvasObj.AddComponent<Canvas>();
        var box = (RectTransform)SceneObject.Create("Box", typeof(RectTransform), canvasObj.Transform).Transform;
        box.sizeDelta = new Vector2(60, 60);
        box.SceneObject.AddComponent<Image>().color = new Color(1, 0, 0);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "ui window test");
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            using var renderer = new RaylibUiRenderer();
            Shot Frame()
            {
                renderer.BeforeFrame(ui);
                host.RunFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(ui);
                var shot = new Shot(ScreenPixels.Read().Rgba, Width);
                Raylib_cs.Raylib.EndDrawing();
                return shot;
            }
            var red = new RectF(0, 0, Width, Height);
            // A frame is drawn before the box's bounds are taken.
            Frame();
            var at = UiDrawList.ScreenBounds(box, canvasObj.GetComponent<Canvas>()!);
            // Nine tenths of the area leaves room for edge pixels: a box of 60 by 60 pixels needs
            // more than 3240 red ones.
            Assert.True(Frame().Count(at, c => Near(c, 255, 0, 0)) > at.Width * at.Height * 0.9f);

            // Only the plain parent moves, and by more than the box's width of 60, so the old and
            // the new place do not overlap and the old one must be empty.
            holder.Transform.LocalPosition = new Vector3(200, 0, 0);
            var moved = Frame();
            Assert.Equal(0, moved.Count(at, c => Near(c, 255, 0, 0)));
            // Counts over the whole window: the box must still be drawn in full somewhere, not
            // merely be gone from its old place.
            Assert.True(moved.Count(red, c => Near(c, 255, 0, 0)) > at.Width * at.Height * 0.9f);
        }
        finally
        {
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }
    }
}
