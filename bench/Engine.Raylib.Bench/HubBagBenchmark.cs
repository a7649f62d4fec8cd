using System.Numerics;
using Engine.Raylib.Ui;
using Engine.Ui;
using Hotfix;
using OrvGame.Bench.Screens;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Bench;

/// <summary>
/// The hub with the bag of <see cref="Stacks"/> stacks open over it, from the packed templates and the sample
/// tables with the shipped shaders, at the game's 540x960: a whole quiet frame of the UI toolkit (the runtime's
/// frame with its layout and pointer pass, then the draw) against the same quads, masks and shader meshes drawn by
/// raw Raylib calls.
/// </summary>
public sealed class HubBagBenchmark : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const int Stacks = 150;

    /// <summary>The frames of a changing frame's cycle: the bag a row further each frame, a stack's count another.</summary>
    public const int Steps = 8;

    private readonly HeadlessHost host;
    private readonly RaylibUiRenderer renderer;
    private readonly RawTextures rawTextures = new();
    private readonly RawUi raw;
    private readonly RawUi[] rawSteps = Array.Empty<RawUi>();
    private readonly Action<int>? change;
    private int toolkitStep;
    private int rawStep;

    /// <param name="changing">
    /// Each frame the bag scrolls a row and a stack's count changes (a cycle of <see cref="Steps"/> pictures), the raw
    /// side drawing the same pictures, each made once; else a quiet frame.
    /// </param>
    public HubBagBenchmark(bool changing = false)
    {
        (host, var ui, _) = PackedGame.Start(Stacks, shaders: true);
        UiSystem.Current.ScreenSize = new Vector2(Width, Height);
        ui.OpenUISync(UIPanelID.uiMainPanel, null);
        var bag = (PackagePanel)ui.OpenUISync(UIPanelID.uiPackagePanel, null)!;
        bag.OnTabClick(BagTabType.Tab3);
        // Past the panels' opening animations.
        host.RunFrames(120);
        if (bag.Content!.Transform.ChildCount < Stacks)
            throw new InvalidOperationException("the bag drew " + bag.Content.Transform.ChildCount + " cells, not " + Stacks);

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "ui benchmark");
        renderer = new RaylibUiRenderer();
        if (changing)
        {
            var content = (RectTransform)bag.Content.Transform;
            var cell = (RectTransform)content.GetChild(0);
            var row = cell.rect.Height;
            var start = content.anchoredPosition;
            var count = cell.SceneObject.GetComponentInChildren<Text>() ?? throw new InvalidOperationException("a bag cell without a count");
            // Made once: a frame's change makes no string of the benchmark's own.
            var counts = Enumerable.Range(0, Steps).Select(i => (100 + i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            change = step =>
            {
                content.anchoredPosition = start + new Vector2(0, row * step);
                count.text = counts[step];
            };
            // Each picture drawn once by the toolkit first, so the font has every glyph before the raw side takes
            // its textures.
            for (var step = 0; step < Steps; step++)
            {
                change(step);
                DrawToolkit();
            }
            rawSteps = new RawUi[Steps];
            for (var step = 0; step < Steps; step++)
            {
                change(step);
                DrawToolkit();
                rawSteps[step] = new RawUi(UiSystem.Current, rawTextures);
            }
        }
        Toolkit.Frame();
        // Both sides start the cycle together.
        toolkitStep = 0;
        raw = new RawUi(UiSystem.Current, rawTextures);
        Console.WriteLine($"ui: the hub and the bag of {Stacks} stacks, {UiSystem.Current.BuildDrawList().Entries.Count} graphics, {raw.Count} raw draws");
    }

    private void DrawToolkit()
    {
        renderer.BeforeFrame(UiSystem.Current);
        host.RunFrame();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        renderer.Draw(UiSystem.Current);
        Raylib_cs.Raylib.EndDrawing();
    }

    public IWindowFrame Toolkit => new Side(this, toolkit: true);

    public IWindowFrame Raw => new Side(this, toolkit: false);

    private sealed class Side(HubBagBenchmark bench, bool toolkit) : IWindowFrame
    {
        public void Frame(Action? beforePresent = null)
        {
            if (toolkit)
            {
                if (bench.change is { } change)
                {
                    change(bench.toolkitStep);
                    bench.toolkitStep = (bench.toolkitStep + 1) % Steps;
                }
                bench.renderer.BeforeFrame(UiSystem.Current);
                bench.host.RunFrame();
            }
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            if (toolkit)
                bench.renderer.Draw(UiSystem.Current);
            else if (bench.rawSteps.Length > 0)
            {
                // Both sides step alike (the rounds run each as often), so each draws the same picture.
                bench.rawSteps[bench.rawStep].Draw();
                bench.rawStep = (bench.rawStep + 1) % Steps;
            }
            else
                bench.raw.Draw();
            beforePresent?.Invoke();
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        raw.Dispose();
        foreach (var step in rawSteps)
            step.Dispose();
        renderer.Dispose();
        rawTextures.Dispose();
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        host.Dispose();
    }
}
