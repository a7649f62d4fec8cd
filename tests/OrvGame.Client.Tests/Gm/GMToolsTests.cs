#if DEBUG
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.Ui;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Gm;

/// <summary>The GM console driven through input records: the opening stroke, its window and what "发送" raises.</summary>
public sealed class GMToolsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GuiInput gui;
    private readonly GMTools gm;
    private readonly List<object?> sent = new();

    public GMToolsTests()
    {
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.NET_MSG_EVENT_CALL_GM, payload => sent.Add(payload));
        gui = new GuiInput(host);
        gm = new SceneObject("launcher").AddComponent<GMTools>();
        Frame();
    }

    public void Dispose() => host.Dispose();

    private void Frame(params InputRecord[] records) => gui.Frame(records);

    private static InputRecord At(Vector2 p) => new PointerMoved(p);

    /// <summary>Presses at the first point, drags through the others and lets go at the last.</summary>
    private void Stroke(IReadOnlyList<Vector2> points)
    {
        Frame(At(points[0]), new PointerButtonChanged(0, true));
        foreach (var p in points.Skip(1))
            Frame(At(p));
        Frame(new PointerButtonChanged(0, false));
    }

    private static Vector2[] Loop(Vector2 centre, float reach, bool startOnRim = false)
    {
        var points = new List<Vector2>();
        for (var i = 0; i <= 16; i++)
        {
            var a = i * MathF.PI / 8;
            points.Add(centre + reach * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return startOnRim ? points.ToArray() : points.Prepend(centre).Append(centre).ToArray();
    }

    public static TheoryData<string, Vector2[], bool> Strokes => new()
    {
        { "a 500 px horizontal swipe", new[] { new Vector2(100, 600), new Vector2(350, 600), new Vector2(600, 600) }, false },
        { "a loop 150 px out on all four sides", Loop(new Vector2(360, 640), 150), true },
        { "a circle starting on its rim", Loop(new Vector2(360, 640), 150, startOnRim: true), false },
        { "a loop exactly 100 px out", new[] { new Vector2(360, 640), new Vector2(460, 640), new Vector2(360, 740), new Vector2(260, 640), new Vector2(360, 540), new Vector2(360, 640) }, false },
        { "a loop 101 px out", new[] { new Vector2(360, 640), new Vector2(461, 640), new Vector2(360, 741), new Vector2(259, 640), new Vector2(360, 539), new Vector2(360, 640) }, true },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void AStrokeOpensTheConsoleOnlyWhenItReachesPastAHundredPixelsOnEverySide(string what, Vector2[] points, bool opens)
    {
        Stroke(points);
        Assert.True(opens == gm._BoolDisplayWindow, what);
    }

    [Fact]
    public void TheReleasePointIsNotPartOfTheStroke()
    {
        var start = new Vector2(360, 640);
        Frame(At(start), new PointerButtonChanged(0, true));
        foreach (var p in new[] { new Vector2(510, 640), new Vector2(360, 790), new Vector2(360, 490) })
            Frame(At(p));
        // Let go far to the left, in the frame the pointer gets there.
        Frame(At(new Vector2(100, 640)), new PointerButtonChanged(0, false));
        Assert.False(gm._BoolDisplayWindow);
    }

    [Fact]
    public void OnAMobileDeviceTheFirstTouchDrawsTheStroke_AndACancelledTouchEndsNothing()
    {
        host.Input.IsMobile = true;
        var points = Loop(new Vector2(360, 640), 150);
        void Touches(TouchPhase last)
        {
            Frame(new TouchChanged(0, points[0], TouchPhase.Began), new TouchChanged(1, new Vector2(5, 5), TouchPhase.Began));
            foreach (var p in points.Skip(1))
                Frame(new TouchChanged(0, p, TouchPhase.Moved));
            Frame(new TouchChanged(0, points[^1], last), new TouchChanged(1, new Vector2(5, 5), TouchPhase.Ended));
        }

        Touches(TouchPhase.Canceled);
        Assert.False(gm._BoolDisplayWindow);
        Touches(TouchPhase.Ended);
        Assert.True(gm._BoolDisplayWindow);
    }

    private static Vector2 CentreOf(string text) => GuiInput.CentreOf(text);

    private void Click(string text) => gui.Click(text);

    private void Open()
    {
        Stroke(Loop(new Vector2(360, 640), 150));
        Assert.True(gm._BoolDisplayWindow);
        Frame();
    }

    [Fact]
    public void TheWindowShowsItsControlsInOrder_InItsStyles()
    {
        Assert.Equal(new Rect(240, 300, 600, 800), gm.windowRect);
        Assert.Empty(GuiSystem.Current.Elements);
        Open();
        var labels = GuiSystem.Current.Labels;
        Assert.Equal(new[] { "GM窗口", "在下方输入GM指令", "", "发送", "帮助", "隐藏" }, labels.Select(l => l.Text));
        Assert.True(labels.Zip(labels.Skip(1)).All(p => p.Second.Position.y > p.First.Position.y), "controls not stacked top to bottom");
        Assert.Equal(40, labels[0].FontSize);
        Assert.Equal(Engine.Ui.TextAnchor.UpperCenter, labels[0].Alignment);
        Assert.Equal((Color.White, 30, Engine.Ui.TextAnchor.MiddleLeft), (labels[1].Color, labels[1].FontSize, labels[1].Alignment));
        Assert.Equal(30, labels[2].FontSize);
        Assert.Equal((Color.White, 40, Engine.Ui.TextAnchor.MiddleCenter), (labels[3].Color, labels[3].FontSize, labels[3].Alignment));

        Click("帮助");
        Frame();
        var help = GuiSystem.Current.Labels.Where(l => GMTools.HelpLines.Contains(l.Text)).ToList();
        Assert.Equal(GMTools.HelpLines, help.Select(l => l.Text));
        Assert.All(help, l => Assert.Equal(Color.Green, l.Color));
        Assert.Equal(Color.White, GuiSystem.Current.Labels.First(l => l.Text == "在下方输入GM指令").Color);
        // Every control stays inside the window, so each can be pressed.
        var window = GuiSystem.Current.Elements.OfType<GuiBox>().First().Position;
        Assert.All(GuiSystem.Current.Elements, e => Assert.True(e.Position.yMax <= window.yMax, "below the window: " + e));

        Click("帮助");
        Frame();
        Assert.DoesNotContain(GuiSystem.Current.Labels, l => GMTools.HelpLines.Contains(l.Text));
    }

    [Fact]
    public void SendRaisesTheTypedLine_KeepsIt_AndTheLineOutlivesHidingTheWindow()
    {
        Open();
        Click("发送");
        Assert.Equal(new object?[] { "" }, sent);

        var field = CentreOf("");
        Frame(At(field), new PointerButtonChanged(0, true));
        Frame(new PointerButtonChanged(0, false), new TextTyped("at 1001 2"));
        Assert.Equal("at 1001 2", gm.gmCmd);
        Click("发送");
        Assert.Equal(new object?[] { "", "at 1001 2" }, sent);
        Assert.Equal("at 1001 2", gm.gmCmd);

        Click("隐藏");
        Assert.False(gm._BoolDisplayWindow);
        Frame();
        Assert.Empty(GuiSystem.Current.Elements);
        Open();
        Assert.Equal("at 1001 2", gm.gmCmd);
        Assert.Contains(GuiSystem.Current.Labels, l => l.Text == "at 1001 2");
    }

    private static InputRecord Press(Key key) => new KeyChanged(key, true);
    private static InputRecord Release(Key key) => new KeyChanged(key, false);
    private static readonly InputRecord[] CtrlA = { Press(Key.LeftControl), Press(Key.A), Release(Key.A), Release(Key.LeftControl) };

    /// <summary>
    /// The frames typed into the field holding "ac 1 5", as the login and sale fields take them; the field's text
    /// after them, and whether it then shows selected. "press" stands for a press and release in the field.
    /// </summary>
    public static TheoryData<string, InputRecord[][], string, bool> CtrlACases => new()
    {
        { "Ctrl+A selects all, and what is typed next replaces it", new[] { CtrlA, new InputRecord[] { new TextTyped("lv") } }, "lv", false },
        { "Ctrl+A shows the text selected", new[] { CtrlA }, "ac 1 5", true },
        { "Ctrl held from an earlier frame, then Backspace clears it", new[]
        {
            new[] { Press(Key.RightControl) }, new[] { Press(Key.A), Release(Key.A) },
            new[] { Release(Key.RightControl), Press(Key.Backspace), Release(Key.Backspace) },
        }, "", false },
        { "Alt with Ctrl is no command", new[]
        {
            new[] { Press(Key.LeftAlt), Press(Key.LeftControl), Press(Key.A), Release(Key.A), Release(Key.LeftControl), Release(Key.LeftAlt) },
            new InputRecord[] { new TextTyped("x") },
        }, "ac 1 5x", false },
        { "A without Ctrl is a letter", new[] { new InputRecord[] { Press(Key.A), new TextTyped("a"), Release(Key.A) } }, "ac 1 5a", false },
        { "a press in the field ends the selection", new[] { CtrlA, new[] { new PointerButtonChanged(0, true) }, new InputRecord[] { new PointerButtonChanged(0, false), new TextTyped("x") } }, "ac 1 5x", false },
    };

    [Theory]
    [MemberData(nameof(CtrlACases))]
    public void TheFieldTakesCtrlA_AsTheOtherFieldsDo(string what, InputRecord[][] frames, string text, bool selected)
    {
        Open();
        var field = CentreOf("");
        Frame(At(field), new PointerButtonChanged(0, true));
        Frame(new PointerButtonChanged(0, false), new TextTyped("ac 1 5"));
        foreach (var frame in frames)
            Frame(frame);
        Assert.True(text == gm.gmCmd, what + ": " + gm.gmCmd);
        Assert.Equal(selected, GuiSystem.Current.Labels.Single(l => l.Caret).Selected);
    }

    [Fact]
    public void TheFieldTakesAHundredCharacters()
    {
        Open();
        Frame(At(CentreOf("")), new PointerButtonChanged(0, true));
        Frame(new PointerButtonChanged(0, false), new TextTyped(new string('x', 98) + "添加物品"));
        Assert.Equal(new string('x', 98) + "添加", gm.gmCmd);
    }

    [Fact]
    public void OnTheGames540PxWindow_TheConsoleAndItsHelpFitTheWidth_AndAWiderScreenGivesItsOwnSizeBack()
    {
        UiSystem.Current.ScreenSize = new Vector2(540, 960);
        Open();
        Click("帮助");
        Frame();
        var window = GuiSystem.Current.Elements.OfType<GuiBox>().First().Position;
        Assert.Equal(new Rect(0, 160, 540, 800), window);
        Assert.Equal(GMTools.HelpLines, GuiSystem.Current.Labels.Where(l => GMTools.HelpLines.Contains(l.Text)).Select(l => l.Text));
        Assert.All(GuiSystem.Current.Elements, e => Assert.True(e.Position.x >= 0 && e.Position.xMax <= 540 && e.Position.yMax <= 960, "off the window: " + e));
        // Still pressed where it is drawn.
        Click("隐藏");
        Assert.False(gm._BoolDisplayWindow);

        UiSystem.Current.ScreenSize = new Vector2(720, 1280);
        Open();
        Assert.Equal((600f, 800f), (gm.windowRect.width, gm.windowRect.height));
    }

    [Fact]
    public void DraggingTheWindowMovesIt_AndItStaysOnScreen()
    {
        Open();
        var start = gm.windowRect;
        Assert.Equal(new Rect(120, 300, 600, 800), start);
        var grab = new Vector2(start.x + 300, start.y + 20);
        Frame(At(grab), new PointerButtonChanged(0, true));
        Frame(At(grab + new Vector2(-70, 150)));
        Frame(new PointerButtonChanged(0, false));
        Assert.Equal(new Rect(50, 450, 600, 800), gm.windowRect);
    }
}

/// <summary>The launch adds the console to the launcher's object in debug builds only.</summary>
public sealed class GMToolsLaunchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEnvironmentStepAddsTheConsoleInDebugBuilds(bool debug)
    {
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), IsDebugBuild = debug });
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrame();
        var launcher = Launcher.Instance!.SceneObject;
        Assert.Equal(debug, launcher.GetComponent<GMTools>() != null);
        Assert.Equal(debug, launcher.GetComponent<FPSShow>() != null);
    }
}
#endif
