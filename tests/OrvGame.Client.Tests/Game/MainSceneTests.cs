/*
 * Tests the stage map on a small scene built in code, along with its random generator and the
 * stored clearance progress. HoldingLoader queues asynchronous requests, and HeldLoader answers
 * them with plain objects or pictures when a test says so, which makes late, failed and
 * out-of-order loads repeatable. A stage map test usually builds the nodes with Stage, enters with
 * Enter, answers loads, then moves or swipes and calls Settle to let the turn end. Turning and
 * loading are independent: Settle answers nothing, and Answer runs no frames. The dungeon table is
 * static and is emptied in Dispose.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Hotfix;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>A global loader whose asynchronous answers the test gives, one request at a time.</summary>
public abstract class HoldingLoader : GameLoader
{
    /// <summary>
    /// Callback and Param are kept so that an answer can be delivered and a single request can be
    /// cancelled by matching them.
    /// </summary>
    public sealed record Request(string Path, Type? Kind, LoadFinishCallback? Callback, bool Inst, object? Param);

    /// <summary>
    /// In order of arrival, which is what makes "oldest" in the answering methods mean the first
    /// entry.
    /// </summary>
    public readonly List<Request> Pending = new();

    /// <summary>
    /// Nothing is loaded and no callback runs here; the caller hears back only through Answer.
    /// </summary>
    public override void LoadAssetASync(string assetPath, Type? kind, LoadFinishCallback? callback, bool inst, object? param, bool byFolder) =>
        Pending.Add(new Request(assetPath, kind, callback, inst, param));

    public override void DumpAssetMap() { }
    /// <summary>
    /// Requests are dropped without running their callbacks, as in both cancelling overloads below.
    /// </summary>
    public override void Reset() => Pending.Clear();
    /// <summary>
    /// Cancels by path alone, so requests from different callers for the same path go together.
    /// </summary>
    public override void UnLoadAssetUnit(string assetPath) => Pending.RemoveAll(r => r.Path == assetPath);

    /// <summary>
    /// Cancels only requests that match in path, callback and parameter, leaving others for the
    /// same path waiting. Equals copes with null and compares boxed values by value.
    /// </summary>
    public override void UnLoadAssetUnit(string assetPath, LoadFinishCallback callback, object? param) =>
        Pending.RemoveAll(r => r.Path == assetPath && r.Callback == callback && Equals(r.Param, param));

    /// <summary>What a request is answered with, or null for a failure.</summary>
    protected abstract EngineObject? Hand(Request request, bool fail);

    /// <summary>Answers the oldest request for the path.</summary>
    public EngineObject? Answer(string path, bool fail = false)
    {
        // First throws when nothing waits for the path, so answering a load the scene did not
        // request fails the test.
        var request = Pending.First(r => r.Path == path);
        // Removed before the callback runs, so a callback that queues or cancels requests works on
        // a list that no longer holds this one.
        Pending.Remove(request);
        var obj = Hand(request, fail);
        // On a failure the callback still runs, with null as the object.
        request.Callback?.Invoke(obj, request.Param);
        return obj;
    }

    /// <summary>Answers every request waiting, oldest first.</summary>
    public void AnswerAll()
    {
        // The count is read again on each round, so requests queued by the callbacks are answered
        // as well.
        while (Pending.Count > 0)
            Answer(Pending[0].Path);
    }
}

/// <summary>Answers with a scene object named after the path, or a small picture for a picture request.</summary>
public sealed class HeldLoader : HoldingLoader
{
    /// <summary>
    /// Keeps references even to destroyed objects, so tests can check that an object came back, and
    /// how many times.
    /// </summary>
    public readonly List<EngineObject> GivenBack = new();

    public override void Init() { }
    public override EngineObject? LoadAssetSync(string assetPath, Type? kind, bool inst, bool byFolder) => null;

    public override void UnLoadObject(EngineObject? obj)
    {
        if (obj == null)
            return;
        // The return is recorded first. Scene objects are then destroyed at once, so a test sees
        // IsDestroyed without running a frame; pictures are only recorded.
        GivenBack.Add(obj);
        if (obj is SceneObject so)
            DestroyImmediate(so);
    }

    public override void OnLevelChanged() { }

    /// <summary>
    /// Only the requested type decides between picture and object. Both are named after the path,
    /// by which tests find stage models among the globe's children.
    /// </summary>
    protected override EngineObject? Hand(Request request, bool fail) =>
        fail ? null : request.Kind == typeof(Texture2D) ? new Texture2D(2, 2) { Name = request.Path } : new SceneObject(request.Path);
}

/// <summary>Checks and gestures shared by the stage map tests.</summary>
internal static class GlobeChecks
{
    /// <summary>The yaw within half a degree (the slerp settles within a fifth of one), either way round.</summary>
    public static void AssertYaw(float expected, Transform t)
    {
        var yaw = t.LocalEulerAngles.Y;
        // Wraps the difference into -180 to 180 before taking its size. Yaw 359.8 against 0: 359.8
        // + 540 = 899.8, % 360 = 179.8, - 180 = -0.2, so 0.2 apart. The + 540 keeps negative
        // differences positive before the second remainder, so an expected -240 matches a yaw of
        // 120.
        var diff = Math.Abs(((yaw - expected) % 360 + 540) % 360 - 180);
        Assert.True(diff < 0.5f, $"yaw {yaw}, expected {expected}");
    }

    /// <summary>A release at the speed given, a quarter of a second after the press.</summary>
    public static void Swipe(MainScene scene, float speed)
    {
        var from = new Vector3(300, 600, 0);
        scene.OnTouchBeging(from);
        // Set after the press and without running frames, so the release is measured over exactly
        // this time. Speed 1200 becomes 1200 * 0.25 = 300 px of travel.
        scene.touchTime = 0.25f;
        scene.OnTouchEnd(from + new Vector3(0, speed * 0.25f, 0));
    }
}

/// <summary>The stage map on a small scene of its own, with a loader whose answers the test holds.</summary>
public sealed class MainSceneTests : IDisposable
{
    /// <summary>
    /// Stage n has the serial number 1000 + n, so an announced serial cannot be mistaken for a
    /// stage number or a row index.
    /// </summary>
    private const int FirstSn = 1001;

    private readonly HeadlessHost host = new(new HostOptions { RandomSeed = 11 });
    private readonly HeldLoader loader;
    private readonly List<object?> announced = new();
    private MainScene? scene;

    /// <summary>
    /// The event manager and the listener come before any scene is entered, so announcements are
    /// recorded from the first one on.
    /// </summary>
    public MainSceneTests()
    {
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.UI_EVENT_GUANKA_CHANGE, p => announced.Add(p));
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        loader = new SceneObject("loader").AddComponent<HeldLoader>();
        loader.Initialize();
    }

    public void Dispose()
    {
        // Tests that leave the scene themselves set the field to null, so it is not left twice.
        scene?.ExitScene();
        dungeonTable._Dic.Clear();
        dungeonTable._SnList.Clear();
        host.Dispose();
    }

    private static string ModelPath(int stage) => "Source/Model/Stage/guanka" + stage + ".template";

    private static void Rows(int count)
    {
        // Stages count from 1 and the list order is the stage order. Rows are appended, so calling
        // this twice in one test would list them twice; a count of 0 leaves the table empty.
        for (var i = 1; i <= count; i++)
        {
            var row = new dungeonTable { sn = FirstSn + i - 1, dungeonSerial = i, resourcePath = ModelPath(i) };
            dungeonTable._Dic[row.sn] = row;
            dungeonTable._SnList.Add(row.sn);
        }
    }

    /// <summary>
    /// Player, Animator and Backdrop are null when Stage was told to leave them out.
    /// </summary>
    private sealed record Parts(SceneObject HNode, SceneObject Globe, SceneObject? Player, Animator? Animator, SceneObject? Backdrop);

    private static Parts Stage(bool globe = true, bool globeRenderer = true, bool backdrop = true, bool player = true)
    {
        var h = new SceneObject("HNode");
        // Without the globe the node still exists under another name, so the scene's search by
        // name is what fails.
        var g = new SceneObject(globe ? MainScene.ROTATE_NODE : "Sphere");
        g.Transform.SetParent(h.Transform);
        // The material has no shader; the tests only read back the colours and textures set on it.
        if (globeRenderer)
            g.AddComponent<MeshRenderer>().sharedMaterial = new Material((Shader?)null);
        SceneObject? p = null;
        Animator? animator = null;
        if (player)
        {
            p = new SceneObject(MainScene.PLAYER_NODE);
            p.Transform.SetParent(g.Transform);
            var figure = new SceneObject("figure");
            figure.Transform.SetParent(p.Transform);
            // The animator sits on a child of the hero node, so the scene has to look below that
            // node to find it.
            animator = figure.AddComponent<Animator>();
            animator.states = new List<string> { "stand", MainScene.JUMP_STATE, MainScene.JUMP_STATE_OFTEN };
            animator.parameters.Add(new AnimatorBool { name = MainScene.IDLE_FLAG });
        }
        SceneObject? b = null;
        if (backdrop)
        {
            b = new SceneObject(MainScene.BACKDROP_NODE);
            b.AddComponent<MeshRenderer>().sharedMaterial = new Material((Shader?)null);
        }
        return new Parts(h, g, p, animator, b);
    }

    private MainScene Enter(int rows, int progress = 0)
    {
        Rows(rows);
        // Progress 0 writes nothing, so that case also covers a setting that was never stored.
        if (progress != 0)
            StoredSettings.SetInt(BattleData.CLEARANCE_PROGRESS_KEY, progress);
        // The rows and the progress must be in place by now, because the entry chooses the stage
        // and requests its model.
        scene = new MainScene { sceneId = SceneID.MainScene };
        scene.Awake();
        scene.EnterScene(null);
        return scene;
    }

    // The model loads waiting; the backdrop pictures of the first stages are left out.
    private IEnumerable<string> PendingModels => loader.Pending.Select(r => r.Path).Where(p => p.StartsWith("Source/Model/"));

    private void Settle()
    {
        // Runs frames until no turn is under way. Loads stay held, so a test can finish a turn
        // with its model still missing.
        host.RunUntil(() => scene!.RorationingCount == 0);
        Assert.Equal(0, scene!.RorationingCount);
    }

    private void Swipe(float speed) => GlobeChecks.Swipe(scene!, speed);

    /// <summary>
    /// Progress, rows, stage and yaw. The stage is progress + 1 kept within 1 and the row count: -4
    /// gives 1, and 9 of 5 rows gives 5. Stage 7 stands at 6 * 60 = 360, which is yaw 0 again.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, 0)]
    [InlineData(-4, 5, 1, 0)]
    [InlineData(2, 5, 3, 120)]
    [InlineData(5, 5, 5, 240)]
    [InlineData(9, 5, 5, 240)]
    [InlineData(6, 7, 7, 0)]
    public void TheGlobeStartsOnTheStageAfterTheProgressAndShowsItsModel(int progress, int rows, int stage, float yaw)
    {
        var parts = Stage();
        var s = Enter(rows, progress);

        Assert.Equal(stage, s.curLevelIndex);
        Assert.Equal(rows, s.MaxGuankaLevel);
        GlobeChecks.AssertYaw(yaw, parts.Globe.Transform);
        Assert.False(parts.Player!.ActiveSelf);
        // The stage is already chosen, but it is announced only when its model has been answered.
        Assert.Empty(announced);

        var model = (SceneObject)loader.Answer(ModelPath(stage))!;
        Assert.Same(model, s.curGuanka);
        Assert.Same(parts.Globe.Transform, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        GlobeChecks.AssertYaw((1 - stage) * 60, model.Transform);
        Assert.Equal(new object?[] { FirstSn + stage - 1 }, announced);
    }

    /// <summary>
    /// A change needs a speed beyond 1000 either way, so exactly 1000 snaps back. At stage 1 a
    /// backward swipe and at stage 5 a forward one have nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(3, 1200f, 2)]
    [InlineData(3, -1200f, 4)]
    [InlineData(1, 1200f, 1)]
    [InlineData(5, -1200f, 5)]
    [InlineData(3, 1000f, 3)]
    [InlineData(3, -1000f, 3)]
    [InlineData(3, 200f, 3)]
    [InlineData(3, -200f, 3)]
    public void AFastSwipeMovesOneStageAndAnythingElseSnapsBack(int start, float speed, int expected)
    {
        var parts = Stage();
        var s = Enter(5, start - 1);
        var model = loader.Answer(ModelPath(start));
        parts.Globe.Transform.LocalEulerAngles += new Vector3(0, 7, 0); // the drag left it between stages

        Swipe(speed);
        Settle();

        Assert.Equal(expected, s.curLevelIndex);
        GlobeChecks.AssertYaw((expected - 1) * 60, parts.Globe.Transform);
        // Snapping back keeps the model and requests nothing. A change gives the old model back at
        // once, and curGuanka stays null until the new one is answered.
        if (expected == start)
        {
            Assert.Empty(PendingModels);
            Assert.Same(model, s.curGuanka);
        }
        else
        {
            Assert.Equal(ModelPath(expected), PendingModels.Single());
            Assert.Contains(model!, loader.GivenBack);
            Assert.Null(s.curGuanka);
        }
    }

    [Fact]
    public void AOneFramePressAndADragInRealFramesAreTimedByTheFrames()
    {
        var parts = Stage();
        var s = Enter(5, 2);
        loader.Answer(ModelPath(3));

        // Press and release in one frame: no time has passed, so there is no speed.
        s.OnTouchBeging(new Vector3(0, 100, 0));
        // The 300 px were covered in zero time, so a plain division would give no usable speed;
        // the scene has to treat this as standing still and keep stage 3.
        s.OnTouchEnd(new Vector3(0, 400, 0));
        Settle();
        Assert.Equal(3, s.curLevelIndex);
        Assert.Empty(PendingModels);

        // Downwards over six frames (0.1 s): 300 px is 3000 px/s, the next stage.
        s.OnTouchBeging(new Vector3(0, 700, 0));
        host.RunFrames(6);
        s.OnTouchMove(new Vector3(0, 550, 0));
        // The 150 px dragged down from 700 to 550 turn the globe 1.5 degrees further from stage
        // 3's 120, a hundredth of a degree per pixel.
        GlobeChecks.AssertYaw(120 + 1.5f, parts.Globe.Transform);
        s.OnTouchEnd(new Vector3(0, 400, 0));
        Settle();
        Assert.Equal(4, s.curLevelIndex);
    }

    [Fact]
    public void WhileTheGlobeTurnsDragsMoveNothingAndStageChangesAreRefused()
    {
        var parts = Stage();
        // Progress 5 opens stage 6, at 5 * 60 = 300 degrees.
        var s = Enter(7, 5);
        loader.Answer(ModelPath(6));

        // Stages 0 and 8 lie outside 1 to 7 and must start neither a turn nor a load.
        s.MoveToLevel(0);
        s.MoveToLevel(8);
        Assert.Equal(0, s.RorationingCount);
        Assert.Empty(PendingModels);

        // 300 degrees back to 0, the short way round.
        s.MoveToLevel(1);
        Assert.True(s.RorationingCount > 0);
        host.RunFrames(3);
        s.OnTouchBeging(new Vector3(0, 0, 0));
        // Taken after the press with no frame run before the comparison, so a difference could
        // come only from the drag and not from the turn itself.
        var before = parts.Globe.Transform.LocalRotation;
        s.OnTouchMove(new Vector3(0, 3000, 0));
        Assert.Equal(before, parts.Globe.Transform.LocalRotation);
        s.MoveToLevel(2);
        // The request for stage 2 was dropped, not postponed: stage 1 stays chosen and its model
        // is the only one waiting.
        Assert.Equal(1, s.curLevelIndex);
        Assert.Single(PendingModels);

        Settle();
        GlobeChecks.AssertYaw(0, parts.Globe.Transform);
        // One completion too many, with no turn under way, must not take the count below zero.
        s.RotateComplete(null);
        Assert.Equal(0, s.RorationingCount);
    }

    [Fact]
    public void TheFirstThreeStagesSetTheirLookAndTheFourthKeepsIt()
    {
        var parts = Stage();
        var s = Enter(5, 2);
        var globe = parts.Globe.GetComponent<Renderer>()!.material!;
        var backdrop = parts.Backdrop!.GetComponent<Renderer>()!.material!;

        loader.Answer(ModelPath(3));
        // The looks are indexed from 0, so index 2 belongs to stage 3.
        var look = MainScene.StageLooks[2];
        Assert.Equal(look.Globe, globe.GetColor(MainScene.MAIN_COLOR));
        Assert.Equal(look.Globe, globe.Color);
        Assert.Equal(look.Fog, RenderSettings.fogColor);
        // Colours and fog are set when the model arrives, while the picture is a load of its own,
        // so the backdrop stays bare until that is answered.
        Assert.Null(backdrop.GetTexture(MainScene.MAIN_TEX));
        var picture = loader.Answer(look.Backdrop);
        Assert.Same(picture, backdrop.GetTexture(MainScene.MAIN_TEX));

        s.MoveToLevel(4);
        Settle();
        loader.Answer(ModelPath(4));
        Assert.Empty(PendingModels);
        Assert.Equal(look.Globe, globe.GetColor(MainScene.MAIN_COLOR));
        Assert.Equal(look.Fog, RenderSettings.fogColor);
        Assert.Same(picture, backdrop.GetTexture(MainScene.MAIN_TEX));
        Assert.Equal(new object?[] { FirstSn + 2, FirstSn + 3 }, announced);
    }

    [Fact]
    public void ABackdropReplacedByTheNextStagesIsGivenBack_SoTurningTheGlobeHoldsOnePicture()
    {
        var parts = Stage();
        var s = Enter(5, 0);
        var backdrop = parts.Backdrop!.GetComponent<Renderer>()!.material!;
        loader.Answer(ModelPath(1));
        var first = loader.Answer(MainScene.StageLooks[0].Backdrop);

        s.MoveToLevel(2);
        Settle();
        loader.Answer(ModelPath(2));
        var second = loader.Answer(MainScene.StageLooks[1].Backdrop);

        Assert.Same(second, backdrop.GetTexture(MainScene.MAIN_TEX));
        // Exactly one return: zero would mean the old picture is still held, and two that it was
        // released twice.
        Assert.Equal(1, loader.GivenBack.Count(o => ReferenceEquals(o, first)));
        Assert.DoesNotContain(second!, loader.GivenBack);
        Assert.DoesNotContain(first!, s.mAssetLoader!.LoaderAssets.Keys);
        Assert.Contains(second!, s.mAssetLoader.LoaderAssets.Keys);
    }

    [Fact]
    public void ModelsAndPicturesOfAStageAlreadyLeftAreGivenBackAndNeverShown()
    {
        var parts = Stage();
        var s = Enter(5, 0);
        var backdrop = parts.Backdrop!.GetComponent<Renderer>()!.material!;
        var first = loader.Answer(ModelPath(1));

        // Stage 2 is left before its model arrives, and stage 1's picture arrives after stage 1 was left.
        s.MoveToLevel(2);
        Settle();
        s.MoveToLevel(3);
        Settle();
        // Leaving stage 2 did not cancel its request, so the answer still reaches the scene, which
        // must recognise it as outdated and give the object back.
        var late = (SceneObject)loader.Answer(ModelPath(2))!;
        var latePicture = loader.Answer(MainScene.StageLooks[0].Backdrop);
        var current = loader.Answer(ModelPath(3));

        Assert.True(late.IsDestroyed);
        Assert.Contains(latePicture!, loader.GivenBack);
        Assert.Equal(1, loader.GivenBack.Count(o => ReferenceEquals(o, first)));
        Assert.Same(current, s.curGuanka);
        Assert.Single(parts.Globe.Transform.Children, c => c.SceneObject.Name.StartsWith("Source/Model/Stage/"));
        Assert.Null(backdrop.GetTexture(MainScene.MAIN_TEX));
        // Stage 2 is missing, because its model arrived only after the stage had been left.
        Assert.Equal(new object?[] { FirstSn, FirstSn + 2 }, announced);
        // The loader holds the current model and nothing of the stages left.
        Assert.Equal(new EngineObject[] { current! }, s.mAssetLoader!.LoaderAssets.Keys);
    }

    [Fact]
    public void TheChapterListJumpsToAnotherRowAndTheCurrentRowDoesNothing()
    {
        var parts = Stage();
        var s = Enter(5, 1);
        loader.Answer(ModelPath(2));

        // The event carries a row counted from 0: payload 1 is stage 2, the current one, so
        // nothing happens. Payload 4 below is stage 5.
        GameC.eventManager!.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, 1);
        Assert.Equal(0, s.RorationingCount);
        Assert.Empty(PendingModels);

        GameC.eventManager.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, 4);
        Settle();
        Assert.Equal(5, s.curLevelIndex);
        GlobeChecks.AssertYaw(240, parts.Globe.Transform);
        // The hero is a child of the globe and is turned against it, -240 to the globe's 240, so
        // that it keeps facing the same way.
        GlobeChecks.AssertYaw(-240, parts.Player!.Transform);
        // Either jump is accepted, so the test does not depend on which one the scene plays.
        Assert.Contains(parts.Animator!.CurrentStateName, new[] { MainScene.JUMP_STATE, MainScene.JUMP_STATE_OFTEN });
        Assert.False(parts.Animator.GetBool(MainScene.IDLE_FLAG));

        // Left, the scene listens no more.
        s.ExitScene();
        GameC.eventManager.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, 0);
        Assert.Equal(5, s.curLevelIndex);
        // Already left above, so Dispose must not leave it again.
        scene = null;
    }

    [Fact]
    public void TheHeroIsSometimesSetIdleEveryThreeSeconds()
    {
        var parts = Stage();
        Enter(5);
        var idle = false;
        // Each round is 180 frames, or 3 s, and 20 rounds give the scene a minute to choose
        // idling. The host's fixed seed keeps the outcome the same from run to run.
        for (var i = 0; i < 20 && !idle; i++)
        {
            host.RunFrames(180);
            idle = parts.Animator!.GetBool(MainScene.IDLE_FLAG);
        }
        Assert.True(idle);
    }

    [Fact]
    public void EachEntrySeedsAGeneratorOfItsOwn_SoAFixedSeedDrawsTheSameAtEveryEntry()
    {
        Stage();
        var first = MainSceneSeedTests.Draws(Enter(5));
        // A generator shared with the runtime would go on where the first entry left it.
        EngineRuntime.RequireCurrent().Random.Range(1, 1000);
        scene!.ExitScene();
        // Built by hand because Enter would append the five rows to the table a second time.
        scene = new MainScene { sceneId = SceneID.MainScene };
        scene.Awake();
        scene.EnterScene(null);

        Assert.Equal(first, MainSceneSeedTests.Draws(scene));
    }

    [Fact]
    public void AModelThatFailsIsLoggedWithItsPathAndTheStageIsStillAnnounced()
    {
        Stage();
        var s = Enter(5);
        loader.Answer(ModelPath(1), fail: true);

        Assert.True(host.Log.Contains(ModelPath(1), LogLevel.Error));
        Assert.Equal(new object?[] { FirstSn }, announced);
        Assert.Null(s.curGuanka);
        // The failed load must not leave the scene stuck: the next stage can still be chosen and
        // requests its model.
        s.MoveToLevel(2);
        Settle();
        Assert.Equal(ModelPath(2), PendingModels.Single());
    }

    /// <summary>
    /// Row count, whether the globe node exists, whether it has a renderer, and the text expected
    /// in the error log.
    /// </summary>
    public static IEnumerable<object[]> NoGlobe() => new[]
    {
        new object[] { 5, false, true, "no \"RotateNode\"" },
        new object[] { 5, true, false, "\"RotateNode\" has no renderer" },
        new object[] { 0, true, true, "dungeonTable is empty" },
    };

    [Theory]
    [MemberData(nameof(NoGlobe))]
    public void WithoutTheGlobeOrAnyStageNoStageShowsAndTouchesDoNothing(int rows, bool globe, bool renderer, string logged)
    {
        Stage(globe, renderer);
        var s = Enter(rows);

        Assert.True(host.Log.Contains(logged, LogLevel.Error));
        Assert.Empty(loader.Pending);
        // Well beyond the swipe threshold, so it would change the stage if there were a globe to
        // turn and a stage to go to.
        Swipe(-3000);
        GameC.eventManager!.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, 2);
        s.MoveToLevel(1);
        Assert.False(s.isDraging);
        Assert.Equal(0, s.RorationingCount);
        Assert.Empty(PendingModels);
        // Runs past the 180 frames of the idle step, so that step is also exercised with parts
        // missing; the test passes if nothing throws.
        host.RunFrames(200);
    }

    [Fact]
    public void WithoutTheBackdropOrTheHeroTheirStepsAreSkippedAndTheStagesStillChange()
    {
        var parts = Stage(backdrop: false, player: false);
        var s = Enter(5);
        Assert.True(host.Log.Contains("the backdrop look is skipped", LogLevel.Warning));
        Assert.True(host.Log.Contains("the hero steps are skipped", LogLevel.Warning));

        loader.Answer(ModelPath(1));
        // Answering the model already applies the globe's colour, although there is no backdrop to
        // dress.
        Assert.Empty(PendingModels);
        Assert.Equal(MainScene.StageLooks[0].Globe, parts.Globe.GetComponent<Renderer>()!.material!.Color);
        Swipe(-1200);
        Settle();
        Assert.Equal(2, s.curLevelIndex);
        // Again beyond 180 frames, so the three-second step comes round with no hero in the scene.
        host.RunFrames(200);
    }

    [Fact]
    public void AnswersAfterTheSceneWasLeftChangeNothing()
    {
        var parts = Stage();
        var s = Enter(5);
        s.ExitScene();
        scene = null;

        // Leaving the scene cancels its waiting requests, so no answer is left that could reach
        // it.
        Assert.Empty(loader.Pending);
        Assert.Empty(announced);
        Assert.DoesNotContain(parts.Globe.Transform.Children, c => c.SceneObject.Name.StartsWith("Source/"));
    }

    [Fact]
    public void TheSceneManagerHandsScenesPointsWithYGrowingUpwards()
    {
        var height = UiSystem.Current.ScreenSize.Y;
        // The height is subtracted from, so a point 200 below the top edge becomes height - 200
        // above the bottom one.
        Assert.Equal(new Vector3(10, height - 200, 0), ScenesManager.ScenePoint(new Vector3(10, 200, 0)));
    }
}

/// <summary>The stage map's generator on a runtime without a fixed seed: seeded from the wall clock at each entry.</summary>
public sealed class MainSceneSeedTests : IDisposable
{
    /// <summary>
    /// Stands still until a test moves it, so two entries can happen at exactly the same instant.
    /// </summary>
    private readonly FixedWallClock clock = new(new DateTime(2026, 3, 1, 8, 0, 0));
    private readonly HeadlessHost host;

    public MainSceneSeedTests()
    {
        // No RandomSeed is given, which leaves the clock as the source of the scene's seed.
        host = new HeadlessHost(new HostOptions { WallClock = clock });
        GameC.eventManager = new EventManager();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Drawing advances the scene's generator, so results are comparable only when taken straight
    /// after an entry. ToArray draws the twelve numbers once; a lazy sequence would draw new ones
    /// each time it is read.
    /// </summary>
    public static int[] Draws(MainScene scene) => Enumerable.Range(0, 12).Select(_ => scene.random!.Range(1, 1000)).ToArray();

    /// <summary>
    /// Neither nodes nor table rows are set up: the generator exists even when the scene has no
    /// stage to show.
    /// </summary>
    private static int[] DrawsOfAnEntry()
    {
        var scene = new MainScene { sceneId = SceneID.MainScene };
        scene.Awake();
        scene.EnterScene(null);
        var draws = Draws(scene);
        scene.ExitScene();
        return draws;
    }

    [Fact]
    public void EntriesAtOneInstantDrawAlike_AndAnEntryAtAnotherDrawsOtherwise()
    {
        var first = DrawsOfAnEntry();
        Assert.Equal(first, DrawsOfAnEntry());

        // One millisecond is enough to give a different seed.
        clock.UtcNow = clock.UtcNow.AddMilliseconds(1);
        Assert.NotEqual(first, DrawsOfAnEntry());
    }
}

/// <summary>The clearance progress as stored between sessions.</summary>
public sealed class BattleDataTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheProgressIsReadOnceAndOnlyEverRaised()
    {
        Assert.Equal(0, BattleData.Instance.BattleClearanceProgress);
        BattleData.Instance.BattleClearanceProgress = 3;
        // A lower value is ignored, so both the property and the stored setting stay at 3.
        BattleData.Instance.BattleClearanceProgress = 2;
        Assert.Equal(3, BattleData.Instance.BattleClearanceProgress);
        Assert.Equal(3, StoredSettings.GetInt(BattleData.CLEARANCE_PROGRESS_KEY));
    }

    [Fact]
    public void ARaiseBeforeTheFirstReadDoesNotLowerWhatWasStored()
    {
        StoredSettings.SetInt(BattleData.CLEARANCE_PROGRESS_KEY, 5);
        // The setter is used before anything has been read, so it must compare with the stored 5
        // and not with an unread default of 0, or 2 would overwrite it.
        BattleData.Instance.BattleClearanceProgress = 2;
        Assert.Equal(5, StoredSettings.GetInt(BattleData.CLEARANCE_PROGRESS_KEY));
        Assert.Equal(5, BattleData.Instance.BattleClearanceProgress);
    }
}
