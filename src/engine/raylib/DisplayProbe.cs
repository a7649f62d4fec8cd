using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before the native library tries: on Linux it crashes the process when
/// the X display is missing or unreachable, or has no GLX, instead of failing.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be opened, else why not. The probe's connection is handed back open
    /// (<paramref name="connection"/>): closed before the window has its own, it could be the server's last client,
    /// and an X server left with none resets, turning the window away meanwhile.
    /// </summary>
    public static string? Problem(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set";
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
                return "cannot open display " + display;
            // Without GLX no GL window can be made there, and the native library crashes trying.
            if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(handle);
                return "display " + display + " has no GLX extension: no GL window can be opened on it";
            }
            connection = new Connection(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing: " + e.Message;
        }
    }

    /// <summary>A connection to the X display kept open until disposed, or null where there is none to keep.</summary>
    public static IDisposable? Hold() => Problem(out var connection) == null ? connection : null;

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr handle = handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero)
                return;
            XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
