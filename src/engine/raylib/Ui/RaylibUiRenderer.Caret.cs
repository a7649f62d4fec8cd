using System.Numerics;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Raylib.Ui;

// The focused input field's selection, else its caret, drawn over its text in the draw that draws the text.
public sealed partial class RaylibUiRenderer
{
    private readonly List<UIVertex> caretVertices = new(4);
    private static readonly List<int> CaretIndices = new() { 0, 1, 2, 2, 3, 0 };

    private InputField? focused;
    private UiDrawList.Entry focusedEntry;

    // The focused field's text entry, for its caret when the arrays are drawn as they were.
    private void FindFocused(UiDrawList list)
    {
        var entries = list.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic == focused!.textComponent)
            {
                focusedEntry = entries[i];
                return;
            }
        }
    }

    // The focused field's selection over its text, else its caret.
    private void Caret(InputField field, in UiDrawList.Entry entry)
    {
        if (field.textComponent?.rectTransform is not { } rt)
            return;
        if (field.TryGetSelection(selectionRects))
        {
            foreach (var r in selectionRects)
                Box(r, rt, field.selectionColor, entry);
        }
        else if (field.TryGetCaret(out var r))
        {
            Box(r, rt, field.caretColor, entry);
        }
    }

    private readonly List<RectF> selectionRects = new();

    // A plain box in a rectangle's own space.
    private void Box(RectF r, RectTransform rt, Color color, in UiDrawList.Entry entry)
    {
        var m = rt.LocalToWorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        corners[1] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        corners[2] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
        corners[3] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        var c = Color32.From(color.WithAlpha(color.A * entry.Alpha));
        caretVertices.Clear();
        foreach (var p in corners)
            caretVertices.Add(new UIVertex(p, c, Vector2.Zero));
        Triangles(caretVertices, CaretIndices, Rlgl.GetTextureIdDefault());
    }
}
