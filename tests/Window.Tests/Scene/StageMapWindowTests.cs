using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Hotfix;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace Window.Tests.Scene;

/// <summary>
/// The stage map drawn in a real window from the content packed beside the program: the main scene entered through
/// the scene manager as after the login, with the UI root, its camera and the UI manager. Each picture is saved under
/// artifacts/screenshots/ and checked where the globe, the backdrop, the diorama and the UI are.
/// </summary>
public sealed class StageMapWindowTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;

    private readonly SceneWindow? window;
    private readonly SceneObject? root;
    private readonly UIManager? ui;

    public StageMapWindowTests()
    {
        if (!DisplayFactAttribute.HasDisplay)
            return;
        // Drawn as the program draws it, multisampled.
        window = new SceneWindow(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), RandomSeed = 5 }, Width, Height, samples: 4);
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        // Kept across scene loads, as the launcher's object is.
        EngineObject.DontDestroyOnLoad(new SceneObject("Loop").AddComponent<GameLoopComponent>().SceneObject);
        GameC.eventManager = new EventManager();
        root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        EngineObject.DontDestroyOnLoad(root);
        ui = new UIManager();
        ui.Init(root);
        new SceneDataSetting().SetupData();
        // The scene loader and an unconnected network manager, as the start leaves them for the scene manager.
        GameC.sceneLoaderManager = new GameSceneManager();
        HGameC.netManager = new NetManager();
        HGameC.sceneManager = new ScenesManager();
        HGameC.sceneManager.Init();
    }

    public void Dispose() => window?.Dispose();

    private SceneWindow Window => window ?? throw new InvalidOperationException("no display");

    private HeadlessHost Host => Window.Host;

    private MainScene Scene => Assert.IsType<MainScene>(HGameC.sceneManager!.mCurrentScene);

    /// <summary>Enters the main scene with a stored progress and waits until the stage's model and backdrop have arrived.</summary>
    private MainScene Enter(int progress)
    {
        StoredSettings.SetInt(BattleData.CLEARANCE_PROGRESS_KEY, progress);
        // Entered without the loading panels and the main panel (not the stage map's); the UI manager comes after.
        HGameC.sceneManager!.EnterScene(SceneID.MainScene, null);
        Host.RunUntil(() => HGameC.sceneManager.mCurrentScene is MainScene { isLoad: true, curGuanka: not null }, 600);
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, null);
        HGameC.uiManager = ui;
        Settle();
        return Scene;
    }

    /// <summary>Lets turns, loads and pictures finish: the globe at rest and the stage's model in place.</summary>
    private void Settle()
    {
        Host.RunUntil(() => Scene.RorationingCount == 0 && Scene.curGuanka != null, 600);
        Host.RunFrames(30);
    }

    private void GoTo(int stage)
    {
        Scene.MoveToLevel(stage);
        Settle();
        Assert.Equal(stage, Scene.curLevelIndex);
    }

    private Shot Take(string name, int frames = 2)
    {
        Window.Run(frames);
        var shot = new Shot(Window.Pixels, Width, Height);
        var file = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngEncoder.Encode(Width, Height, Window.Pixels));
        return shot;
    }

    // The one error is the UI manager read while it is kept out of the entry.
    private void NoErrors() => Assert.Equal(new[] { "HGameC.uiManager is not set" }, Host.Log.Messages(LogLevel.Error));

    /// <summary>Where a world point shows in the frame, top-left origin.</summary>
    private static (int X, int Y) OnScreen(Vector3 world)
    {
        var camera = Camera.main!;
        var clip = CameraMatrices.Multiply(camera.projectionMatrix * camera.worldToCameraMatrix, new Vector4(world, 1));
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * Width), (int)((0.5f - clip.Y / clip.W * 0.5f) * Height));
    }

    private static Vector3 Rgb(Color c) => new(c.R * 255, c.G * 255, c.B * 255);

    private static float Cosine(Vector3 a, Vector3 b) => Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));

    private (int X, int Y) GlobeOnScreen => OnScreen(SceneObject.Find(MainScene.ROTATE_NODE)!.Transform.Position);

    private Vector3 GlobeMean(Shot shot)
    {
        var (x, y) = GlobeOnScreen;
        return shot.Mean(x - 30, y - 30, x + 30, y + 30);
    }

    // The band above the diorama, where only the backdrop shows.
    private static Vector3 Sky(Shot shot) => shot.Mean(0, 0, Width, 60);

    [DisplayFact]
    public void StagesOneToFour_TheGlobeInItsColour_TheirOwnBackdrops_AndTheFourthKeepsTheThirdsLookWithItsOwnModel()
    {
        Enter(0);
        var shots = new List<Shot>();
        for (var stage = 1; stage <= 4; stage++)
        {
            if (stage > 1)
                GoTo(stage);
            shots.Add(Take("stage-map-" + stage + ".png"));
        }

        for (var i = 0; i < 3; i++)
        {
            // Lit and fogged, the globe keeps the hue of its stage's colour.
            var expected = Rgb(MainScene.StageLooks[i].Globe);
            var seen = GlobeMean(shots[i]);
            Assert.True(Cosine(seen, expected) > 0.97f, $"stage {i + 1} globe {seen}, its colour {expected}");
        }
        Assert.True(GlobeMean(shots[0]).Length() > GlobeMean(shots[1]).Length() + 60, "the first globe is the bright one");
        for (var i = 0; i < 3; i++)
            for (var j = i + 1; j < 3; j++)
                Assert.True(Vector3.Distance(Sky(shots[i]), Sky(shots[j])) > 40, $"backdrops of stages {i + 1} and {j + 1}: {Sky(shots[i])} {Sky(shots[j])}");

        Assert.True(Vector3.Distance(Sky(shots[2]), Sky(shots[3])) < 4, "stage 4 keeps the third backdrop");
        Assert.True(Vector3.Distance(GlobeMean(shots[2]), GlobeMean(shots[3])) < 6, "stage 4 keeps the third globe colour");
        var (gx, gy) = GlobeOnScreen;
        Assert.True(shots[3].Difference(shots[2], gx - 120, gy - 260, gx + 120, gy - 110) > 10, "stage 4 shows another model");
        NoErrors();
    }

    [DisplayFact]
    public void AFastSwipeDownTheWindowTurnsTheGlobeOnToStageTwo()
    {
        Enter(0);
        var input = Host.Input;
        // Down the window over six frames: 300 pixels in 0.1 s, far above the swipe speed.
        input.Enqueue(new PointerMoved(new Vector2(180, 150)));
        Host.RunFrame();
        input.Enqueue(new PointerButtonChanged(0, true));
        Host.RunFrame();
        Assert.True(Scene.isDraging);
        for (var step = 1; step <= 6; step++)
        {
            input.Enqueue(new PointerMoved(new Vector2(180, 150 + step * 50)));
            Host.RunFrame();
        }
        input.Enqueue(new PointerButtonChanged(0, false));
        Host.RunFrame();
        Settle();

        Assert.Equal(2, Scene.curLevelIndex);
        var shot = Take("stage-map-swipe.png");
        Assert.True(Cosine(GlobeMean(shot), Rgb(MainScene.StageLooks[1].Globe)) > 0.97f, "the globe in stage 2's colour " + GlobeMean(shot));
        Assert.InRange(SceneObject.Find(MainScene.ROTATE_NODE)!.Transform.LocalEulerAngles.Y, 59.5f, 60.5f);
        NoErrors();
    }

    [DisplayFact]
    public void ThePondOfStageTwoShowsTheTempleAboveItMirrored()
    {
        Enter(1);
        var pond = Scene.curGuanka!.Transform.Find("Pond")!.SceneObject;
        var water = pond.GetComponent<SimpleWaterReflection>()!;
        var shot = Take("stage-map-pond.png");
        var (rgba, rw, rh) = Window.Scene.ReadPixels(water.ReflectionTexture!);
        File.WriteAllBytes(Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, "stage-map-pond-reflection.png"), PngEncoder.Encode(rw, rh, rgba));
        var reflection = new Shot(rgba, rw, rh);

        // The temple's red pillars stand in the mirror image, upside down below its stone base.
        static bool Red(Vector3 c) => c.X > 140 && c.X > c.Y * 2 && c.X > c.Z * 2;
        var pillars = new List<(int X, int Y)>();
        var bases = new List<int>();
        for (var y = 0; y < rh; y += 2)
            for (var x = 0; x < rw; x += 2)
            {
                var c = reflection[x, y];
                if (Red(c))
                    pillars.Add((x, y));
                else if (c.Z > 120 && c.X - c.Z < 45)
                    bases.Add(y);
            }
        Assert.True(pillars.Count > 50, "the pillars in the reflection: " + pillars.Count);
        Assert.True(bases.Count > 50 && pillars.Average(p => p.Y) > bases.Average(), $"the mirror image is upside down: {bases.Count} base pixels, at {(bases.Count > 0 ? bases.Average() : 0)}, pillars at {pillars.Average(p => p.Y)}");

        // The pond is the water's colour mixed with the reflection at the same place on the screen.
        var (px, py) = OnScreen(pond.Transform.Position);
        var seen = shot.Mean(px - 4, py - 2, px + 4, py + 2);
        var mirrored = reflection.Mean(px * rw / Width - 8, py * rh / Height - 4, px * rw / Width + 8, py * rh / Height + 4);
        var tint = Rgb(pond.GetComponent<Engine.Rendering.MeshRenderer>()!.sharedMaterial!.GetColor("_MainColor"));
        Assert.True(Vector3.Distance(seen, Vector3.Lerp(tint, mirrored, 0.75f)) < 12, $"pond {seen}, reflection {mirrored}, water {tint}");
        Assert.True(Vector3.Distance(seen, tint) > 40, "the pond is more than its water colour");
        NoErrors();
    }

    [DisplayFact]
    public void ATipOverTheStageMapShowsItsChineseTextInInk()
    {
        Enter(0);
        var before = Take("stage-map-before-tip.png");
        HGameC.uiManager!.OpenUISync(UIPanelID.uiCommTipPanel, new object[] { "少侠，前方关卡尚未开启" });
        Host.RunFrames(30);
        var tip = (CommTipPanel)HGameC.uiManager.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel;
        var shot = Take("stage-map-tip.png");

        var text = UiDrawList.ScreenBounds(tip.tipText!.rectTransform!, root!.GetComponent<Canvas>()!);
        int Ink(Shot s)
        {
            var n = 0;
            for (var y = (int)text.Y; y < (int)text.YMax; y++)
                for (var x = (int)text.X; x < (int)text.XMax; x++)
                    if (s[x, y] is { X: < 90, Y: < 90, Z: < 90 })
                        n++;
            return n;
        }
        Assert.Equal(0, Ink(before));
        // Ten characters at the tip's size leave well over a hundred inked pixels.
        Assert.True(Ink(shot) > 100, "the tip's Chinese text in ink: " + Ink(shot));
        // The scene still shows around the tip.
        Assert.True(Cosine(GlobeMean(shot), Rgb(MainScene.StageLooks[0].Globe)) > 0.97f, "the globe under the tip " + GlobeMean(shot));
        NoErrors();
    }

    [DisplayFact]
    public void AnObjectOnALayerTheMainCameraHidesIsNotDrawn_OnTheScenesLayerItIs()
    {
        Enter(0);
        var globe = SceneObject.Find(MainScene.ROTATE_NODE)!;
        var marker = new SceneObject("marker") { Layer = Layers.NameToLayer("ShowModel") };
        marker.Transform.Position = globe.Transform.Position + new Vector3(0, 0, -3.5f);
        marker.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var renderer = marker.AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.mesh = globe.GetComponent<Engine.Rendering.MeshRenderer>()!.mesh;
        renderer.sharedMaterial = new Material((Shader?)null) { RuntimeOnly = true, Color = new Color(1f, 0f, 1f, 1f) };
        static int Magenta(Shot shot)
        {
            var n = 0;
            for (var y = 0; y < shot.Height; y++)
                for (var x = 0; x < shot.Width; x++)
                    if (shot[x, y] is var c && c.X > 150 && c.Z > 150 && c.Y < 90)
                        n++;
            return n;
        }

        var hidden = Take("stage-map-hidden-layer.png");
        Assert.Equal(0, Magenta(hidden));
        marker.Layer = Layers.NameToLayer("Scene");
        Assert.True(Magenta(Take("stage-map-shown-layer.png")) > 500, "the same object on the scene's layer shows");
        NoErrors();
    }

    [DisplayFact]
    public void TheHerosJumpFramesDifferFromItsRest()
    {
        Enter(0);
        var hero = SceneObject.Find(MainScene.ROTATE_NODE)!.Transform.Find(MainScene.PLAYER_NODE)!.SceneObject;
        // Entry hides the hero; shown here so its clips can be seen.
        hero.SetActive(true);
        var animator = hero.GetComponentInChildren<Engine.Rendering.Animator>()!;
        Host.RunFrames(2);
        var (hx, hy) = OnScreen(hero.Transform.Position);
        var region = (X0: hx - 50, Y0: hy - 120, X1: hx + 50, Y1: hy + 10);
        var rest = Take("stage-map-hero-rest.png");

        foreach (var (state, at) in new[] { (MainScene.JUMP_STATE, 0.4f), (MainScene.JUMP_STATE_OFTEN, 0.5f) })
        {
            animator.Play(state, 0, 0f);
            Host.RunFrames((int)(at * 60) - 2);
            var jump = Take("stage-map-hero-" + state + ".png");
            Assert.Equal(state, animator.CurrentStateName);
            Assert.True(jump.Difference(rest, region.X0, region.Y0, region.X1, region.Y1) > 4, state + " looks like the rest");
            // The jump ends in the resting state (standing, or the idle action while the idle flag holds).
            Host.RunFrames(90);
            Assert.NotEqual(state, animator.CurrentStateName);
        }
        NoErrors();
    }

    [DisplayFact]
    public void ABlurWithTheUiIsReadBackAtHalfSizeWithSoftenedEdges_ItsCallbackRunsOnce()
    {
        Enter(0);
        var bundle = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)!.Bundle!;
        var shaders = bundle.LoadAllAssets<Shader>();
        ShaderHelper.Init(shaders.Length);
        foreach (var shader in shaders)
            ShaderHelper.AddShader(shader);
        // A sharp white square on the UI, which only the UI camera's picture holds.
        var badge = (RectTransform)SceneObject.Create("badge", typeof(RectTransform), root!.Transform).Transform;
        badge.anchorMin = badge.anchorMax = new Vector2(0.5f, 0.5f);
        badge.sizeDelta = new Vector2(200, 200);
        badge.SceneObject.AddComponent<Image>().color = Color.White;
        var sharp = Take("stage-map-blur-before.png");

        var calls = 0;
        var copy = BlurManager.Instance!.Blur(1, 2, true, () => calls++)!;
        Window.Run(3);
        var (rgba, w, h) = Window.Scene.ReadPixels(copy);
        File.WriteAllBytes(Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, "stage-map-blur.png"), PngEncoder.Encode(w, h, rgba));
        var blurred = new Shot(rgba, w, h);

        Assert.Equal((Width / 2, Height / 2), (w, h));
        Assert.Equal(1, calls);
        var (bx0, by0, bx1, by1) = BadgeOnScreen(badge);
        // Inside the square the copy is white; across its left edge the sharp frame jumps, the blur ramps.
        Assert.True(blurred.Mean((bx0 + bx1) / 4 - 5, (by0 + by1) / 4 - 5, (bx0 + bx1) / 4 + 5, (by0 + by1) / 4 + 5).X > 240, "the UI in the blurred copy");
        var row = (by0 + by1) / 4;
        var edge = bx0 / 2;
        // Pixels between the scene's red and the white, along the row across the edge (at half size in both).
        int Ramp(Func<int, float> at) => Enumerable.Range(edge - 4, 9).Count(x => at(x) is > 40 and < 215);
        var before = Ramp(x => sharp[x * 2, row * 2].Z);
        var after = Ramp(x => blurred[x, row].Z);
        Assert.True(after >= before + 2, $"soft edge: {after} partial pixels across it, sharp {before}");
        Window.Run(3);
        Assert.Equal(1, calls);
        NoErrors();
    }

    private static (int X0, int Y0, int X1, int Y1) BadgeOnScreen(RectTransform badge)
    {
        var bounds = UiDrawList.ScreenBounds(badge, badge.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!);
        return ((int)bounds.X, (int)bounds.Y, (int)bounds.XMax, (int)bounds.YMax);
    }

    [DisplayFact]
    public void LeavingTheStageMapFreesEveryRenderTexture()
    {
        Enter(1);
        Window.Run(2);
        Assert.True(RenderTexture.TemporaryCount > 0 && Window.Scene.TargetCount > 0, "the pond's reflection is drawn into a texture");

        // Left for a plain scene, as for a battle.
        const int plain = 77;
        new SceneDataSetting().Register(plain, "Source/Scene/Loading/Loading", typeof(SceneBase));
        HGameC.sceneManager!.EnterScene(plain, null);
        Host.RunUntil(() => HGameC.sceneManager.mCurrentScene is { isLoad: true, sceneId: plain }, 600);
        Window.Run(2);

        Assert.Equal(0, RenderTexture.TemporaryCount);
        Assert.Equal(0, Window.Scene.TargetCount);
        NoErrors();
    }
}

/// <summary>A frame's pixels with region means.</summary>
internal sealed class Shot(byte[] rgba, int width, int height)
{
    public int Width => width;
    public int Height => height;

    public Vector3 this[int x, int y]
    {
        get
        {
            var i = (y * width + x) * 4;
            return new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public Vector3 Mean(int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                sum += this[x, y];
                n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>The mean absolute difference per channel of a region against the same region of another shot.</summary>
    public float Difference(Shot other, int x0, int y0, int x1, int y1)
    {
        var sum = 0f;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var d = Vector3.Abs(this[x, y] - other[x, y]);
                sum += (d.X + d.Y + d.Z) / 3;
                n++;
            }
        return sum / n;
    }
}
