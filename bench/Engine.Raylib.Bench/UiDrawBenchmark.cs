using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Raylib.Ui;
using Engine.Tests.Ui;
using Engine.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Bench;

/// <summary>
/// One window frame of the UI test scene repeated <see cref="Copies"/> times, drawn by the UI toolkit, against
/// the same quads and glyphs drawn by raw Raylib calls (one textured rectangle each). Needs a display: run it
/// under xvfb-run.
/// </summary>
public class UiDrawBenchmark
{
    public const int Copies = 50;

    private HeadlessHost? host;
    private RaylibUiRenderer? renderer;
    private readonly List<(RlTexture Texture, Rectangle Source, Rectangle Dest, RlColor Tint)> rawQuads = new();
    private readonly List<RlTexture> rawTextures = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var ui = UiSystem.Current;
        ui.ScreenSize = new Vector2(540, 960);
        for (var i = 0; i < Copies; i++)
            UiTestScene.Instantiate();
        host.RunFrames(2);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "ui draw benchmark");
        renderer = new RaylibUiRenderer();
        ToolkitFrame();
        BuildRawQuads(ui);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer?.Dispose();
        foreach (var t in rawTextures)
            Raylib_cs.Raylib.UnloadTexture(t);
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        foreach (var q in rawQuads)
            Raylib_cs.Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0, q.Tint);
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void ToolkitFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        renderer!.Draw(UiSystem.Current);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The toolkit's quads as plain textured rectangles: same textures, texels, places and colours.</summary>
    private unsafe void BuildRawQuads(UiSystem ui)
    {
        var uploaded = new Dictionary<Engine.Texture2D, RlTexture>(ReferenceEqualityComparer.Instance);
        RlTexture Upload(Engine.Texture2D? t)
        {
            t ??= UiGraphics.White;
            if (uploaded.TryGetValue(t, out var gpu))
                return gpu;
            fixed (byte* p = t.Pixels)
                gpu = Raylib_cs.Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            rawTextures.Add(gpu);
            return uploaded[t] = gpu;
        }
        var mesh = new UiMesh();
        foreach (var entry in ui.BuildDrawList().Entries)
        {
            if (!mesh.Fill(entry))
                continue;
            var texture = Upload(mesh.Texture);
            for (var i = 0; i + 3 < mesh.Vertices.Count; i += 4)
            {
                var tl = mesh.Vertices[i];
                var br = mesh.Vertices[i + 2];
                var source = new Rectangle(tl.uv0.X * texture.Width, tl.uv0.Y * texture.Height, (br.uv0.X - tl.uv0.X) * texture.Width, (br.uv0.Y - tl.uv0.Y) * texture.Height);
                var dest = new Rectangle(tl.position.X, tl.position.Y, br.position.X - tl.position.X, br.position.Y - tl.position.Y);
                rawQuads.Add((texture, source, dest, new RlColor(tl.color.R, tl.color.G, tl.color.B, tl.color.A)));
            }
        }
    }
}
