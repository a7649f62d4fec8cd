using Engine.Ui;

namespace Engine.Gui;

/// <summary>Something the immediate-mode GUI draws this frame, in screen pixels (top-left origin, y down).</summary>
public abstract record GuiElement(Rect Position);

/// <summary>
/// A text drawn this frame on one line, aligned in its rectangle. A text field's text has <paramref name="Caret"/>:
/// the caret shows after it and, when it is wider than the rectangle, its end stays in view; a field's text that
/// is all <paramref name="Selected"/> shows on the selection's colour.
/// </summary>
public sealed record GuiLabel(Rect Position, string Text, Color Color, int FontSize, TextAnchor Alignment = TextAnchor.UpperLeft, bool Caret = false,
    bool Selected = false)
    : GuiElement(Position);

/// <summary>A filled rectangle with a one-pixel outline (a clear colour draws nothing of that part).</summary>
public sealed record GuiBox(Rect Position, Color Fill, Color Border) : GuiElement(Position);
