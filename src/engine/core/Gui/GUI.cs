namespace Engine.Gui;

/// <summary>
/// Immediate-mode debug controls, called from a component's GUI hook. Each call adds to this frame's list, which
/// the window host draws over everything else.
/// </summary>
public static class GUI
{
    private static readonly GUIStyle DefaultLabel = new() { fontSize = 14 };

    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        var s = style ?? DefaultLabel;
        GuiSystem.Current.Add(new GuiLabel(position, text ?? "", s.normal.textColor, s.fontSize));
    }
}

/// <summary>A label drawn this frame.</summary>
public sealed record GuiLabel(Rect Position, string Text, Color Color, int FontSize);
