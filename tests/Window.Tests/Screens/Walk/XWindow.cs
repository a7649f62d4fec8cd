using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Window.Tests.Screens.Walk;

/// <summary>
/// The program's window as the X server holds it: pointer presses and releases and typed keys sent by the X server
/// (through xdotool), as a mouse, a touchpad or a keyboard makes them, and its pixels read back from the server.
/// Points are in the UI's 720x1280 reference canvas, mapped onto the window as the canvas scaler fits it.
/// </summary>
internal sealed class XWindow
{
    private const string X11 = "libX11.so.6";

    private readonly string id;

    private XWindow(string id, int width, int height)
    {
        this.id = id;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// What the window has been sent, as the program's rest line counts it: the pointer's last place (window pixels;
    /// null before the first move), the buttons pressed and let go, the wheel's notches and the characters typed.
    /// </summary>
    public readonly record struct Input((int X, int Y)? Pointer, int Presses, int Releases, int Notches, int Characters);

    public Input Sent { get; private set; }

    /// <summary>Whether the X tools the walk drives the window with are installed.</summary>
    public static bool ToolsPresent => Run("xdotool", "version", allowFailure: true).Code == 0;

    /// <summary>The visible window of that process, once it is mapped.</summary>
    public static XWindow Of(Process process, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !process.HasExited)
        {
            var found = Run("xdotool", $"search --onlyvisible --pid {process.Id}", allowFailure: true).Output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (found != null)
            {
                var geometry = Run("xdotool", $"getwindowgeometry --shell {found}").Output.Split('\n');
                int Field(string name) => int.Parse(geometry.Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..]);
                return new XWindow(found, Field("WIDTH"), Field("HEIGHT"));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the program's window did not show");
    }

    private float Scale => Math.Min(Width / 720f, Height / 1280f);

    /// <summary>A canvas rectangle (y down from the canvas top) in window pixels.</summary>
    public RectF ToWindow(RectF canvas)
    {
        var s = Scale;
        float ox = (Width - 720 * s) / 2, oy = (Height - 1280 * s) / 2;
        return new RectF(ox + canvas.X * s, oy + canvas.Y * s, canvas.Width * s, canvas.Height * s);
    }

    /// <summary>
    /// Presses and releases the primary button over the middle of a canvas rectangle at once, as a touchpad tap does:
    /// both usually fall in one frame of the program.
    /// </summary>
    public void Click(RectF canvas)
    {
        var at = ToWindow(canvas).Center;
        // Raised first: another test's window opened meanwhile on the same display would take the press.
        Run("xdotool", $"windowraise {id} mousemove --window {id} {(int)at.X} {(int)at.Y} click 1");
        Sent = Sent with { Pointer = ((int)at.X, (int)at.Y), Presses = Sent.Presses + 1, Releases = Sent.Releases + 1 };
    }

    /// <summary>
    /// Presses over one canvas point, moves to another in a few steps as a hand does (the X server sends each move)
    /// and releases there. Each step is sent once <paramref name="taken"/> has seen the program take the one before, so
    /// that a slow frame cannot fold the whole drag into one.
    /// </summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, Action taken, int steps = 6)
    {
        System.Numerics.Vector2 At(System.Numerics.Vector2 canvas) => ToWindow(new RectF(canvas.X, canvas.Y, 0, 0)).Min;
        var start = At(from);
        Run("xdotool", $"windowraise {id} mousemove --window {id} {(int)start.X} {(int)start.Y} mousedown 1");
        Sent = Sent with { Pointer = ((int)start.X, (int)start.Y), Presses = Sent.Presses + 1 };
        taken();
        for (var i = 1; i <= steps; i++)
        {
            var p = At(System.Numerics.Vector2.Lerp(from, to, i / (float)steps));
            Run("xdotool", $"mousemove --window {id} {(int)p.X} {(int)p.Y}");
            Sent = Sent with { Pointer = ((int)p.X, (int)p.Y) };
            taken();
        }
        Run("xdotool", "mouseup 1");
        Sent = Sent with { Releases = Sent.Releases + 1 };
    }

    /// <summary>Turns the wheel over a canvas point: notches towards the user (later rows) when positive, away when negative.</summary>
    public void Wheel(System.Numerics.Vector2 canvas, int notches)
    {
        var at = ToWindow(new RectF(canvas.X, canvas.Y, 0, 0)).Min;
        Run("xdotool", $"windowraise {id} mousemove --window {id} {(int)at.X} {(int)at.Y} click --repeat {Math.Abs(notches)} --delay 30 {(notches > 0 ? 5 : 4)}");
        Sent = Sent with { Pointer = ((int)at.X, (int)at.Y), Notches = Sent.Notches + Math.Abs(notches) };
    }

    /// <summary>Moves the pointer over a canvas point without pressing.</summary>
    public void MoveTo(System.Numerics.Vector2 canvas)
    {
        var at = ToWindow(new RectF(canvas.X, canvas.Y, 0, 0)).Min;
        Run("xdotool", $"mousemove --window {id} {(int)at.X} {(int)at.Y}");
        Sent = Sent with { Pointer = ((int)at.X, (int)at.Y) };
    }

    /// <summary>A key (or a chord such as ctrl+a) pressed and released, as xdotool names it.</summary>
    public void Key(string name) => Run("xdotool", "key " + name);

    /// <summary>Types the text key by key into the focused field.</summary>
    public void Type(string text)
    {
        Run("xdotool", $"type --delay 60 {text}");
        Sent = Sent with { Characters = Sent.Characters + text.Length };
    }

    /// <summary>The window's pixels as the X server has them: RGBA rows from the top.</summary>
    public byte[] Capture()
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the X display");
        try
        {
            // What another window covers is not the program's: it is raised first.
            XRaiseWindow(display, ulong.Parse(id));
            XSync(display, false);
            var image = XGetImage(display, ulong.Parse(id), 0, 0, (uint)Width, (uint)Height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero)
                throw new InvalidOperationException("the X server gave no image of window " + id);
            try
            {
                var x = Marshal.PtrToStructure<XImage>(image);
                if (x.bits_per_pixel != 32)
                    throw new InvalidOperationException("a window of " + x.bits_per_pixel + " bits per pixel");
                var row = new byte[x.bytes_per_line];
                var rgba = new byte[Width * Height * 4];
                for (var y = 0; y < Height; y++)
                {
                    Marshal.Copy(x.data + y * x.bytes_per_line, row, 0, row.Length);
                    for (var i = 0; i < Width; i++)
                    {
                        // Little-endian 0x00RRGGBB pixels.
                        rgba[(y * Width + i) * 4] = row[i * 4 + 2];
                        rgba[(y * Width + i) * 4 + 1] = row[i * 4 + 1];
                        rgba[(y * Width + i) * 4 + 2] = row[i * 4];
                        rgba[(y * Width + i) * 4 + 3] = 255;
                    }
                }
                return rgba;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static (int Code, string Output) Run(string tool, string arguments, bool allowFailure = false)
    {
        var info = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 && !allowFailure)
                throw new InvalidOperationException($"{tool} {arguments}: exit {p.ExitCode}: {errors}");
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception) when (allowFailure)
        {
            return (-1, "");
        }
    }

    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(X11)]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport(X11)]
    private static extern int XRaiseWindow(IntPtr display, ulong window);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, bool discard);
}
