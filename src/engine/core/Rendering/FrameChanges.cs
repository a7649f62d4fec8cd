using Engine.Gui;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// Whether a frame changed anything that is drawn, so that a window host may keep its last picture instead of
/// drawing the same one again. Off until a host that can keep its picture turns <see cref="KeepsPictures"/> on;
/// then a frame keeps the picture only when it had no input record, ran nothing posted to the main thread, asked
/// for no <see cref="Redraw"/>, and what its cameras and UI are made of (<see cref="DrawnSignature"/>) and its
/// immediate-mode GUI are as they were at the last picture drawn. It errs on the side of drawing: whatever it
/// cannot see calls <see cref="Redraw"/>. Every per-frame callback runs in a kept frame as in a drawn one; only the
/// drawing is left out. Made on first use and dropped with its runtime. Main thread only.
/// </summary>
public sealed class FrameChanges
{
    private static FrameChanges? current;
    private static EngineRuntime? owner;

    private readonly EngineRuntime runtime;
    private readonly DrawnSignature now = new();
    private readonly DrawnSignature drawn = new();
    private readonly List<GuiElement> lastGui = new();
    private int decidedFrame = -1;
    private bool kept;
    private bool redraw = true;

    static FrameChanges()
    {
        EngineRuntime.Resetting += () =>
        {
            current = null;
            owner = null;
        };
    }

    private FrameChanges(EngineRuntime runtime) => this.runtime = runtime;

    public static FrameChanges Current
    {
        get
        {
            // Asked for every message received: the common case stays a pair of reads.
            var kept = current;
            if (kept != null && owner == EngineRuntime.Current && owner != null)
                return kept;
            var rt = EngineRuntime.RequireCurrent();
            owner = rt;
            return current = new FrameChanges(rt);
        }
    }

    /// <summary>Set by a host that can keep its last picture; while false every frame draws.</summary>
    public bool KeepsPictures { get; set; }

    /// <summary>Frames that drew their picture, and frames that kept the one before (counted while keeping is on).</summary>
    public int DrawnFrames { get; private set; }

    public int KeptFrames { get; private set; }

    /// <summary>
    /// Something drawn changed that this cannot see (a message received, the window exposed or resized, a
    /// screenshot wanted): the current frame draws if it has not decided yet, else the next one.
    /// </summary>
    public void Redraw() => redraw = true;

    /// <summary>
    /// Whether this frame keeps the last picture of its cameras and UI, decided at its first asking (the camera
    /// pass, after the frame's updates and layout) and the same for the rest of the frame. A frame that draws takes what it
    /// drew as the picture later frames are compared with.
    /// </summary>
    public bool PictureKept
    {
        get
        {
            var frame = runtime.Time.FrameCount;
            if (decidedFrame != frame)
                Decide(frame);
            return kept;
        }
    }

    /// <summary>
    /// At the end of the frame, after the immediate-mode GUI ran: true when the whole picture stays as it was (the
    /// host presents the kept one); false when the frame must be drawn, which a frame that kept its scene then draws
    /// late. <paramref name="mustDraw"/> is the host's own reason (a screenshot due, a line that shows each frame).
    /// </summary>
    public bool KeepAtEnd(bool mustDraw)
    {
        var keep = PictureKept;
        var gui = GuiSystem.Made?.FrameElements ?? Array.Empty<GuiElement>();
        if (!SameElements(gui, lastGui))
        {
            lastGui.Clear();
            for (var i = 0; i < gui.Count; i++)
                lastGui.Add(gui[i]);
            keep = false;
        }
        if (!keep || mustDraw || redraw)
        {
            if (kept)
            {
                // Drawn late: what the scene was made of at the decision is what the picture shows.
                kept = false;
                KeptFrames--;
                DrawnFrames++;
                redraw = false;
            }
            return false;
        }
        return true;
    }

    private void Decide(int frame)
    {
        decidedFrame = frame;
        now.Record(runtime);
        kept = KeepsPictures && !redraw && runtime.Input.FrameRecords.Count == 0 && runtime.Dispatcher.DrainedThisFrame == 0
            && now.SameAs(drawn);
        if (kept)
        {
            KeptFrames++;
            return;
        }
        drawn.CopyFrom(now);
        redraw = false;
        if (KeepsPictures)
            DrawnFrames++;
    }

    private static bool SameElements(IReadOnlyList<GuiElement> a, List<GuiElement> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i]))
                return false;
        return true;
    }
}
