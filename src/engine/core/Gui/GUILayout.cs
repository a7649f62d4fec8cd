namespace Engine.Gui;

/// <summary>
/// Immediate-mode controls stacked top to bottom at the full width of the current window (or of the screen
/// outside windows), each as tall as its style's line plus padding.
/// </summary>
public static class GUILayout
{
    public static void Space(float pixels) => GuiSystem.Current.LayoutSpace(pixels);

    public static void Label(string? text, GUIStyle? style = null)
    {
        var s = style ?? GUI.skin.label;
        GUI.Label(Place(s), text, s);
    }

    public static bool Button(string? text, GUIStyle? style = null)
    {
        var s = style ?? GUI.skin.button;
        return GUI.Button(Place(s), text, s);
    }

    public static string TextField(string? text, int maxLength = -1, GUIStyle? style = null)
    {
        var s = style ?? GUI.skin.textField;
        return GUI.TextField(Place(s), text, maxLength, s);
    }

    private static Rect Place(GUIStyle style) => GuiSystem.Current.LayoutRect(style.LineHeight + 2 * style.padding);
}
