using System.Numerics;
using Engine.Gui;
using Engine.Raylib.Ui;
using Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Engine.Color;
using Font = Engine.Ui.Font;

namespace Engine.Raylib;

/// <summary>
/// Draws the frame's immediate-mode GUI over the scene and the UI, in call order: boxes as filled rectangles with
/// an outline, texts in the UI's default font (so CJK shows) through the UI renderer's textures, the caret of the
/// focused text field and its selection. Without a font, texts fall back to the window library's own (Latin only).
/// </summary>
public sealed class RaylibGuiRenderer
{
    private readonly RaylibUiRenderer ui;
    private readonly GuiTextMesh mesh = new();
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public RaylibGuiRenderer(RaylibUiRenderer ui) => this.ui = ui ?? throw new ArgumentNullException(nameof(ui));

    public void Draw(GuiSystem gui)
    {
        var font = Font.Default;
        foreach (var element in gui.Elements)
        {
            switch (element)
            {
                case GuiBox box:
                    Box(box);
                    break;
                case GuiLabel label when font != null:
                    Text(label, font);
                    break;
                case GuiLabel label:
                    DrawText(label.Text, (int)label.Position.x, (int)label.Position.y, label.FontSize, ToRaylib(label.Color));
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Box(GuiBox box)
    {
        var r = new Rectangle(box.Position.x, box.Position.y, box.Position.width, box.Position.height);
        if (box.Fill.A > 0)
            DrawRectangleRec(r, ToRaylib(box.Fill));
        if (box.Border.A > 0)
            DrawRectangleLinesEx(r, 1, ToRaylib(box.Border));
    }

    private void Text(GuiLabel label, Font font)
    {
        mesh.Build(label, font);
        if (mesh.Selection is { } selection)
            DrawRectangleRec(new Rectangle(selection.x, selection.y, selection.width, selection.height), ToRaylib(InputField.DefaultSelectionColor));
        if (mesh.Clipped)
        {
            Rlgl.DrawRenderBatchActive();
            BeginScissorMode((int)label.Position.x, (int)label.Position.y, (int)MathF.Ceiling(label.Position.width), (int)MathF.Ceiling(label.Position.height));
        }
        vertices.Clear();
        indices.Clear();
        var color = Color32.From(label.Color);
        foreach (var q in mesh.Quads)
        {
            var n = vertices.Count;
            var s = q.Screen;
            vertices.Add(new UIVertex(new Vector2(s.x, s.y), color, q.Uv0));
            vertices.Add(new UIVertex(new Vector2(s.xMax, s.y), color, new Vector2(q.Uv1.X, q.Uv0.Y)));
            vertices.Add(new UIVertex(new Vector2(s.xMax, s.yMax), color, q.Uv1));
            vertices.Add(new UIVertex(new Vector2(s.x, s.yMax), color, new Vector2(q.Uv0.X, q.Uv1.Y)));
            indices.AddRange(new[] { n, n + 1, n + 2, n + 2, n + 3, n });
        }
        if (vertices.Count > 0)
        {
            // Glyph quads wind either way once flipped to screen space: draw both faces.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            RaylibUiRenderer.Triangles(vertices, indices, ui.Textures.Id(mesh.Texture));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        if (mesh.Clipped)
        {
            Rlgl.DrawRenderBatchActive();
            EndScissorMode();
        }
        if (mesh.Caret is { } c)
            DrawRectangleRec(new Rectangle(c.x, c.y, c.width, c.height), ToRaylib(label.Color));
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
