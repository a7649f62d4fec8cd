namespace Engine.Gui;

/// <summary>The look of immediate-mode controls in one state.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.White;
}

/// <summary>The look of an immediate-mode control: text colour and font size (0: the host's default).</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public int fontSize;
}
