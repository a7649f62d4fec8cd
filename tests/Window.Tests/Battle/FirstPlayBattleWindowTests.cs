using System.Numerics;
using Engine;
using Engine.Raylib.Scene;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;
using Hotfix;
using OrvGame.Fight;
using Zorvane.Core.Launch.Runtime;

namespace Window.Tests.Battle;

/// <summary>
/// The first play drawn in a real window as the window host draws it: the launch, the story, the story battle's
/// fight and the main scene under the login panel. Pictures of the fight at fixed frames are saved under
/// artifacts/screenshots/battle/ and checked where the camera projects each unit, and where a hit spark shows.
/// </summary>
public sealed class FirstPlayBattleWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    public const string Folder = "artifacts/screenshots/battle";

    private readonly TempFolder temp = new();
    private HeadlessHost? host;
    private RaylibUiRenderer? ui;
    private RaylibSceneRenderer? scene;
    private byte[] pixels = Array.Empty<byte>();

    public void Dispose()
    {
        HGameC.netManager?.Close();
        scene?.Dispose();
        ui?.Dispose();
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        host?.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// One frame of the host; drawn (cameras through the scene renderer, then the UI, its pixels kept) only when a
    /// picture is wanted, so the long waits between pictures cost the display nothing.
    /// </summary>
    private void Frame(bool draw = true)
    {
        ui!.BeforeFrame(UiSystem.Current);
        host!.RunFrame();
        OrvGame.Client.Tests.Battle.Panels.BattlePanelAnswers.Step();
        if (!draw)
            return;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The scene renderer draws each camera's UI at its turn and the rest over the frame.
        scene!.Present(UiSystem.Current);
        pixels = ScreenPixels.Read().Rgba;
        Raylib_cs.Raylib.EndDrawing();
    }

    private void Until(Func<bool> condition, string what, int frames = 6000)
    {
        for (var i = 0; i < frames && !condition(); i++)
            Frame(draw: false);
        Assert.True(condition(), what + " did not happen; log:\n" + string.Join("\n", host!.Log.Entries.TakeLast(20).Select(e => e.Level + " " + e.Message)));
    }

    private (int R, int G, int B) At(byte[] rgba, Vector3 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, Width - 1);
        var y = Math.Clamp((int)screen.Y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private void Save(string name, byte[] rgba)
    {
        var file = Path.Combine(UiShot.RepoRoot(), Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngEncoder.Encode(Width, Height, rgba));
    }

    /// <summary>
    /// Where each drawn unit stands: its picture differs from the same frame drawn without the units (the fight
    /// held still meanwhile by a stopped clock).
    /// </summary>
    private void CheckUnits(Fight fight, string shot)
    {
        Frame();
        var with = pixels;
        Save(shot, with);
        var camera = Camera.main!;
        var units = fight.Units.Where(u => u.Alive).Append(fight.Player).ToList();
        var sprites = SceneObject.Find("Fight")!.Transform.Find("FightUnits")!.SceneObject;
        Time.TimeScale = 0;
        sprites.SetActive(false);
        Frame();
        var without = pixels;
        sprites.SetActive(true);
        Frame();
        Time.TimeScale = 1;
        foreach (var unit in units)
        {
            // The middle of the picture: the robe, under the head.
            var centre = unit.Position + new Vector3(0, 0.9f * unit.LookScale, 0);
            var p = camera.WorldToScreenPoint(centre);
            Assert.InRange(p.X, 0, Width);
            Assert.InRange(p.Y, 0, Height);
            Assert.True(Distance(At(with, p), At(without, p)) > 60,
                $"{shot}: unit {unit.BarId} not drawn at {p}: {At(with, p)} against {At(without, p)}");
        }
    }

    [DisplayFact]
    public void The_first_play_fights_the_story_battle_in_the_window_and_ends_on_the_main_scene_under_the_login_panel()
    {
        host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(),
            PersistentDataPath = temp["data"],
        });
        host.FrameStep = 1.0 / 30.0;
        // The login panel at the end connects at once: to a port that refuses, not to a server on the default port.
        Zorvane.Core.Runtime.ServerAddress.Current = new("127.0.0.1", OrvGame.Client.Tests.Support.Loopback.RefusingPort);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "first play");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window");
        ui = new RaylibUiRenderer();
        scene = new RaylibSceneRenderer(ui);
        RenderingSystem.Current.CameraRenderer = scene;
        ComponentTypes.Register(typeof(FightStage));
        BattleRandom.Source = new SeededBattleRandom(3);
        new SceneObject("Launch").AddComponent<LaunchAgent>();

        FightStage? Stage() => SceneObject.Find("Fight")?.GetComponent<FightStage>();
        Until(() => Stage()?.Current != null, "the story battle's fight");
        Assert.IsType<BattleScene>(HGameC.sceneManager!.mCurrentScene);
        var fight = Stage()!.Current!;

        // The intro, then the waves: pictures at fixed frames of the fight.
        var start = fight.Time;
        Until(() => fight.Time - start >= 3.5f, "the first monsters", 600);
        CheckUnits(fight, "fight-1.png");
        Until(() => fight.Time - start >= 6f, "the first fights", 600);
        CheckUnits(fight, "fight-2.png");

        // A hit: its spark shows, bright, where the camera projects it (a fresh spark is fully opaque).
        FightEffect? spark = null;
        for (var tries = 0; tries < 20 && spark == null; tries++)
        {
            Until(() => fight.Effects.Any(e => !e.Skill && e.Age < 0.05f), "a hit", 600);
            Frame();
            spark = fight.Effects.FirstOrDefault(e => !e.Skill && e.Age < 0.1f);
        }
        Assert.NotNull(spark);
        var at = Camera.main!.WorldToScreenPoint(spark.Position + Vector3.Transform(new Vector3(0, 0, -0.3f), Camera.main.Transform.Rotation));
        Save("fight-hit.png", pixels);
        var (r, g, b) = At(pixels, at);
        Assert.True(r > 200 && g > 170, $"no spark at {at}: {(r, g, b)}");

        // The end: a death is not revived; the result panel's way back to the main scene is taken here.
        Until(() => fight.Over || fight.Phase == Fight.FightPhase.Reviving, "the end of the story battle");
        if (fight.Phase == Fight.FightPhase.Reviving)
            GameC.eventManager!.Call(EventDefine.SCENE_EVENT__BATTLE_REVIVE, 0);
        HGameC.sceneManager.EnterScene(SceneID.MainScene, null);
        Until(() => HGameC.sceneManager.mCurrentScene is MainScene && HGameC.uiManager!.IsOpen(UIPanelID.uiLoginPanel), "the login panel over the main scene");
        for (var i = 0; i < 10; i++)
            Frame(draw: false);
        Frame();
        Save("after-first-play.png", pixels);
        Assert.Null(SceneObject.Find("FightBanner"));
    }
}
