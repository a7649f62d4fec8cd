using Engine.Ui;

namespace Engine.Gui;

/// <summary>The look of immediate-mode controls in one state: text colour, fill and outline (clear: none).</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.White;
    public Color background = Color.Clear;
    public Color border = Color.Clear;

    public GUIStyleState Copy() => new() { textColor = textColor, background = background, border = border };
}

/// <summary>
/// The look of an immediate-mode control: its states (<see cref="active"/> while a button is held,
/// <see cref="focused"/> while a text field takes the keyboard), font size (0: the default), text alignment and
/// the inner padding in pixels. A name converts to a copy of the default skin's style of that name.
/// </summary>
public sealed class GUIStyle
{
    public const int DefaultFontSize = 14;

    public string name = "";
    public GUIStyleState normal = new();
    public GUIStyleState active = new();
    public GUIStyleState focused = new();
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public int padding;

    public GUIStyle()
    {
    }

    /// <summary>A copy of another style, states included, that can change without changing it.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        normal = other.normal.Copy();
        active = other.active.Copy();
        focused = other.focused.Copy();
        fontSize = other.fontSize;
        alignment = other.alignment;
        padding = other.padding;
    }

    /// <summary>The font size drawn: <see cref="fontSize"/>, or the default when it is 0 or below.</summary>
    public int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>The height of one line of text in this style.</summary>
    public float LineHeight => MathF.Ceiling(EffectiveFontSize * 1.2f);

    public static implicit operator GUIStyle(string styleName) => GUI.skin.GetStyle(styleName);
}
