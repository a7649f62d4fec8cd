using OrvGame.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Saves the frame being drawn as a PNG file.</summary>
internal static unsafe class RaylibScreenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame; call it before the frame is presented, as the back buffer
    /// is undefined afterwards. The file is written whole (<see cref="WholeFile"/>).
    /// </summary>
    public static void SaveFrame(string path)
    {
        var png = EncodeFrame();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        WholeFile.Write(path, png, durable: false);
    }

    // Raylib's own screenshot call drops the folder from the name and writes beside the program, so read the
    // pixels and encode them here instead.
    private static byte[] EncodeFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new IOException("the frame could not be read");
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0)
                throw new IOException("the frame could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                MemFree(data);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
