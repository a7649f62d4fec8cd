using Raylib_cs;

namespace Engine.Raylib.Ui;

/// <summary>What the window shows, read back as RGBA bytes (rows from the top), for checks of the drawn UI.</summary>
public static class ScreenPixels
{
    /// <summary>Reads the frame drawn so far; call it before the frame ends.</summary>
    public static unsafe (byte[] Rgba, int Width, int Height) Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            try
            {
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
                return (bytes, image.Width, image.Height);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
