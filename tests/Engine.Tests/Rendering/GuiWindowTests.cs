/*
 * Draws one red label into a real 320 by 320 window, reads the screen back and counts red pixels
 * where text should and should not be. The host runs the scene frame, the GUI pass collects the
 * label, and RaylibGuiRenderer draws it. Counting happens after the window is closed, on the
 * copied pixels.
 */
using Engine.Gui;
using Engine.Raylib;
using Engine.Raylib.Ui;
using Engine.Tests.Ui;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>Immediate-mode labels in a real window (on the X display; skipped without one): the text's colour shows inside its rectangle only.</summary>
public class GuiWindowTests
{
    private sealed class RedLabel : Component
    {
        protected internal override void OnGui() =>
            GUI.Label(new Engine.Gui.Rect(0, 150, 70, 50), "FPS:50.00", new GUIStyle { fontSize = 30, normal = { textColor = Color.Red } });
    }

    [DisplayFact]
    public void ALabelIsDrawnInItsColourAndPlace()
    {
        using var host = new HeadlessHost();
        new SceneObject("overlay").AddComponent<RedLabel>();

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(320, 320, "gui window test");
        byte[] pixels;
        int width;
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            host.RunFrame();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            GuiSystem.Current.RunGuiPass();
            using var ui = new RaylibUiRenderer();
            new RaylibGuiRenderer(ui).Draw(GuiSystem.Current);
            (pixels, width, _) = ScreenPixels.Read();
            // EndDrawing swaps the buffers, so the pixels are read before it.
            Raylib_cs.Raylib.EndDrawing();
        }
        finally
        {
            // Also reached when the window never opened; then there is nothing to close.
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }

        int RedIn(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    // Four bytes a pixel, row by row: at width 320, pixel (10, 150) starts at (150
                    // * 320 + 10) * 4 = 192040.
                    var i = (y * width + x) * 4;
                    if (pixels[i] > 200 && pixels[i + 1] < 60 && pixels[i + 2] < 60)
                        n++;
                }
            return n;
        }

        // Reaches x 200, past the label's width of 70, so text running over its right edge counts
        // too.
        Assert.True(RedIn(0, 150, 200, 185) > 100, "no red text where the label is");
        Assert.Equal(0, RedIn(0, 0, 320, 140));
    }
}
