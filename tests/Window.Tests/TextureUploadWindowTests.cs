using System.Numerics;
using Engine;
using Engine.Ui;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// A bundle's texture drawn in a real window gives up its CPU copy once it is on the GPU and still draws: in the
/// frames after, and through a new renderer (a window opened again), which reads the pixels again from the bundle.
/// </summary>
public sealed class TextureUploadWindowTests : IDisposable
{
    private const int Size = 64;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void ABundleTextureStillDrawsAfterItsPixelsWereDropped()
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = temp["packaged"], PersistentDataPath = temp["data"] });
        // Left half red, right half blue.
        var pixels = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            var left = i % Size < Size / 2;
            pixels[i * 4] = left ? (byte)255 : (byte)0;
            pixels[i * 4 + 2] = left ? (byte)0 : (byte)255;
            pixels[i * 4 + 3] = 255;
        }
        var path = Path.Combine(temp["packaged"], "ui/halves.bundle.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new BundleWriter("ui/halves.bundle.bytes").Add("Assets/UI/Halves/halves.png", BundleEntryKind.Image, PngEncoder.Encode(Size, Size, pixels)).Write(path);
        var bundle = Bundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset<Sprite>("Assets/UI/Halves/halves.png")!;

        var canvas = SceneObject.Create("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var rect = (RectTransform)SceneObject.Create("image", typeof(RectTransform), canvas.Transform).Transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.SceneObject.AddComponent<Image>().sprite = sprite;

        for (var opened = 0; opened < 2; opened++)
        {
            var shot = UiShot.Draw(host, $"texture-upload-{opened}.png", Size, Size, frames: 4);
            Assert.False(sprite.Texture.HoldsPixels, "the CPU copy is held beside the GPU's");
            AssertHalves(shot.In(new RectF(4, 4, Size / 2 - 8, Size - 8)), red: true);
            AssertHalves(shot.In(new RectF(Size / 2 + 4, 4, Size / 2 - 8, Size - 8)), red: false);
        }
        Assert.Equal(pixels, sprite.Texture.Pixels);
    }

    private static void AssertHalves(List<Px> area, bool red)
    {
        Assert.NotEmpty(area);
        Assert.All(area, p => Assert.True(red ? p.R > 200 && p.B < 50 : p.B > 200 && p.R < 50, (red ? "red" : "blue") + " expected: " + p));
    }
}
