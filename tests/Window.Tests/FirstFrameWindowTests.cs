using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The window as the X server shows it before the game has run a frame.</summary>
public sealed class FirstFrameWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void TheWindowShowsTheLoadingColourAsSoonAsItOpens()
    {
        var clear = Engine.Color.FromBytes(90, 40, 20);
        using var host = new RaylibHost(new HostOptions { PersistentDataPath = temp["data"] },
            new WindowOptions { ClearColor = clear, ShowStatusLine = false, Audio = false });
        var position = Raylib_cs.Raylib.GetWindowPosition();
        var (width, height) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

        // No frame has run: what the screen shows there is the window's own first frame, or black without one. The
        // X server may take a moment to show what was presented: looked at again for a while.
        var clock = Stopwatch.StartNew();
        (byte R, byte G, byte B) seen;
        do
            seen = ScreenPixel((int)position.X + width / 2, (int)position.Y + height / 2);
        while (seen != (90, 40, 20) && clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(((byte)90, (byte)40, (byte)20), seen);
        Assert.Equal(0, host.FramesRun);
    }

    // One pixel of the X screen, read through the X client library (a TrueColor screen of 24 or 32 bits).
    private static (byte R, byte G, byte B) ScreenPixel(int x, int y)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ulong.MaxValue, ZPixmap);
            Assert.NotEqual(IntPtr.Zero, image);
            // struct XImage: data at 16, bits_per_pixel at 48 (64-bit layout).
            var data = Marshal.ReadIntPtr(image, 16);
            Assert.Equal(32, Marshal.ReadInt32(image, 48));
            var pixel = (uint)Marshal.ReadInt32(data);
            XFree(data);
            XFree(image);
            return ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
