namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI of one runtime: what the components' GUI hooks drew in the current frame. Hosts that
/// draw run the hooks after the scene; a headless test runs them with <see cref="RunGuiPass"/>. Main thread only.
/// </summary>
public sealed class GuiSystem
{
    private static GuiSystem? current;
    private static EngineRuntime? owner;

    private readonly EngineRuntime runtime;
    private readonly List<GuiLabel> labels = new();
    private int frame = -1;

    static GuiSystem()
    {
        EngineRuntime.Resetting += () =>
        {
            current = null;
            owner = null;
        };
    }

    private GuiSystem(EngineRuntime runtime) => this.runtime = runtime;

    public static GuiSystem Current
    {
        get
        {
            var rt = EngineRuntime.RequireCurrent();
            if (current == null || owner != rt)
            {
                owner = rt;
                current = new GuiSystem(rt);
            }
            return current;
        }
    }

    /// <summary>The labels drawn in the current frame, in call order.</summary>
    public IReadOnlyList<GuiLabel> Labels => frame == runtime.Time.FrameCount ? labels.ToArray() : Array.Empty<GuiLabel>();

    /// <summary>Runs every live component's GUI hook now, in place of this frame's earlier pass, and answers what they drew.</summary>
    public IReadOnlyList<GuiLabel> RunGuiPass()
    {
        labels.Clear();
        frame = runtime.Time.FrameCount;
        runtime.Scenes.RunGui();
        return Labels;
    }

    internal void Add(GuiLabel label)
    {
        if (frame != runtime.Time.FrameCount)
        {
            labels.Clear();
            frame = runtime.Time.FrameCount;
        }
        labels.Add(label);
    }
}
