/*
 * Keeps the built-in looks in replaceable public fields and looks them up by the name stored in
 * each style, not by field name. GuiSystem holds one skin per runtime, so changes to a field last
 * as long as that runtime.
 */
namespace Engine.Gui;

/// <summary>The default styles of the immediate-mode controls, found by name ("Label", "Button", "Window", "TextField").</summary>
public sealed class GUISkin
{
    public GUIStyle label = new() { name = "Label", padding = 2 };

    /// <summary>
    /// The nested braces set members on the states GUIStyle already created, so textColor, not
    /// named here, stays white.
    /// </summary>
    public GUIStyle button = new()
    {
        name = "Button",
        alignment = Ui.TextAnchor.MiddleCenter,
        padding = 4,
        normal = { background = new Color(0.26f, 0.26f, 0.28f), border = new Color(0.5f, 0.5f, 0.53f) },
        active = { background = new Color(0.42f, 0.42f, 0.46f), border = new Color(0.75f, 0.75f, 0.8f) },
        focused = { background = new Color(0.26f, 0.26f, 0.28f), border = new Color(0.5f, 0.5f, 0.53f) },
    };

    /// <summary>
    /// Padding also sizes the title strip: line height 17 (14 * 1.2 rounded up) + 2 * 8 puts the
    /// contents 33 pixels down.
    /// </summary>
    public GUIStyle window = new()
    {
        name = "Window",
        alignment = Ui.TextAnchor.UpperCenter,
        padding = 8,
        normal = { background = new Color(0.1f, 0.1f, 0.12f, 0.92f), border = new Color(0.45f, 0.45f, 0.5f) },
        active = { background = new Color(0.1f, 0.1f, 0.12f, 0.92f), border = new Color(0.45f, 0.45f, 0.5f) },
        focused = { background = new Color(0.1f, 0.1f, 0.12f, 0.92f), border = new Color(0.45f, 0.45f, 0.5f) },
    };

    /// <summary>
    /// Padding comes off both sides, so a 17-pixel line needs a 29-pixel-high field.
    /// </summary>
    public GUIStyle textField = new()
    {
        name = "TextField",
        alignment = Ui.TextAnchor.MiddleLeft,
        padding = 6,
        normal = { textColor = new Color(0.9f, 0.9f, 0.9f), background = new Color(0.04f, 0.04f, 0.05f), border = new Color(0.4f, 0.4f, 0.44f) },
        active = { textColor = new Color(0.9f, 0.9f, 0.9f), background = new Color(0.04f, 0.04f, 0.05f), border = new Color(0.4f, 0.4f, 0.44f) },
        focused = { textColor = Color.White, background = new Color(0.08f, 0.08f, 0.1f), border = new Color(0.85f, 0.85f, 0.9f) },
    };

    /// <summary>A copy of the style of that name (any case); an unknown name logs a warning and answers a plain style.</summary>
    public GUIStyle GetStyle(string styleName)
    {
        // Built per call, so a replaced field is seen; the first match wins.
        foreach (var s in new[] { label, button, window, textField })
            if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase))
                return new GUIStyle(s);
        EngineLog.Warning("no GUI style named \"" + styleName + "\"");
        // A null name matches no named style and becomes "" here.
        return new GUIStyle { name = styleName ?? "" };
    }
}
