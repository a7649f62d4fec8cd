using System.Globalization;
using Engine.Raylib.Scene;
using Engine.Raylib.Ui;

namespace Engine.Raylib;

/// <summary>
/// Runs the frame loop in a native window at a fixed frame rate on the real clock: OS input is fed in before
/// each frame, the scene drawn, the frame presented. Settings live in "settings.json" in the persistent data
/// folder and are saved when the host is disposed. Closing the window ends <see cref="GameHost.Run"/>.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private readonly WindowOptions windowOptions;
    private readonly RaylibWindow? window;
    private readonly RaylibInput input = new();
    private readonly RaylibUiRenderer uiRenderer = new();
    private readonly RaylibGuiRenderer guiRenderer;
    private readonly RaylibSceneRenderer sceneRenderer;
    private readonly Action draw;
    private readonly ManualClock? steppedClock;
    private string? screenshot;
    private bool shootNextFrame;
    private readonly char[] statusLine = new char[256];
    private readonly RestLog? restLog;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when there is no display.</summary>
    public RaylibHost(HostOptions? options = null, WindowOptions? window = null)
        : this(options ?? new HostOptions(), window ?? new WindowOptions(), options?.PersistentDataPath ?? DeviceInfo.DefaultPersistentDataPath(),
            window?.FrameStep is { } step ? new ManualClock() : new StopwatchClock())
    {
    }

    private RaylibHost(HostOptions options, WindowOptions windowOptions, string persistent, IClock clock)
        : this(options, windowOptions, persistent, clock, JsonFileSettingsStore.Unread(Path.Combine(persistent, JsonFileSettingsStore.DefaultFileName), options.DataOwner))
    {
    }

    private RaylibHost(HostOptions options, WindowOptions windowOptions, string persistent, IClock clock, JsonFileSettingsStore settings)
        : base(options, clock, settings, persistent, options.PackagedDataPath ?? DeviceInfo.DefaultPackagedDataPath())
    {
        this.windowOptions = windowOptions;
        restLog = windowOptions.LogRest ? new RestLog() : null;
        steppedClock = clock as ManualClock;
        guiRenderer = new RaylibGuiRenderer(uiRenderer);
        sceneRenderer = new RaylibSceneRenderer(uiRenderer);
        draw = BeginDraw;
        try
        {
            window = OpenWindow(windowOptions, settings);
            Runtime.Input.Clipboard = new RaylibClipboard();
            Multisampled = windowOptions.Multisampling ?? FollowTheMachine();
            sceneRenderer.Samples = Multisampled ? RaylibWindow.Samples : 0;
            Engine.Rendering.RenderingSystem.Current.CameraRenderer = sceneRenderer;
            if (windowOptions.Audio && RaylibAudio.TryOpen() is { } audio)
                Engine.Audio.AudioSystem.Current.Device = audio;
        }
        catch
        {
            // Leave no runtime behind: the next host must be able to make its own.
            Runtime.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the window while a worker does the start's work that needs no window: the stored settings read, the
    /// window library's symbol table (for the input's callbacks), and what the first frame and the first log lines
    /// make (the console's writer, the UI's font, the key table, the local time zone). Opening the window is mostly
    /// waiting on the display and the GL driver's loading, so the two overlap; the worker is waited for before the
    /// window is used, so what it logs comes before the window's own lines, as when it ran first. A failure of the
    /// worker's is raised here, with the window closed again.
    /// </summary>
    private static RaylibWindow OpenWindow(WindowOptions options, JsonFileSettingsStore settings)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                settings.Read();
                try
                {
                    WindowEvents.Find();
                }
                catch (Exception)
                {
                    // Kept by the lookup: the input's first poll meets it, as it would have without this head start.
                }
                _ = Console.Out;
                _ = Engine.Ui.Font.Default;
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(KeyMap).TypeHandle);
                _ = TimeZoneInfo.Local;
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "window start" };
        worker.Start();
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(options);
        }
        finally
        {
            worker.Join();
        }
        if (failure != null)
        {
            window.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        return window;
    }

    /// <summary>
    /// Keeps a connection to the display open until disposed (null where there is none), for a program that opens
    /// its next window in another process: without it the X server, left with no client when this window closes,
    /// resets and turns that window away.
    /// </summary>
    public static IDisposable? KeepDisplay() => DisplayProbe.Hold();

    /// <summary>Whether the scene's frame is drawn multisampled (see <see cref="WindowOptions.Multisampling"/>).</summary>
    public bool Multisampled { get; }

    /// <summary>
    /// The samples a pixel the player's scene is drawn with on this machine by default (see
    /// <see cref="WindowOptions.Multisampling"/>): 0 under a software renderer. Needs the window's GL context.
    /// </summary>
    public static int DefaultSamples() => GlRenderer.IsSoftware(GlRenderer.Name()) ? 0 : RaylibWindow.Samples;

    private static bool FollowTheMachine()
    {
        var renderer = GlRenderer.Name();
        if (!GlRenderer.IsSoftware(renderer))
            return true;
        EngineLog.Info("the scene is drawn single-sampled: the renderer draws in software (" + renderer + ")");
        return false;
    }

    /// <summary>Frames drawn and presented; a frame that kept the last picture presents none.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The path of the last screenshot saved, or null when none was.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>What draws the cameras: GPU meshes and render targets, and render texture read-back for checks.</summary>
    public RaylibSceneRenderer Scene => sceneRenderer;

    /// <summary>
    /// Saves a PNG of the last frame drawn to <paramref name="path"/> when <see cref="GameHost.Run"/> ends: the frame
    /// after which the frame limit or a quit ends it, read before it is presented; a run ended by closing the
    /// window draws one frame more for the picture. A failure is logged and leaves <see cref="SavedScreenshot"/> unset.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshot = path;
        SavedScreenshot = null;
    }

    protected override void PollInput()
    {
        if (steppedClock != null && FramesRun > 0)
            steppedClock.Advance(windowOptions.FrameStep!.Value);
        input.Poll(Runtime.Input);
        uiRenderer.BeforeFrame(Engine.Ui.UiSystem.Current);
        // The last picture is kept only by a window that says when it lost it.
        var changes = Engine.Rendering.FrameChanges.Current;
        changes.KeepsPictures = windowOptions.KeepPicture && input.HearsExposes;
        if (input.TakeExposed() | Raylib_cs.Raylib.IsWindowResized())
            changes.Redraw();
    }

    protected override Action? Draw => draw;

    protected override void AfterFrame()
    {
        if (window == null)
            return;
        var shoot = screenshot != null && (shootNextFrame || QuitRequested || FramesRun == LastFrameOfRun);
        var keep = Engine.Rendering.FrameChanges.Current.KeepAtEnd(shoot || windowOptions.ShowStatusLine);
        restLog?.Take(Runtime.Input);
        if (!window.Drawing)
        {
            if (keep)
            {
                restLog?.Kept(Runtime);
                sceneRenderer.Rested();
                window.Rest(Runtime.Time.WaitForFrameRate);
                return;
            }
            // The frame kept its scene, but its GUI or the host wants a picture: drawn now, over the kept frame.
            BeginDraw(late: true);
            if (!window.Drawing)
                return;
        }
        restLog?.Drawn();
        guiRenderer.Draw(Engine.Gui.GuiSystem.Current);
        if (windowOptions.ShowStatusLine)
        {
            // Written into a kept buffer: a frame's status line makes no string.
            if (!statusLine.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"{windowOptions.Title} {Runtime.Device.Version}  frame {Runtime.Time.FrameCount}", out var length))
                length = 0;
            window.DrawStatusLine(statusLine.AsSpan(0, length));
        }
        if (shoot)
            SaveScreenshot();
        window.EndFrame(Runtime.Time.WaitForFrameRate);
        FramesPresented++;
    }

    // Closing the window is seen only once a frame is presented: one frame more is drawn for the picture.
    protected override void RunEnded()
    {
        if (screenshot == null || window == null || FramesRun == 0)
            return;
        shootNextFrame = true;
        RunFrame();
    }

    protected override bool ShouldClose => window?.CloseRequested ?? true;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
            return;
        // A save that cannot be written is the store's to log.
        Runtime.Settings.Save();
        // Textures go back to the GPU while its context still exists.
        sceneRenderer.Dispose();
        uiRenderer.Dispose();
        window?.Dispose();
    }

    private void BeginDraw() => BeginDraw(late: false);

    // A frame that changed nothing drawn leaves the window alone here; the end of the frame decides what it shows.
    private void BeginDraw(bool late)
    {
        if (window == null || (!late && Engine.Rendering.FrameChanges.Current.PictureKept))
            return;
        window.BeginFrame(windowOptions.ClearColor);
        // The UI that no camera drew at its turn goes over the cameras' frame; the debug GUI comes after it.
        sceneRenderer.Present(Engine.Ui.UiSystem.Current);
    }

    private void SaveScreenshot()
    {
        var path = screenshot!;
        screenshot = null;
        shootNextFrame = false;
        try
        {
            RaylibScreenshot.SaveFrame(path);
            SavedScreenshot = path;
            EngineLog.Info("screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("screenshot not saved: " + path + " (" + e.Message + ")");
        }
    }
}
