using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The UI of one runtime: the screen size the canvases fit, the event system, and the two frame systems it
/// adds (pointer events, then layout after late update). Made on first use and dropped with its runtime.
/// Main thread only.
/// </summary>
public sealed class UiSystem
{
    private static UiSystem? current;
    private static EngineRuntime? owner;

    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = new();

    static UiSystem()
    {
        EngineRuntime.Resetting += () =>
        {
            current = null;
            owner = null;
        };
    }

    private UiSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        EventSystem = new EventSystem(this, runtime);
        runtime.AddSystem(FramePhase.PointerEvents, EventSystem.Process);
        runtime.AddSystem(FramePhase.Layout, UpdateLayout);
    }

    /// <summary>The UI of the running runtime.</summary>
    public static UiSystem Current
    {
        get
        {
            var rt = EngineRuntime.RequireCurrent();
            if (current == null || owner != rt)
            {
                owner = rt;
                current = new UiSystem(rt);
            }
            return current;
        }
    }

    internal static UiSystem? CurrentOrNull => EngineRuntime.Current == null ? null : Current;

    /// <summary>The window's drawable size in pixels; the window host sets it every frame. 720x1280 headless.</summary>
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    public EventSystem EventSystem { get; }

    internal EngineRuntime Runtime => runtime;

    internal IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Fits the root canvases to the screen and rebuilds every layout below them.</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in canvases.ToArray())
            if (canvas.isRootCanvas)
                canvas.FitToScreen();
        foreach (var canvas in canvases.ToArray())
            if (canvas.isRootCanvas && canvas.Transform is RectTransform rt)
                LayoutRebuilder.Rebuild(rt);
    }

    /// <summary>What the UI shows this frame, in draw order (back to front).</summary>
    public UiDrawList BuildDrawList() => UiDrawList.Build(this);
}
