using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The UI of one runtime: the screen size the canvases fit, the event system, and the two frame systems it
/// adds (pointer events, then layout after late update). Made on first use and dropped with its runtime.
/// A frame costs what changed in it: the UI's components report their changes here (see <see cref="Changes"/>),
/// layout runs only below what was marked, and the draw list is built again only after a change of structure.
/// Main thread only.
/// </summary>
public sealed partial class UiSystem
{
    private static UiSystem? current;
    private static EngineRuntime? owner;

    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly UiDrawList drawList = new();
    private Vector2 screenSize = new(720, 1280);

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

    /// <summary>The UI of the running runtime if it has been made; changes reported before that have nobody to tell.</summary>
    internal static UiSystem? Made => current != null && owner == EngineRuntime.Current ? current : null;

    /// <summary>The window's drawable size in pixels; the window host sets it every frame. 720x1280 headless.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (screenSize == value)
                return;
            screenSize = value;
            Changes.Geometry++;
        }
    }

    public EventSystem EventSystem { get; }

    internal EngineRuntime Runtime => runtime;

    internal IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Fits the root canvases to the screen and rebuilds the layouts below what changed since the last pass (every
    /// layout of a canvas the first time it shows).
    /// </summary>
    public void UpdateLayout()
    {
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas)
                canvases[i].FitToScreen();
        Layout.Run();
    }

    /// <summary>
    /// What the UI shows now, in draw order (back to front). The list is kept and built again only once the UI's
    /// structure changed (objects shown or hidden, moved in the hierarchy, graphics, canvases, groups or masks
    /// switched), so the pointer raycast, each camera's UI turn and the present of a frame share it. It is valid
    /// until the next change.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        var hierarchy = runtime.Scenes.HierarchyVersion;
        if (!drawList.IsCurrent(Changes.Structure, hierarchy))
            drawList.Build(this, Changes.Structure, hierarchy);
        return drawList;
    }
}
