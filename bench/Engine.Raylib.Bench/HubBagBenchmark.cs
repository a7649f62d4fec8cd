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

    private readonly HeadlessHost host;
    private readonly RaylibUiRenderer renderer;
    private readonly RawTextures rawTextures = new();
    private readonly RawUi raw;

    public HubBagBenchmark()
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
        Toolkit.Frame();
        raw = new RawUi(UiSystem.Current, rawTextures);
        Console.WriteLine($"ui: the hub and the bag of {Stacks} stacks, {UiSystem.Current.BuildDrawList().Entries.Count} graphics, {raw.Count} raw draws");
    }

    public IWindowFrame Toolkit => new Side(this, toolkit: true);

    public IWindowFrame Raw => new Side(this, toolkit: false);

    private sealed class Side(HubBagBenchmark bench, bool toolkit) : IWindowFrame
    {
        public void Frame(Action? beforePresent = null)
        {
            if (toolkit)
            {
                bench.renderer.BeforeFrame(UiSystem.Current);
                bench.host.RunFrame();
            }
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            if (toolkit)
                bench.renderer.Draw(UiSystem.Current);
            else
                bench.raw.Draw();
            beforePresent?.Invoke();
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        raw.Dispose();
        renderer.Dispose();
        rawTextures.Dispose();
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        host.Dispose();
    }
}
