using Engine;
using Engine.Raylib.Ui;
using Engine.Ui;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>One pixel of a screenshot.</summary>
internal readonly record struct Px(byte R, byte G, byte B)
{
    public bool Near(int r, int g, int b, int tolerance) => Math.Abs(R - r) <= tolerance && Math.Abs(G - g) <= tolerance && Math.Abs(B - b) <= tolerance;

    public bool IsInk => R < 90 && G < 90 && B < 90;

    public bool IsParchment => R > 200 && G > 190 && B > 150;
}

/// <summary>
/// The UI of a headless runtime drawn in a real window for a few frames and read back: the last frame is saved as
/// a PNG under artifacts/screenshots/ and its pixels answered for checks.
/// </summary>
internal sealed class UiShot
{
    public const string ScreenshotFolder = "artifacts/screenshots";

    private readonly byte[] rgba;

    private UiShot(byte[] rgba, int width, int height, string file)
    {
        this.rgba = rgba;
        Width = width;
        Height = height;
        File = file;
    }

    public int Width { get; }
    public int Height { get; }
    public string File { get; }

    public Px this[int x, int y] => new(rgba[(y * Width + x) * 4], rgba[(y * Width + x) * 4 + 1], rgba[(y * Width + x) * 4 + 2]);

    public List<Px> In(RectF r)
    {
        var list = new List<Px>();
        for (var y = Math.Max(0, (int)MathF.Ceiling(r.Y)); y < Math.Min(Height, (int)r.YMax); y++)
            for (var x = Math.Max(0, (int)MathF.Ceiling(r.X)); x < Math.Min(Width, (int)r.XMax); x++)
                list.Add(this[x, y]);
        return list;
    }

    /// <summary>
    /// Opens a window, runs <paramref name="frames"/> frames of <paramref name="host"/> drawing its UI (calling
    /// <paramref name="beforeFrame"/> with the frame number first and <paramref name="afterDraw"/> with it and the renderer
    /// once the UI is drawn) and keeps the last.
    /// </summary>
    public static UiShot Draw(HeadlessHost host, string name, int width, int height, int frames = 3, Action<int>? beforeFrame = null, Action<int, RaylibUiRenderer>? afterDraw = null)
    {
        var ui = UiSystem.Current;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, name);
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            using var renderer = new RaylibUiRenderer();
            var pixels = Array.Empty<byte>();
            for (var frame = 0; frame < frames; frame++)
            {
                beforeFrame?.Invoke(frame);
                renderer.BeforeFrame(ui);
                host.RunFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(ui);
                afterDraw?.Invoke(frame, renderer);
                if (frame == frames - 1)
                {
                    var (rgba, w, h) = ScreenPixels.Read();
                    Assert.Equal((width, height), (w, h));
                    pixels = rgba;
                }
                Raylib_cs.Raylib.EndDrawing();
            }
            var file = Path.Combine(RepoRoot(), ScreenshotFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            System.IO.File.WriteAllBytes(file, PngEncoder.Encode(width, height, pixels));
            return new UiShot(pixels, width, height, file);
        }
        finally
        {
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>The pixels of a saved picture's rectangle that match.</summary>
    public static int Count(StbImageSharp.ImageResult image, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B), bool> match)
    {
        var count = 0;
        for (var y = y0; y < Math.Min(image.Height, y0 + height); y++)
            for (var x = x0; x < Math.Min(image.Width, x0 + width); x++)
            {
                var i = (y * image.Width + x) * 4;
                if (match((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    count++;
            }
        return count;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")))
                return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
