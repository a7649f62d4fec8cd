#if DEBUG
using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.Raylib;
using Engine.Raylib.Ui;
using Engine.Ui;

namespace Window.Tests;

/// <summary>
/// The GM console opened by a stroke, typed into and with its help shown, drawn in a real window; the picture is
/// saved under artifacts/screenshots/ and its regions checked: the window's fill, the Chinese label, the help
/// lines in green, the typed line in the field.
/// </summary>
public sealed class GmConsoleWindowTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1000;

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
    private readonly List<object?> sent = new();

    public GmConsoleWindowTests()
    {
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.NET_MSG_EVENT_CALL_GM, p => sent.Add(p));
    }

    public void Dispose() => host.Dispose();

    [DisplayFact]
    public void TheConsole_OpenedTypedIntoAndWithItsHelp_IsDrawnWithItsTexts()
    {
        var gm = new SceneObject("launcher").AddComponent<GMTools>();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "gm console");
        byte[] pixels;
        IReadOnlyList<GuiLabel> labels;
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
            using var ui = new RaylibUiRenderer();
            var gui = new RaylibGuiRenderer(ui);
            byte[] Frame(params InputRecord[] records)
            {
                foreach (var r in records)
                    host.Input.Enqueue(r);
                ui.BeforeFrame(UiSystem.Current);
                host.RunFrame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 80, 255));
                GuiSystem.Current.RunGuiPass();
                gui.Draw(GuiSystem.Current);
                var (rgba, w, h) = ScreenPixels.Read();
                Raylib_cs.Raylib.EndDrawing();
                Assert.Equal((Width, Height), (w, h));
                return rgba;
            }
            Vector2 Centre(string text)
            {
                var l = GuiSystem.Current.Labels.First(x => x.Text == text);
                return new Vector2(l.Position.x + l.Position.width / 2, l.Position.y + l.Position.height / 2);
            }
            void Click(Vector2 p, params InputRecord[] after)
            {
                Frame(new PointerMoved(p), new PointerButtonChanged(0, true));
                Frame(after.Prepend(new PointerButtonChanged(0, false)).ToArray());
            }

            // The opening stroke: a loop 150 px out around its start.
            Frame(new PointerMoved(new Vector2(360, 500)), new PointerButtonChanged(0, true));
            foreach (var p in new[] { new Vector2(510, 500), new Vector2(360, 650), new Vector2(210, 500), new Vector2(360, 350), new Vector2(360, 500) })
                Frame(new PointerMoved(p));
            Frame(new PointerButtonChanged(0, false));
            Assert.True(gm._BoolDisplayWindow);
            Frame();
            Click(Centre(""), new TextTyped("at 1001 2"));
            Click(Centre("帮助"));
            Click(Centre("发送"));
            pixels = Frame(new PointerMoved(new Vector2(700, 990)));
            labels = GuiSystem.Current.Labels;
        }
        finally
        {
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }

        var shot = Path.Combine(RepoRoot(), ContactSheetTests.ScreenshotFolder, "gm-console.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.WriteAllBytes(shot, PngEncoder.Encode(Width, Height, pixels));

        Assert.Equal(new object?[] { "at 1001 2" }, sent);
        Assert.Equal(new Engine.Gui.Rect(120, 200, 600, 800), gm.windowRect);

        (byte R, byte G, byte B) Px(int x, int y) => (pixels[(y * Width + x) * 4], pixels[(y * Width + x) * 4 + 1], pixels[(y * Width + x) * 4 + 2]);
        int Count(Engine.Gui.Rect r, Func<(byte R, byte G, byte B), bool> match)
        {
            var n = 0;
            for (var y = (int)r.y; y < (int)r.yMax; y++)
                for (var x = (int)r.x; x < (int)r.xMax; x++)
                    if (match(Px(x, y)))
                        n++;
            return n;
        }
        static bool Light((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;
        static bool Green((byte R, byte G, byte B) p) => p.G > 160 && p.R < 90 && p.B < 90;
        Engine.Gui.Rect Of(string text) => labels.First(l => l.Text == text).Position;

        // The window's dark fill where nothing is written, the backdrop outside it.
        var fill = Px(716, 300);
        Assert.True(fill.R < 50 && fill.G < 50 && fill.B < 50, "no window fill: " + fill);
        var outside = Px(60, 600);
        Assert.Equal((40, 60, 80), ((int)outside.R, (int)outside.G, (int)outside.B));

        foreach (var text in new[] { "GM窗口", "在下方输入GM指令", "发送", "帮助", "隐藏", "at 1001 2" })
            Assert.True(Count(Of(text), Light) > 60, "no text drawn for " + text);
        foreach (var line in GMTools.HelpLines)
        {
            Assert.True(Count(Of(line), Green) > 60, "help line not green: " + line);
            Assert.Equal(0, Count(Of(line), Light));
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")))
                return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
#endif
