using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Ui;
using Window.Tests.Scene;

namespace Window.Tests;

/// <summary>
/// A still hub in a real window (a lit ball under a camera, a button over it, multisampled as the program draws)
/// draws once and then keeps its picture, which the X server goes on showing; a click, a tween, a message received
/// and a change of the scene each bring a drawn frame, the change shown in the very next frame; an uncovered
/// window draws its picture again.
/// </summary>
public sealed class KeptPictureWindowTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 400;

    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();
    private readonly ILogSink previousSink = EngineLog.Sink;

    public KeptPictureWindowTests() => EngineLog.Sink = log;

    public void Dispose()
    {
        EngineLog.Sink = previousSink;
        temp.Dispose();
    }

    [DisplayFact]
    public void AStillHubDrawsOnce_AndEachChangeIsDrawnInItsFrame()
    {
        var title = "kept picture test " + Guid.NewGuid().ToString("N")[..8];
        using var host = new RaylibHost(
            new HostOptions { PersistentDataPath = temp["data"], PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() },
            new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, ShowStatusLine = false, Audio = false });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.orthographic = false;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        var ball = new SceneObject("ball").AddComponent<MeshRenderer>();
        ball.mesh = SceneRendererWindowTests.Sphere(1.5f, 24, 32);
        ball.sharedMaterial = new Material((Shader?)null) { RuntimeOnly = true, Color = new Color(0.9f, 0.1f, 0.1f) };
        var canvas = SceneObject.Create("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var buttonRect = (RectTransform)SceneObject.Create("button", typeof(RectTransform), canvas.Transform).Transform;
        buttonRect.anchorMin = buttonRect.anchorMax = buttonRect.pivot = new Vector2(0.5f, 0);
        buttonRect.sizeDelta = new Vector2(160, 60);
        buttonRect.anchoredPosition = new Vector2(0, 20);
        var image = buttonRect.SceneObject.AddComponent<Image>();
        image.color = new Color(0, 0, 1);
        var clicks = 0;
        buttonRect.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var changes = FrameChanges.Current;

        host.RunFrame();
        var window = Xdo("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Settled: a few frames draw while the window and the font settle, then none.
        RunUntil(host, () => Still(host, 5), () => "rest; drawn " + host.FramesPresented);
        Assert.True(host.FramesPresented <= 4, "frames drawn before rest: " + host.FramesPresented);
        var drawn = host.FramesPresented;
        host.Run(30);
        Assert.Equal(drawn, host.FramesPresented);
        // The window still shows the picture: the ball in the middle, the button at the bottom.
        Assert.True(Pixel(window, Width / 2, Height / 2 - 60).R > 150, "the ball");
        Assert.True(Pixel(window, Width / 2, Height - 50).B > 200, "the button");

        // A change after rest: drawn in the next frame, and seen.
        image.color = new Color(0, 1, 0);
        host.RunFrame();
        Assert.Equal(drawn + 1, host.FramesPresented);
        var button = Pixel(window, Width / 2, Height - 50);
        Assert.True(button.G > 200 && button.B < 50, "the button turned green: " + button);
        Rest(host);

        // A click: the frame with its events draws.
        Xdo("mousemove", "--window", window, (Width / 2).ToString(CultureInfo.InvariantCulture), (Height - 50).ToString(CultureInfo.InvariantCulture));
        RunUntil(host, () => Vector2.Distance(host.Runtime.Input.PointerPosition, new Vector2(Width / 2, Height - 50)) < 1.5f, () => "the pointer on the button");
        Rest(host);
        drawn = host.FramesPresented;
        Xdo("mousedown", "1", "mouseup", "1");
        RunUntil(host, () => clicks > 0, () => "the click");
        Assert.True(host.FramesPresented > drawn, "the click's frame drew");
        Rest(host);

        // A message received on another thread: the frame that runs it draws.
        drawn = host.FramesPresented;
        var ran = false;
        var poster = new Thread(() => host.Runtime.Dispatcher.Post(() => ran = true));
        poster.Start();
        poster.Join();
        host.RunFrame();
        Assert.True(ran);
        Assert.Equal(drawn + 1, host.FramesPresented);
        Rest(host);

        // A tween: each of its frames draws while it moves the ball, and rest comes back when it ends.
        drawn = host.FramesPresented;
        var kept = changes.KeptFrames;
        var done = false;
        var tween = new SceneObject("tween").AddComponent<ZVTween>();
        tween.DoMove(ball.Transform, Vector3.Zero, new Vector3(1, 0, 0), EaseType.easeLinear, 0.25f, 0, _ => done = true);
        RunUntil(host, () => done, () => "the tween's end");
        Assert.True(host.FramesPresented - drawn >= 3, "the tween's frames drew: " + (host.FramesPresented - drawn));
        Assert.True(changes.KeptFrames - kept <= 1, "frames kept while it moved: " + (changes.KeptFrames - kept));
        Rest(host);
        Assert.True(Pixel(window, Width / 2 + 80, Height / 2 - 60).R > 150, "the ball where the tween left it");

        // Uncovered: the window's picture is drawn again.
        drawn = host.FramesPresented;
        Xdo("windowunmap", "--sync", window);
        Xdo("windowmap", "--sync", window);
        RunUntil(host, () => host.FramesPresented > drawn, () => "a frame drawn after the window came back");
        Rest(host);
        Assert.True(Pixel(window, Width / 2, Height - 50).G > 200, "the picture after the window came back");

        // The camera turned off after rest: the frame it kept is not presented again.
        camera.Enabled = false;
        host.RunFrame();
        var where = Pixel(window, Width / 2 + 80, Height / 2 - 60);
        Assert.True(where.R < 60, "the ball is gone with its camera: " + where);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // The last `frames` frames drew nothing.
    private static bool Still(RaylibHost host, int frames)
    {
        var drawn = host.FramesPresented;
        host.Run(frames);
        return host.FramesPresented == drawn;
    }

    private static void Rest(RaylibHost host) =>
        RunUntil(host, () => Still(host, 3), () => "rest again");

    // Frames until the condition holds, as many as a slow machine needs and no more; the deadline is far past any.
    private static void RunUntil(RaylibHost host, Func<bool> condition, Func<string> what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromMinutes(1))
            host.RunFrame();
        Assert.True(condition(), "not seen: " + what());
    }

    // What the X server shows at a point of the window: the picture the window presented last.
    private (int R, int G, int B) Pixel(string window, int x, int y)
    {
        var file = temp["window.rgb"];
        Run("import", "-window", window, "-depth", "8", "rgb:" + file);
        var rgb = File.ReadAllBytes(file);
        Assert.Equal(Width * Height * 3, rgb.Length);
        var at = (y * Width + x) * 3;
        return (rgb[at], rgb[at + 1], rgb[at + 2]);
    }

    private static string Xdo(params string[] args) => Run("xdotool", args);

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(20000), file + " did not finish");
        Assert.True(process.ExitCode == 0, file + " " + string.Join(' ', args) + ": " + errors);
        return output;
    }
}
