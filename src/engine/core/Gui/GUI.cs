namespace Engine.Gui;

/// <summary>
/// Immediate-mode debug controls, called from a component's GUI hook. Each call adds to this frame's list, which
/// the window host draws over everything else, and answers what the input did to the control this frame.
/// </summary>
public static class GUI
{
    /// <summary>The contents of a window, called by <see cref="Window"/> with the window's id.</summary>
    public delegate void WindowFunction(int id);

    private static readonly GUIStyle DefaultLabel = new() { fontSize = 14 };

    /// <summary>The default styles of the running GUI.</summary>
    public static GUISkin skin => GuiSystem.Current.Skin;

    public static void Label(Rect position, string? text, GUIStyle? style = null) =>
        GuiSystem.Current.Label(position, text ?? "", style ?? DefaultLabel);

    /// <summary>True in the frame the primary button comes up over the button after going down on it.</summary>
    public static bool Button(Rect position, string? text, GUIStyle? style = null) =>
        GuiSystem.Current.Button(position, text ?? "", style ?? skin.button);

    /// <summary>
    /// A one-line text field: a press on it takes the keyboard, a press elsewhere or Escape gives it back. Answers
    /// the text after this frame's typing, cut to <paramref name="maxLength"/> characters (below 0: no limit).
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength = -1, GUIStyle? style = null) =>
        GuiSystem.Current.TextField(position, text ?? "", maxLength, style ?? skin.textField);

    /// <summary>
    /// A window with its title, drawn at <paramref name="clientRect"/> kept on screen, whose contents
    /// <paramref name="func"/> draws. Answers the rectangle moved by a drag; keep it and pass it back next frame.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text, GUIStyle? style = null) =>
        GuiSystem.Current.Window(id, clientRect, func, text ?? "", style ?? skin.window);

    /// <summary>Makes the whole current window the place a press drags it from (controls drawn before take theirs first).</summary>
    public static void DragWindow() => GuiSystem.Current.DragWindow(GuiSystem.Current.CurrentWindowSize);

    /// <summary>Makes a part of the current window, in window coordinates, the place a press drags it from.</summary>
    public static void DragWindow(Rect position) => GuiSystem.Current.DragWindow(position);
}
