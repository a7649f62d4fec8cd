/*
 * Checks where GuiTextMesh places glyph quads, the caret and the selection of a label in screen
 * space. Each test builds a mesh through Build with the default font, then compares the quads'
 * screen rectangles with the label's own rectangle. The host is created first and disposed after
 * each test. Bounds are loose by a few units because glyph shapes do not fill their cells exactly.
 */
using Engine.Gui;
using Engine.Ui;
using Rect = Engine.Gui.Rect;

namespace Engine.Tests.Gui;

/// <summary>Glyph placement of the debug GUI's texts in screen space, with the default font (Chinese included).</summary>
public sealed class GuiTextMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GuiTextMesh Build(GuiLabel label)
    {
        var mesh = new GuiTextMesh();
        mesh.Build(label, Font.Default!);
        return mesh;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void GlyphsSitInsideTheirRectangle_WhereTheAlignmentPutsThem(TextAnchor alignment)
    {
        var rect = new Rect(100, 200, 400, 60);
        var mesh = Build(new GuiLabel(rect, "在下方输入GM指令", Color.White, 30, alignment));
        // The text has nine characters, seven Chinese and two Latin, and each must give one quad.
        Assert.Equal(9, mesh.Quads.Count);
        Assert.All(mesh.Quads, q => Assert.True(q.Screen.x >= rect.x - 1 && q.Screen.xMax <= rect.xMax + 1 && q.Screen.y >= rect.y - 1 && q.Screen.yMax <= rect.yMax + 1, alignment + ": " + q.Screen));
        var left = mesh.Quads.Min(q => q.Screen.x) - rect.x;
        var right = rect.xMax - mesh.Quads.Max(q => q.Screen.xMax);
        var top = mesh.Quads.Min(q => q.Screen.y) - rect.y;
        var bottom = rect.yMax - mesh.Quads.Max(q => q.Screen.yMax);
        switch (alignment)
        {
            case TextAnchor.UpperLeft:
                Assert.True(left < 5 && top < bottom, $"{left} {top} {bottom}");
                break;
            case TextAnchor.MiddleCenter:
                // Left and right margins may differ by 6, which lets the text sit up to 3 units
                // off centre.
                Assert.InRange(left - right, -6, 6);
                break;
            default:
                Assert.True(right < 5 && bottom < top, $"{right} {top} {bottom}");
                break;
        }
        Assert.Null(mesh.Caret);
    }

    [Fact]
    public void AFieldsTextWiderThanItsBox_KeepsItsEndAndCaretInView()
    {
        var rect = new Rect(0, 0, 120, 40);
        // Forty wide letters at size 20 far exceed the 120 units of the box, so the start of the
        // text must scroll out on the left.
        var mesh = Build(new GuiLabel(rect, new string('w', 40), Color.White, 20, TextAnchor.MiddleLeft, Caret: true));
        Assert.True(mesh.Clipped);
        var caret = mesh.Caret!.Value;
        Assert.InRange(caret.x, rect.xMax - 4, rect.xMax);
        Assert.InRange(mesh.Quads.Max(q => q.Screen.xMax), rect.xMax - 30, rect.xMax);

        var shortText = Build(new GuiLabel(rect, "at", Color.White, 20, TextAnchor.MiddleLeft, Caret: true));
        Assert.False(shortText.Clipped);
        // Compares the caret with the left edge of the last glyph, so it proves the caret lies
        // beyond where that glyph begins, not beyond its right edge.
        Assert.True(shortText.Caret!.Value.x > shortText.Quads.Max(q => q.Screen.x));
        Assert.True(shortText.Caret.Value.y >= 0 && shortText.Caret.Value.yMax <= rect.yMax);
    }

    [Theory]
    [InlineData("ac 1000001 5", false)]
    [InlineData("ac 1000001 5", true)]
    [InlineData("添加物品 at 1001 2 and then some more text than fits", true)]
    public void ASelectedFieldsText_LiesOnItsSelection_FromItsFirstCharacterToTheCaret(string text, bool selected)
    {
        var rect = new Rect(10, 20, 200, 40);
        var mesh = Build(new GuiLabel(rect, text, Color.White, 20, TextAnchor.MiddleLeft, Caret: true, Selected: selected));
        if (!selected)
        {
            // A caret alone gives no selection; only the Selected flag does.
            Assert.Null(mesh.Selection);
            return;
        }
        var selection = mesh.Selection!.Value;
        var caret = mesh.Caret!.Value;
        Assert.Equal(caret.x, selection.xMax, 1);
        Assert.Equal((caret.y, caret.height), (selection.y, selection.height));
        // It covers every glyph shown in the box (the part of one cut at its left), and starts no further left than the box.
        var shown = mesh.Quads.Where(q => q.Screen.xMax > rect.x && q.Screen.x < rect.xMax).ToList();
        // A glyph cut at the left starts before the box, so the limit is the larger of the two
        // edges. If the first shown glyph starts at 4 and the box at 10, the selection must start
        // between 10 and 11.
        Assert.True(selection.x <= Math.Max(rect.x, shown.Min(q => q.Screen.x)) + 1 && selection.x >= rect.x, $"{selection} {rect}");
    }
}
