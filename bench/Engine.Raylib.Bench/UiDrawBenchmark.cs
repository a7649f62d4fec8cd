/*
 * Times two ways of putting the same UI picture on screen. Setup builds the scene on a headless
 * host, opens the window, draws one toolkit frame, then flattens the draw list into a list of
 * quads. The toolkit benchmark goes through the renderer on each call, while the raw one only
 * replays that stored list, so the cost of building it stays out of its timing.
 */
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
    /// <summary>
    /// Kept in draw-list order, because later quads paint over earlier ones.
    /// </summary>
    private readonly List<(RlTexture Texture, Rectangle Source, Rectangle Dest, RlColor Tint)> rawQuads = new();
    private readonly RawTextures rawTextures = new();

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
        // Must follow InitWindow: Raylib can create GPU resources only once the window's graphics
        // context exists.
        renderer = new RaylibUiRenderer();
        ToolkitFrame();
        BuildRawQuads(ui);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU resources go before CloseWindow, which destroys the context they belong to.
        renderer?.Dispose();
        rawTextures.Dispose();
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
    private void BuildRawQuads(UiSystem ui)
    {
        var mesh = new UiMesh();
        foreach (var entry in ui.BuildDrawList().Entries)
        {
            if (!mesh.Fill(entry))
                continue;
            var texture = rawTextures.Upload(mesh.Texture);
            // Four vertices make one quad, with opposite corners at i and i + 2; a trailing group
            // of fewer than four is dropped.
            for (var i = 0; i + 3 < mesh.Vertices.Count; i += 4)
            {
                var tl = mesh.Vertices[i];
                var br = mesh.Vertices[i + 2];
                // Scales normalised uv to texels: u from 0.25 to 0.5 on a 256-wide texture gives x
                // 64, width 64.
                var source = new Rectangle(tl.uv0.X * texture.Width, tl.uv0.Y * texture.Height, (br.uv0.X - tl.uv0.X) * texture.Width, (br.uv0.Y - tl.uv0.Y) * texture.Height);
                var dest = new Rectangle(tl.position.X, tl.position.Y, br.position.X - tl.position.X, br.position.Y - tl.position.Y);
                // The first corner's colour tints the whole quad.
                rawQuads.Add((texture, source, dest, new RlColor(tl.color.R, tl.color.G, tl.color.B, tl.color.A)));
            }
        }
    }
}
