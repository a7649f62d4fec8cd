using System.Numerics;
using Engine.Ui;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI of one runtime: what the components' GUI hooks drew in the current frame, and the state
/// that lives between frames (the held button, the focused text field, the window being dragged). Controls read
/// the frame's input snapshot (primary pointer button, pointer position, typed text, Backspace and Escape); a
/// pointer press goes to the first control under the pointer in the topmost window there. Hosts that draw run
/// the hooks after the scene; a headless test runs them with <see cref="RunGuiPass"/>. Main thread only.
/// </summary>
public sealed class GuiSystem
{
    private const float LayoutSpacing = 4;

    private static GuiSystem? current;
    private static EngineRuntime? owner;

    private readonly EngineRuntime runtime;
    private readonly List<GuiElement> elements = new();
    private readonly List<(int Id, Rect Rect)> windows = new();
    private List<(int Id, Rect Rect)> lastWindows = new();
    private int frame = -1;
    private int windowsFrame = -1;
    private int nextControlId;
    private bool pressTaken;
    private int pointerWindow = -1;
    private int hotControl;
    private int keyboardControl;
    private bool keyboardControlDrawn;
    // Whether the focused text field's whole text is selected (Ctrl+A).
    private bool allSelected;
    private int draggedWindow = -1;
    private Vector2 dragGrab;
    private WindowScope? window;
    private float screenCursor;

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

    /// <summary>The GUI of the running runtime if it has been made.</summary>
    internal static GuiSystem? Made => current != null && owner == EngineRuntime.Current ? current : null;

    /// <summary>What the current frame drew so far, without a copy: valid until the GUI's next pass.</summary>
    internal IReadOnlyList<GuiElement> FrameElements => frame == runtime.Time.FrameCount ? elements : Array.Empty<GuiElement>();

    /// <summary>The default styles.</summary>
    public GUISkin Skin { get; } = new();

    /// <summary>The labels drawn in the current frame, in call order.</summary>
    public IReadOnlyList<GuiLabel> Labels => Elements.OfType<GuiLabel>().ToArray();

    /// <summary>Everything drawn in the current frame, in call order (later on top).</summary>
    public IReadOnlyList<GuiElement> Elements => frame == runtime.Time.FrameCount ? elements.ToArray() : Array.Empty<GuiElement>();

    /// <summary>The id of the text field that takes typing, or 0.</summary>
    public int KeyboardControl => keyboardControl;

    /// <summary>
    /// Whether a window of the running GUI's last pass covers the screen point: a press there belongs to the debug
    /// GUI, and the UI below does not take it.
    /// </summary>
    public static bool WindowCovers(Vector2 point)
    {
        var gui = current;
        if (gui == null || owner != EngineRuntime.Current)
            return false;
        if (gui.windowsFrame < gui.runtime.Time.FrameCount - 1)
            return false;
        foreach (var w in gui.windows)
            if (w.Rect.Contains(point))
                return true;
        return false;
    }

    /// <summary>Runs every live component's GUI hook now, in place of this frame's earlier pass, and answers the labels they drew.</summary>
    public IReadOnlyList<GuiLabel> RunGuiPass()
    {
        frame = -1;
        BeginFrameIfNew();
        runtime.Scenes.RunGui();
        return Labels;
    }

    internal void Add(GuiElement element)
    {
        BeginFrameIfNew();
        elements.Add(element);
    }

    internal void Label(Rect position, string text, GUIStyle style) =>
        Add(new GuiLabel(position, text, style.normal.textColor, style.EffectiveFontSize, style.alignment));

    internal bool Button(Rect position, string text, GUIStyle style)
    {
        BeginFrameIfNew();
        var id = ++nextControlId;
        var input = runtime.Input;
        if (TakePress(position))
            hotControl = id;
        var clicked = false;
        if (hotControl == id && input.GetPointerButtonUp(0))
        {
            hotControl = 0;
            clicked = position.Contains(input.PointerPosition);
        }
        var state = hotControl == id ? style.active : style.normal;
        Add(new GuiBox(position, state.background, state.border));
        Add(new GuiLabel(Inset(position, style.padding), text, state.textColor, style.EffectiveFontSize, style.alignment));
        return clicked;
    }

    internal string TextField(Rect position, string text, int maxLength, GUIStyle style)
    {
        BeginFrameIfNew();
        var id = ++nextControlId;
        var input = runtime.Input;
        text ??= "";
        var was = keyboardControl;
        if (TakePress(position))
            keyboardControl = id;
        else if (keyboardControl == id && input.GetPointerButtonDown(0))
            keyboardControl = 0;
        if (keyboardControl == id && input.GetKeyDown(Key.Escape))
            keyboardControl = 0;
        var focused = keyboardControl == id;
        if (focused)
        {
            keyboardControlDrawn = true;
            // The field just focused, or pressed again, has nothing selected.
            if (was != id || input.GetPointerButtonDown(0))
                allSelected = false;
            text = GuiTextEditing.Apply(text, ref allSelected, input);
        }
        text = GuiTextEditing.Limit(text, maxLength);
        var state = focused ? style.focused : style.normal;
        Add(new GuiBox(position, state.background, state.border));
        Add(new GuiLabel(Inset(position, style.padding), text, state.textColor, style.EffectiveFontSize, style.alignment, focused, focused && allSelected));
        return text;
    }

