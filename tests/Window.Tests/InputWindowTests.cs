using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Ui;

namespace Window.Tests;

/// <summary>
/// The window host's input as the X server sends it (xdotool's fake device, as a mouse or a touchpad would): a press
/// and its release arriving together click a button, and every one of a fast run of Backspace taps takes a character
/// out of the focused field. xdotool runs while no frame runs, so all it sends lands in one frame's events.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private const int Width = 480;
    private const int Height = 320;

    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();
    private readonly ILogSink previousSink = EngineLog.Sink;

    public InputWindowTests() => EngineLog.Sink = log;

    public void Dispose()
    {
        EngineLog.Sink = previousSink;
        temp.Dispose();
    }

    /// <summary>What each frame's input said: the button's edges and the Backspace presses it held.</summary>
    private sealed class Probe : Component
    {
        public readonly List<(bool Down, bool Up, int Backspaces)> Frames = new();

        protected override void Update()
        {
            var input = EngineRuntime.RequireCurrent().Input;
            Frames.Add((input.GetPointerButtonDown(0), input.GetPointerButtonUp(0),
                input.FrameRecords.Count(r => r is KeyChanged { Key: Key.Backspace, Down: true })));
        }
    }

    [DisplayFact]
    public void XEvents_AnInstantClickClicks_AndEveryFastBackspaceTakesACharacter()
    {
        var title = "input window test " + Guid.NewGuid().ToString("N")[..8];
        using var host = Window(title, out var canvas);
        var buttonRect = Box("Button", canvas, new Vector2(-120, 0));
        buttonRect.SceneObject.AddComponent<Image>().color = new Color(0.3f, 0.6f, 0.3f);
        var clicks = 0;
        buttonRect.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var field = Field(canvas, new Vector2(120, 0));
        var fieldRect = (RectTransform)field.Transform;
        field.text = "abcdefghijklmnopqrstuv";
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        host.RunFrame();
        var window = Xdo("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        var button = Centre(buttonRect, canvas);
        Xdo("mousemove", "--window", window, Px(button.X), Px(button.Y));
        RunUntil(host, () => Vector2.Distance(EngineRuntime.RequireCurrent().Input.PointerPosition, button) < 1.5f, () => "the pointer over the button");
        var before = probe.Frames.Count;
        Xdo("mousedown", "1", "mouseup", "1");
        RunUntil(host, () => clicks > 0, () => "the instant click");
        Assert.Equal(1, clicks);
        Assert.Contains((true, true, 0), probe.Frames.Skip(before));

        ClickOnceThePointerIsThere(host, window, Centre(fieldRect, canvas));
        RunUntil(host, () => field.isFocused, () => "the field focused by a click");
        before = probe.Frames.Count;
        // 22 taps, eleven and eleven more a frame later, each frame's events holding eleven presses. Two milliseconds
        // apart, as no hand is faster: the window library drops a press stamped the same millisecond as the last.
        var taps = Enumerable.Repeat("BackSpace", 11).Prepend("4").Prepend("--delay").Prepend("key").ToArray();
        Xdo(taps);
        host.RunFrame();
        Xdo(taps);
        RunUntil(host, () => field.text.Length == 0 && probe.Frames.Skip(before).Sum(f => f.Backspaces) >= 22,
            () => "22 Backspaces: left \"" + field.text + "\", presses by frame " + string.Join(",", probe.Frames.Skip(before).Select(f => f.Backspaces)));
        Assert.Equal("", field.text);
        Assert.Equal(22, probe.Frames.Skip(before).Sum(f => f.Backspaces));
        Assert.True(probe.Frames.Skip(before).Max(f => f.Backspaces) >= 11, "many presses in one frame: " + string.Join(",", probe.Frames.Skip(before).Select(f => f.Backspaces)));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>What each frame's input said of the wheel.</summary>
    private sealed class WheelProbe : Component
    {
        public readonly List<float> Frames = new();

        protected override void Update() => Frames.Add(EngineRuntime.RequireCurrent().Input.ScrollDelta.Y);
    }

    [DisplayFact]
    public void XEvents_EveryWheelTurnOfAFrameCounts_AndCtrlKeysCopyAndPasteThroughTheWindowSystemsClipboard()
    {
        var title = "input window test " + Guid.NewGuid().ToString("N")[..8];
        using var host = Window(title, out var canvas);
        var field = Field(canvas, Vector2.Zero);
        var fieldRect = (RectTransform)field.Transform;
        var probe = new SceneObject("Probe").AddComponent<WheelProbe>();
        host.RunFrame();
        var window = Xdo("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        ClickOnceThePointerIsThere(host, window, Centre(fieldRect, canvas));
        RunUntil(host, () => field.isFocused, () => "the field focused by a click");
        // Five turns towards the user while no frame runs: all five in the next frame's wheel.
        var before = probe.Frames.Count;
        Xdo("click", "--repeat", "5", "--delay", "4", "5");
        RunUntil(host, () => probe.Frames.Skip(before).Sum() <= -5, () => "five wheel turns: " + string.Join(",", probe.Frames.Skip(before)));
        Assert.Equal(-5, probe.Frames.Skip(before).Sum());
        Assert.True(probe.Frames.Skip(before).Min() < -1, "several turns in one frame: " + string.Join(",", probe.Frames.Skip(before)));

        field.text = "copy me";
        Xdo("key", "ctrl+a", "ctrl+c");
        RunUntil(host, () => host.Runtime.Input.Clipboard.GetText() == "copy me", () => "the copy, clipboard \"" + host.Runtime.Input.Clipboard.GetText() + "\"");
        field.text = "";
        Xdo("key", "ctrl+v", "ctrl+v");
        RunUntil(host, () => field.text == "copy mecopy me", () => "the pastes: \"" + field.text + "\"");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>A small window of its own title with one canvas.</summary>
    private RaylibHost Window(string title, out SceneObject canvas)
    {
        var host = new RaylibHost(
            new HostOptions { PersistentDataPath = temp["data"], PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() },
            new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, ShowStatusLine = false, Audio = false, Multisampling = false });
        canvas = SceneObject.Create("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        return host;
    }

    /// <summary>A white field with a black label.</summary>
    private static InputField Field(SceneObject canvas, Vector2 position)
    {
        var rect = Box("Field", canvas, position);
        rect.SceneObject.AddComponent<Image>().color = Color.White;
        var label = Box("Text", rect.SceneObject, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.color = Color.Black;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.textComponent = label;
        return field;
    }

    private static RectTransform Box(string name, SceneObject parent, Vector2 position)
    {
        var rt = (RectTransform)SceneObject.Create(name, typeof(RectTransform), parent.Transform).Transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(200, 120);
        rt.anchoredPosition = position;
        return rt;
    }

    private static Vector2 Centre(RectTransform rt, SceneObject canvas) => UiDrawList.ScreenBounds(rt, canvas.GetComponent<Canvas>()!).Center;

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Frames until the condition holds, as many as a slow machine needs and no more; the deadline is far past any.
    private static void RunUntil(RaylibHost host, Func<bool> condition, Func<string> what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromMinutes(1))
            host.RunFrame();
        Assert.True(condition(), "not seen: " + what());
    }

    // A press sent before the window has taken the pointer's move lands where the pointer was: the press waits for
    // the engine to see the pointer at its place.
    private static void ClickOnceThePointerIsThere(RaylibHost host, string window, Vector2 at)
    {
        Xdo("mousemove", "--window", window, Px(at.X), Px(at.Y));
        RunUntil(host, () => Vector2.Distance(EngineRuntime.RequireCurrent().Input.PointerPosition, at) < 1.5f, () => "the pointer at " + at);
        Xdo("mousedown", "1", "mouseup", "1");
    }

    private static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(20000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + errors);
        return output;
    }
}
