using Engine.Gui;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the frame's immediate-mode GUI over the scene and the UI.</summary>
public static class RaylibGuiRenderer
{
    private const int DefaultFontSize = 14;

    public static void Draw(GuiSystem gui)
    {
        foreach (var label in gui.Labels)
        {
            var size = label.FontSize > 0 ? label.FontSize : DefaultFontSize;
            var c = label.Color;
            var color = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            DrawText(label.Text, (int)label.Position.x, (int)label.Position.y, size, color);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