    internal Rect Window(int id, Rect clientRect, GUI.WindowFunction func, string title, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(func);
        BeginFrameIfNew();
        if (window != null)
        {
            EngineLog.Error("GUI.Window " + id + " called inside window " + window.Id + "; windows do not nest");
            return clientRect;
        }
        var rect = KeepOnScreen(clientRect);
        Add(new GuiBox(rect, style.normal.background, style.normal.border));
        var titleHeight = style.LineHeight + 2 * style.padding;
        Add(new GuiLabel(new Rect(rect.x, rect.y + style.padding, rect.width, style.LineHeight), title ?? "", style.normal.textColor, style.EffectiveFontSize, style.alignment));
        window = new WindowScope(id, rect, rect.x + style.padding, rect.y + titleHeight, rect.width - 2 * style.padding);
        try
        {
            func(id);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            window = null;
        }
        windows.Add((id, rect));
        var input = runtime.Input;
        if (draggedWindow == id && (input.GetPointerButton(0) || input.GetPointerButtonUp(0)))
            rect = KeepOnScreen(rect with { x = input.PointerPosition.X - dragGrab.X, y = input.PointerPosition.Y - dragGrab.Y });
        return rect;
    }

    /// <summary>Lets a press in the part <paramref name="position"/> (window coordinates) of the current window drag it.</summary>
    internal void DragWindow(Rect position)
    {
        BeginFrameIfNew();
        if (window == null)
        {
            EngineLog.Error("GUI.DragWindow called outside a window");
            return;
        }
        var area = new Rect(window.Rect.x + position.x, window.Rect.y + position.y, position.width, position.height);
        if (TakePress(area))
        {
            draggedWindow = window.Id;
            dragGrab = runtime.Input.PointerPosition - new Vector2(window.Rect.x, window.Rect.y);
        }
    }

    internal Rect CurrentWindowSize => window == null ? default : window.Rect with { x = 0, y = 0 };

    /// <summary>The next place of a vertically laid-out control: the full width of the window (or the screen), stacked.</summary>
    internal Rect LayoutRect(float height)
    {
        BeginFrameIfNew();
        Rect r;
        if (window != null)
        {
            r = new Rect(window.ContentX, window.Cursor, window.ContentWidth, height);
            window.Cursor += height + LayoutSpacing;
        }
        else
        {
            r = new Rect(0, screenCursor, UiSystem.Current.ScreenSize.X, height);
            screenCursor += height + LayoutSpacing;
        }
        return r;
    }

    internal void LayoutSpace(float pixels)
    {
        BeginFrameIfNew();
        if (window != null)
            window.Cursor += pixels;
        else
            screenCursor += pixels;
    }

    /// <summary>A press this frame inside the rectangle that no control took yet, in the window that is on top there.</summary>
    private bool TakePress(Rect area)
    {
        var input = runtime.Input;
        if (pressTaken || !input.GetPointerButtonDown(0) || !area.Contains(input.PointerPosition))
            return false;
        if ((window?.Id ?? -1) != pointerWindow)
            return false;
        pressTaken = true;
        return true;
    }

    private void BeginFrameIfNew()
    {
        var now = runtime.Time.FrameCount;
        if (frame == now)
            return;
        frame = now;
        elements.Clear();
        nextControlId = 0;
        pressTaken = false;
        screenCursor = 0;
        // Presses go by where the windows were last frame: a window drawn longer ago is gone.
        lastWindows = windowsFrame >= now - 1 ? new List<(int, Rect)>(windows) : new List<(int, Rect)>();
        windows.Clear();
        windowsFrame = now;
        var input = runtime.Input;
        pointerWindow = -1;
        for (var i = lastWindows.Count - 1; i >= 0; i--)
        {
            if (lastWindows[i].Rect.Contains(input.PointerPosition))
            {
                pointerWindow = lastWindows[i].Id;
                break;
            }
        }
        // A press ends with its release frame; a new press starts from nothing held.
        if (input.GetPointerButtonDown(0) || (!input.GetPointerButton(0) && !input.GetPointerButtonUp(0)))
        {
            hotControl = 0;
            draggedWindow = -1;
        }
        // A field that was not drawn last frame (its window hidden) gives the keyboard back.
        if (!keyboardControlDrawn)
            keyboardControl = 0;
        keyboardControlDrawn = false;
    }

    private Rect KeepOnScreen(Rect r)
    {
        var screen = UiSystem.Current.ScreenSize;
        var x = Math.Clamp(r.x, 0, Math.Max(0, screen.X - r.width));
        var y = Math.Clamp(r.y, 0, Math.Max(0, screen.Y - r.height));
        return r with { x = x, y = y };
    }

    private static Rect Inset(Rect r, float by) => new(r.x + by, r.y + by, Math.Max(0, r.width - 2 * by), Math.Max(0, r.height - 2 * by));

    private sealed class WindowScope(int id, Rect rect, float contentX, float cursor, float contentWidth)
    {
        public int Id { get; } = id;
        public Rect Rect { get; } = rect;
        public float ContentX { get; } = contentX;
        public float ContentWidth { get; } = contentWidth;
        public float Cursor { get; set; } = cursor;
    }
}
