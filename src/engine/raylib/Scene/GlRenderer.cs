using System.Runtime.InteropServices;

namespace Engine.Raylib.Scene;

/// <summary>
/// What draws the window's pixels: the GL library's renderer name, read once the window's context is current, and
/// whether it is a software rasterizer, where four samples a pixel cost the processor four times the frame.
/// </summary>
internal static unsafe class GlRenderer
{
    private const int GlRendererName = 0x1F01;

    /// <summary>The current context's renderer, or null where the GL library does not say.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var library)
            || !NativeLibrary.TryGetExport(library, "glGetString", out var getString))
            return null;
        var text = ((delegate* unmanaged<int, byte*>)getString)(GlRendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Whether the renderer named draws on the processor (Mesa's llvmpipe, softpipe and swrast).</summary>
    public static bool IsSoftware(string? name) =>
        name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase));
}
