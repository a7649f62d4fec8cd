/*
 * Packs small generated pictures into a bundle, shows them as sprites on canvases and follows
 * where their pixels are held while UiShot draws: in the texture, on the GPU or only in the
 * bundle. One test draws the same sprite through two windows in turn; the other hides and shows a
 * screen within one window, acting before chosen frames and checking after them. HoldsPixels is
 * checked before Pixels is read, because reading them fetches the dropped copy again. Both judge
 * the result by the pixels on the screen as well as by the texture's state.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// A bundle's texture drawn in a real window gives up its CPU copy once it is on the GPU and still draws: in the
/// frames after, and through a new renderer (a window opened again), which reads the pixels again from the bundle.
/// A screen left before an unload of unused assets gives its textures' GPU copies back and, opened again, draws the
/// same from its bundle.
/// </summary>
public sealed class TextureUploadWindowTests : IDisposable
{
    private const int Size = 64;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void ABundleTextureStillDrawsAfterItsPixelsWereDropped()
    {
        // Declared with using, so the host is gone before Dispose removes the folder its bundle
        // lies in.
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = temp["packaged"], PersistentDataPath = temp["data"] });
        // Columns 0 to 31 are red and 32 to 63 blue, so a lost, blank or mirrored texture shows.
        var pixels = Pixels(x => x < Size / 2 ? (255, 0, 0) : (0, 0, 255));
        var path = Path.Combine(temp["packaged"], "ui/halves.bundle.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new BundleWriter("ui/halves.bundle.bytes").Add("Assets/UI/Halves/halves.png", BundleEntryKind.Image, PngEncoder.Encode(Size, Size, pixels)).Write(path);
        var bundle = Bundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset<Sprite>("Assets/UI/Halves/halves.png")!;

        var canvas = SceneObject.Create("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var rect = (RectTransform)SceneObject.Create("image", typeof(RectTransform), canvas.Transform).Transform;
        // Anchors from corner to corner with no extra size stretch the image over the whole
        // window, which is as large as the texture.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.SceneObject.AddComponent<Image>().sprite = sprite;

        // Each pass opens a new window with a new renderer, so nothing uploaded in the first is
        // left for the second, which starts with the CPU copy already dropped.
        for (var opened = 0; opened < 2; opened++)
        {
            var shot = UiShot.Draw(host, $"texture-upload-{opened}.png", Size, Size, frames: 4);
            Assert.False(sprite.Texture.HoldsPixels, "the CPU copy is held beside the GPU's");
            // Keeps four pixels away from the window's edges and from the seam, where colours
            // could blend: columns 4 to 28 here and 36 to 60 below.
            AssertHalves(shot.In(new RectF(4, 4, Size / 2 - 8, Size - 8)), red: true);
            AssertHalves(shot.In(new RectF(Size / 2 + 4, 4, Size / 2 - 8, Size - 8)), red: false);
        }
        Assert.Equal(pixels, sprite.Texture.Pixels);
    }

    [DisplayFact]
    public void AScreenLeftGivesItsTexturesBackAndDrawsTheSameWhenOpenedAgain()
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = temp["packaged"], PersistentDataPath = temp["data"] });
        var halves = Pixels(x => x < Size / 2 ? (255, 0, 0) : (0, 0, 255));
        var green = Pixels(_ => (0, 255, 0));
        var path = Path.Combine(temp["packaged"], "ui/screens.bundle.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new BundleWriter("ui/screens.bundle.bytes")
            .Add("Assets/UI/Login/halves.png", BundleEntryKind.Image, PngEncoder.Encode(Size, Size, halves))
            .Add("Assets/UI/Main/green.png", BundleEntryKind.Image, PngEncoder.Encode(Size, Size, green))
            .Write(path);
        var bundle = Bundle.LoadFromFile(path)!;
        // The two screens share one window of 128 by 64: this one fills the left half, the other
        // the right half from 0.5 on.
        var left = Screen("login", bundle.LoadAsset<Sprite>("Assets/UI/Login/halves.png")!, 0f);
        var stays = Screen("main", bundle.LoadAsset<Sprite>("Assets/UI/Main/green.png")!, 0.5f);

        byte[]? before = null, after = null;
        // Frames 0 and 1 draw both screens, the left one is hidden from frame 2 and back from
        // frame 5, and frame 6 is compared with frame 1.
        UiShot.Draw(host, "texture-screen-left.png", Size * 2, Size, frames: 7, beforeFrame: frame =>
        {
            if (frame == 2)
            {
                // Hidden first, then unloaded: a texture still shown counts as used and would
                // stay.
                left.Screen.SetActive(false);
                SceneManager.UnloadUnusedAssets();
            }
            if (frame == 5)
                left.Screen.SetActive(true);
        }, afterDraw: (frame, renderer) =>
        {
            var textures = renderer.Textures;
            if (frame == 1)
            {
                // Read inside the draw callback, before the frame ends, while the finished picture
                // is still in the buffer.
                before = Engine.Raylib.Ui.ScreenPixels.Read().Rgba;
                Assert.True(textures.Holds(left.Texture) && textures.Holds(stays.Texture));
            }
            // Leaves two frames after the unload for the renderer to let go of the texture.
            if (frame == 4)
            {
                Assert.False(textures.Holds(left.Texture), "the left screen's texture is still on the GPU");
                Assert.True(textures.Holds(stays.Texture), "a texture still drawn left the GPU");
                Assert.False(left.Texture.HoldsPixels, "the texture given back holds its pixels instead");
            }
            if (frame == 6)
            {
                after = Engine.Raylib.Ui.ScreenPixels.Read().Rgba;
                Assert.True(textures.Holds(left.Texture));
            }
        });
        Assert.NotNull(before);
        // Compares the whole window byte for byte, so the screen that stayed must not have changed
        // either.
        Assert.True(before.AsSpan().SequenceEqual(after), "the screen opened again draws otherwise");
        Assert.False(left.Texture.HoldsPixels, "the CPU copy is held beside the GPU's");
        Assert.Equal(halves, left.Texture.Pixels);

        // Returns the canvas, for hiding and showing, and the texture, whose state the callbacks
        // check.
        static (SceneObject Screen, Texture2D Texture) Screen(string name, Sprite sprite, float x)
        {
            var canvas = SceneObject.Create(name, typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var rect = (RectTransform)SceneObject.Create("image", typeof(RectTransform), canvas.Transform).Transform;
            rect.anchorMin = new Vector2(x, 0);
            rect.anchorMax = new Vector2(x + 0.5f, 1);
            rect.sizeDelta = Vector2.Zero;
            rect.SceneObject.AddComponent<Image>().sprite = sprite;
            return (canvas, sprite.Texture);
        }
    }

    /// <summary>An opaque square whose colour is a function of the column.</summary>
    private static byte[] Pixels(Func<int, (int R, int G, int B)> column)
    {
        // Four bytes a pixel, row by row. Index 65 is column 1 of the second row and fills bytes
        // 260 to 263.
        var pixels = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            var (r, g, b) = column(i % Size);
            pixels[i * 4] = (byte)r;
            pixels[i * 4 + 1] = (byte)g;
            pixels[i * 4 + 2] = (byte)b;
            pixels[i * 4 + 3] = 255;
        }
        return pixels;
    }

    private static void AssertHalves(List<Px> area, bool red)
    {
        // Assert.All passes on an empty list, so an area outside the picture has to fail here.
        Assert.NotEmpty(area);
        Assert.All(area, p => Assert.True(red ? p.R > 200 && p.B < 50 : p.B > 200 && p.R < 50, (red ? "red" : "blue") + " expected: " + p));
    }
}
