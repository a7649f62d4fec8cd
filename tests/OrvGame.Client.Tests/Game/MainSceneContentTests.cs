/*
 * Runs the stage map against the built bundles on a headless host, checking its entry stage,
 * swipes, looks, loader holdings and the hero's clips. Asynchronous requests wait in the holding
 * loader until a test answers them, and a real loader inside it then supplies the object, so the
 * test decides when and in what order loads finish. The constructor sets up the loader, dungeon
 * table, game loop and event manager. A test then calls Enter, which loads the shipped scene and
 * enters a MainScene on it; Globe and Backdrop can be read only after that. The dungeon table is
 * static, so Dispose empties it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Assets;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// The global loader over the built bundles, with its answers held: each request waits until the test answers
/// it, then gets what the real loader hands out for the path. Hand-outs are given back through the real loader.
/// </summary>
public sealed class HeldContentLoader : HoldingLoader
{
    /// <summary>
    /// Null until Init has run; the Inner property turns a use before that into an exception.
    /// </summary>
    private MobileLoader? inner;

    /// <summary>The real loader's hand-outs now.</summary>
    public int HandedOut => Inner.RefMap.Count;

    private MobileLoader Inner => inner ?? throw new InvalidOperationException("not initialised");

    public override void Init()
    {
        // The real loader lives on an object of its own that survives scene loads, because Enter
        // loads the shipped scene in Single mode after the loader has been set up.
        var obj = new SceneObject("inner loader");
        DontDestroyOnLoad(obj);
        inner = obj.AddComponent<MobileLoader>();
        inner.Init();
    }

    /// <summary>
    /// Synchronous loads skip the queue, which lets Shipped fetch an asset for comparison while
    /// asynchronous requests are still held.
    /// </summary>
    public override EngineObject? LoadAssetSync(string assetPath, Type? kind, bool inst, bool byFolder) => Inner.LoadAssetSync(assetPath, kind, inst, byFolder);
    public override void UnLoadObject(EngineObject? obj) => Inner.UnLoadObject(obj);
    public override void OnLevelChanged() => Inner.OnLevelChanged();

    /// <summary>
    /// A failure is answered without touching the real loader, so it adds no hand-out. The folder
    /// flag is not kept in a request, hence the fixed false.
    /// </summary>
    protected override EngineObject? Hand(Request request, bool fail) =>
        fail ? null : Inner.LoadAssetSync(request.Path, request.Kind, request.Inst, false);
}

/// <summary>The stage map on the shipped main scene, the built stage models and pictures and the sample dungeon table, with held loads.</summary>
public sealed class MainSceneContentTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), RandomSeed = 3 });
    private readonly HeldContentLoader loader;
    /// <summary>
    /// Payloads of the stage change event in the order they came. Tests compare the whole list, so
    /// a repeated or surplus announcement fails them too.
    /// </summary>
    private readonly List<object?> announced = new();
    private MainScene? scene;

    public MainSceneContentTests()
    {
        loader = new SceneObject("Loader").AddComponent<HeldContentLoader>();
        loader.Initialize();
        dungeonTable.Load("Source/Data/Config");
        var loop = new SceneObject("Loop");
        EngineObject.DontDestroyOnLoad(loop);
        loop.AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.UI_EVENT_GUANKA_CHANGE, p => announced.Add(p));
    }

    /// <summary>
    /// The scene leaves while the host still runs, then the static table is emptied so that its
    /// rows do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        scene?.ExitScene();
        dungeonTable._Dic.Clear();
        dungeonTable._SnList.Clear();
        host.Dispose();
    }

    private static int Rows => dungeonTable._SnList.Count;

    /// <summary>
    /// Stages and GetByIndex both count from 1, so no shift is needed here.
    /// </summary>
    private static string ModelPath(int stage) => dungeonTable.GetByIndex(stage)!.resourcePath;

    /// <summary>
    /// Evaluated afresh at each enumeration, so it reflects the queue at that moment. Backdrop
    /// pictures are filtered out by the path prefix.
    /// </summary>
    private IEnumerable<string> PendingModels => loader.Pending.Select(r => r.Path).Where(p => p.StartsWith("Source/Model/"));

    /// <summary>
    /// The order matters: the scene's nodes must be loaded and the progress stored before Awake and
    /// EnterScene, since the entry picks the stage from the progress and works on those nodes.
    /// </summary>
    private MainScene Enter(int progress)
    {
        var scenes = new GameSceneManager();
        scenes.Init();
        var op = scenes.LoadScene("Source/Scene/CJ11/CJ11", LoadSceneMode.Single, null);
        host.RunUntil(() => op!.IsDone, 10);
        StoredSettings.SetInt(BattleData.CLEARANCE_PROGRESS_KEY, progress);
        scene = new MainScene { sceneId = SceneID.MainScene };
        scene.Awake();
        scene.EnterScene(null);
        return scene;
    }

    // No UI here: the hub the scene opens at its entry is not opened, and that read is the one error.
    private void OnlyTheUnsetUiLogged() => Assert.Equal(new[] { "HGameC.uiManager is not set" }, host.Log.Messages(LogLevel.Error));

    /// <summary>
    /// Waits for the turn only; held loads stay unanswered until the test answers them.
    /// </summary>
    private void Settle() => host.RunUntil(() => scene!.RorationingCount == 0);

    /// <summary>The asset itself, as the bundles hold it (given back at once: no hand-out stays).</summary>
    private EngineObject Shipped(string path, Type? kind)
    {
        // Loaded without instantiating, so the result is the shared asset and can be compared by
        // reference with what the scene shows.
        var asset = loader.LoadAssetSync(path, kind, false, false)!;
        loader.UnLoadObject(asset);
        return asset;
    }

    private static Transform Globe => SceneObject.Find(MainScene.ROTATE_NODE)!.Transform;

    private static Material Backdrop => SceneObject.Find(MainScene.BACKDROP_NODE)!.GetComponent<Renderer>()!.material!;

    private void Swipe(float speed) => GlobeChecks.Swipe(scene!, speed);

    /// <summary>
    /// Stored progress and the stage expected: progress + 1, capped at the ten rows. Progress 9
    /// gives stage 10, and 10 or 40 stay there.
    /// </summary>
    public static IEnumerable<object[]> Progress() => new[]
    {
        new object[] { 0, 1 },
        new object[] { 2, 3 },
        new object[] { 9, 10 },
        new object[] { 10, 10 },
        new object[] { 40, 10 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void TheShippedGlobeStartsOnTheStageAfterTheProgress_ItsModelOnTheGlobeAndItsDungeonAnnounced(int progress, int stage)
    {
        Assert.Equal(10, Rows);
        var s = Enter(progress);

        Assert.Equal((stage, Rows), (s.curLevelIndex, s.MaxGuankaLevel));
        // Each stage is 60 degrees further round, so stage 10 stands at 540 % 360 = 180.
        GlobeChecks.AssertYaw((stage - 1) * 60 % 360, Globe);
        Assert.False(Globe.Find(MainScene.PLAYER_NODE)!.SceneObject.ActiveSelf);
        // Answer runs the scene's callback before it returns, so the model is already placed when
        // the checks below read it.
        var model = (SceneObject)loader.Answer(ModelPath(stage))!;

        Assert.Same(model, s.curGuanka);
        Assert.Same(Globe, model.Transform.Parent);
        Assert.True(model.GetComponentsInChildren<MeshRenderer>().Count >= 4);
        // The model is turned against the globe: on stage 3 the globe stands at 120 and the model
        // at -120, which cancel out.
        GlobeChecks.AssertYaw((1 - stage) * 60, model.Transform);
        Assert.Equal(new object?[] { dungeonTable.GetByIndex(stage)!.sn }, announced);
        OnlyTheUnsetUiLogged();
    }

    /// <summary>
    /// Start stage, release speed and stage expected. A positive speed goes back and a negative one
    /// forward, but only beyond 1000: exactly 1000 snaps back. The first and last stages have no
    /// neighbour on one side, so they stay.
    /// </summary>
    [Theory]
    [InlineData(3, 1200f, 2)]
    [InlineData(3, -1200f, 4)]
    [InlineData(1, 1200f, 1)]
    [InlineData(10, -1200f, 10)]
    [InlineData(3, 1000f, 3)]
    [InlineData(3, -1000f, 3)]
    [InlineData(3, 300f, 3)]
    public void SwipesOnTheShippedGlobe(int start, float speed, int expected)
    {
        var s = Enter(start - 1);
        // Empties the queue first, so a model request found at the end can only come from the
        // swipe.
        loader.AnswerAll();

        Swipe(speed);
        Settle();

        Assert.Equal(expected, s.curLevelIndex);
        GlobeChecks.AssertYaw((expected - 1) * 60, Globe);
        Assert.Equal(0, s.RorationingCount);
        Assert.Equal(expected == start ? Array.Empty<string>() : new[] { ModelPath(expected) }, PendingModels);
    }

    [Fact]
    public void TheFirstThreeStagesSetTheShippedGlobeBackdropAndFog_TheFourthLeavesThem_EachPictureAnother()
    {
        var s = Enter(0);
        // Fetched once and checked through all four stages, so the scene has to recolour this same
        // material instance.
        var globe = Globe.SceneObject.GetComponent<Renderer>()!.material!;
        var pictures = new List<Texture2D>();
        for (var stage = 1; stage <= 4; stage++)
        {
            if (stage > 1)
            {
                s.MoveToLevel(stage);
                // A stage change is refused while the globe turns, so each turn has to finish
                // before the next call.
                Settle();
            }
            loader.AnswerAll();
            // Stages 1 to 3 use looks 0 to 2. Stage 4 gives Math.Min(4, 3) - 1 = 2, the third look
            // again.
            var look = MainScene.StageLooks[Math.Min(stage, 3) - 1];
            Assert.Equal(look.Globe, globe.GetColor(MainScene.MAIN_COLOR));
            Assert.Equal(look.Globe, globe.Color);
            Assert.Equal(look.Fog, RenderSettings.fogColor);
            var picture = Assert.IsType<Texture2D>(Backdrop.GetTexture(MainScene.MAIN_TEX));
            Assert.Same(Shipped(look.Backdrop, typeof(Texture2D)), picture);
            pictures.Add(picture);
        }
        Assert.Equal(3, pictures.Take(3).Distinct().Count());
        Assert.Same(pictures[2], pictures[3]);
        Assert.Equal(Enumerable.Range(1, 4).Select(i => (object?)dungeonTable.GetByIndex(i)!.sn), announced);
        OnlyTheUnsetUiLogged();
    }

    [Fact]
    public void TwoQuickChangesLeaveOneModelAndTheLoadersHoldingAsBefore()
    {
        var s = Enter(0);
        loader.AnswerAll();
        // The baseline is taken once stage 1 is fully loaded; later counts must return to it, or a
        // hand-out has leaked or been given back too often.
        var handedOut = loader.HandedOut;
        var held = s.mAssetLoader!.LoaderAssets.Count;
        Assert.Equal(2, held); // the model and the backdrop picture

        // Stage 2 is left before its model and picture arrive.
        s.MoveToLevel(2);
        Settle();
        s.MoveToLevel(3);
        Settle();
        loader.AnswerAll();

        // The hero is a child of the globe too and is excluded by name; what remains must be a
        // single stage model.
        Assert.Single(Globe.Children, c => c.SceneObject.GetComponentsInChildren<MeshRenderer>().Count >= 4 && c.SceneObject.Name != MainScene.PLAYER_NODE);
        Assert.Equal((handedOut, held), (loader.HandedOut, s.mAssetLoader.LoaderAssets.Count));
        // The scene holds an instance and this is the asset, so the two are matched by their
        // children's names instead of by reference.
        var third = (SceneObject)Shipped(ModelPath(3), null);
        Assert.Equal(third.Transform.Children.Select(c => c.SceneObject.Name), s.curGuanka!.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new object?[] { dungeonTable.GetByIndex(1)!.sn, dungeonTable.GetByIndex(3)!.sn }, announced);

        // The chapter list back to the first stage: the loads settle to the same holding again.
        GameC.eventManager!.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, 0);
        Settle();
        loader.AnswerAll();
        // The event carries a row counted from 0, so payload 0 means stage 1.
        Assert.Equal(1, s.curLevelIndex);
        Assert.Equal((handedOut, held), (loader.HandedOut, s.mAssetLoader.LoaderAssets.Count));
        OnlyTheUnsetUiLogged();
    }

    [Fact]
    public void TheShippedHerosClipsAtSetTimes()
    {
        Enter(0);
        loader.AnswerAll();
        var hero = Globe.Find(MainScene.PLAYER_NODE)!;
        hero.SceneObject.SetActive(true);
        var animator = hero.SceneObject.GetComponentInChildren<Animator>()!;
        var rest = hero.LocalPosition;
        var sword = hero.Find("Sword")!;
        var swordRest = sword.LocalEulerAngles;
        Assert.Equal("stand", animator.CurrentStateName);

        // The plain jump: up 0.9 at 0.4 s, down again at its end, standing afterwards.
        animator.Play(MainScene.JUMP_STATE, 0, 0f);
        // Frames run at 60 a second: 24 frames are 0.4 s, and the 30 after them bring the clip to
        // 0.9 s.
        host.RunFrames(24);
        Assert.Equal(rest.Y + 0.9f, hero.LocalPosition.Y, 2);
        host.RunFrames(30);
        Assert.Equal(rest.Y, hero.LocalPosition.Y, 2);
        Assert.Equal("stand", animator.CurrentStateName);

        // The somersault: half a turn and 1.2 up at 0.5 s, the sword raised on the way.
        animator.Play(MainScene.JUMP_STATE_OFTEN, 0, 0f);
        host.RunFrames(18);
        // Compared at zero decimals, so the sword must differ by enough to show in whole degrees
        // after 0.3 s.
        Assert.NotEqual(swordRest.Z, sword.LocalEulerAngles.Z, 0);
        host.RunFrames(12);
        Assert.Equal(rest.Y + 1.2f, hero.LocalPosition.Y, 2);
        // The dot product with the identity is the cosine of half the angle turned. Half a turn
        // gives cos 90 = 0, and 0.05 allows nearly 6 degrees either side; Math.Abs covers both
        // signs of the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(hero.LocalRotation, Quaternion.Identity)) < 0.05f, "upside down at the top " + hero.LocalRotation);
        host.RunFrames(40);
        Assert.Equal(rest, hero.LocalPosition);

        // The idle flag holds the idle action: a breath up at 1 s.
        animator.SetBool(MainScene.IDLE_FLAG, true);
        // Read with no frame in between, so the flag has to switch the state at once.
        Assert.Equal("idle", animator.CurrentStateName);
        host.RunFrames(60);
        Assert.Equal(rest.Y + 0.04f, hero.LocalPosition.Y, 2);
    }
}
