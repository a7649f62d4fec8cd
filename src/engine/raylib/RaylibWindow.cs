using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The native window: opening and closing it, and the begin/present bracket of each frame's drawing.</summary>
internal sealed class RaylibWindow : IDisposable
{
    /// <summary>Raylib's own log lines shown: its warnings and errors.</summary>
    internal const Raylib_cs.TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    /// <summary>Samples a pixel of the scene's frame when multisampling.</summary>
    internal const int Samples = 4;

    private const int StatusFontSize = 20;
    private const int StatusMargin = 8;

    private readonly int framesPerSecond;
    private bool open;

    public RaylibWindow(WindowOptions options)
    {
        if (options.Width <= 0 || options.Height <= 0 || options.FramesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "window size and frame rate must be positive");
        var problem = DisplayProbe.Problem(out var probe);
        if (problem != null)
            throw new WindowUnavailableException(problem);

        using (probe)
        {
            SetTraceLogLevel(TraceLevel);
            // No multisampling hint: cameras draw into the scene renderer's own multisampled frame, and what is drawn
            // straight into the window (the frame's upright copy, the UI's quads, the debug GUI) has no edge to
            // smooth. A multisampled window costs its start and four times its framebuffer for nothing.
            SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
            InitWindow(options.Width, options.Height, options.Title);
        }
        if (!IsWindowReady())
            throw new WindowUnavailableException("the window could not be opened");
        open = true;

        // Escape is a game key (back); only closing the window quits.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(Math.Max(1, options.Width / 4), Math.Max(1, options.Height / 4));
        FitToMonitor(options.Width, options.Height);
        PresentLoadingFrame(options.ClearColor);
        framesPerSecond = options.FramesPerSecond;
        SetTargetFPS(framesPerSecond);
    }

    // The window shows the loading colour at once instead of staying black until the launch's first frame, which
    // comes only after the start's work. Drawn before the frame rate is set, so it waits for nothing.
    private static void PresentLoadingFrame(Color clear)
    {
        BeginDrawing();
        ClearBackground(ToNative(clear));
        EndDrawing();
    }

    public bool CloseRequested => WindowShouldClose();

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool Drawing { get; private set; }

    public void BeginFrame(Color clear)
    {
        BeginDrawing();
        Drawing = true;
        ClearBackground(ToNative(clear));
    }

    private byte[] statusBytes = new byte[256];

    /// <summary>A line of small text in the bottom-left corner, over everything drawn so far.</summary>
    public unsafe void DrawStatusLine(ReadOnlySpan<char> text)
    {
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (statusBytes.Length < needed)
            statusBytes = new byte[needed];
        var length = System.Text.Encoding.UTF8.GetBytes(text, statusBytes);
        statusBytes[length] = 0;
        fixed (byte* p = statusBytes)
            DrawText((sbyte*)p, StatusMargin, GetScreenHeight() - StatusFontSize - StatusMargin, StatusFontSize, new Raylib_cs.Color(200, 200, 200, 255));
    }

    /// <summary>
    /// Presents the frame, waits for the frame rate unless <paramref name="waitForFrameRate"/> is false, and gathers
    /// the input for the next poll.
    /// </summary>
    public void EndFrame(bool waitForFrameRate = true)
    {
        if (!Drawing)
            return;
        Drawing = false;
        if (waitForFrameRate)
        {
            EndDrawing();
            lastFrameEnd = GetTime();
            return;
        }
        SetTargetFPS(0);
        EndDrawing();
        SetTargetFPS(framesPerSecond);
        lastFrameEnd = GetTime();
    }

    /// <summary>
    /// A frame that keeps the last picture: nothing is drawn or swapped, the window's events are gathered for the next
    /// poll as a presented frame gathers them, after waiting for the frame rate unless <paramref name="waitForFrameRate"/>
    /// is false.
    /// </summary>
    public void Rest(bool waitForFrameRate = true)
    {
        if (Drawing)
            return;
        if (waitForFrameRate)
        {
            var left = 1.0 / framesPerSecond - (GetTime() - lastFrameEnd);
            if (left > 0)
                WaitTime(left);
        }
        PollInputEvents();
        lastFrameEnd = GetTime();
    }

    private double lastFrameEnd;

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        CloseWindow();
    }

    // A portrait window taller than a small screen would open partly off it: shrink it, keeping the shape.
    private static void FitToMonitor(int width, int height)
    {
        var monitorHeight = GetMonitorHeight(GetCurrentMonitor());
        if (monitorHeight <= 0 || height <= monitorHeight)
            return;
        var scale = monitorHeight * 0.9 / height;
        SetWindowSize(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    internal static Raylib_cs.Color ToNative(Color c)
    {
        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    }
}
