/*
 * Tests the stage world by calling its level manager, levels and city directly on a headless host.
 * The constructor gives each test a fresh event manager, game loop and loader, because parts of
 * this state are static and would otherwise carry over. Manager tests place a NotingLevel in the
 * manager by hand and compare its notes. City tests call Build and then Enter, since the city
 * finds its nodes as it enters. They answer the held loads when it suits them, send touches
 * straight to the city, and use Settle to wait for the globe to stop turning.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Hotfix;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// The level manager, levels and city of the stage world that the scene manager and the stage map replaced,
/// driven directly over a globe built in code, with a loader whose answers the test holds.
/// </summary>
public sealed class StageWorldTests : IDisposable
{
    /// <summary>
    /// A field initializer, so the host exists before the constructor body makes its scene objects.
    /// The fixed seed makes random choices repeat from run to run.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { RandomSeed = 5 });
    /// <summary>
    /// Requests wait in Pending until a test answers them, so a test can look at the city between
    /// asking for a model and getting it.
    /// </summary>
    private readonly HeldLoader loader;

    public StageWorldTests()
    {
        GameC.eventManager = new EventManager();
        new SceneObject("loop").AddComponent<GameLoopComponent>();
        loader = new SceneObject("loader").AddComponent<HeldLoader>();
        loader.Initialize();
    }

    public void Dispose()
    {
        // The flag is static and one test sets it to true, so it must be cleared here or it would
        // leak into the next test.
        ScenesManager.isOverUI = false;
        host.Dispose();
    }

    /// <summary>A level that writes down its hooks and touches.</summary>
    private sealed class NotingLevel : GStartLevel
    {
        /// <summary>
        /// Tests compare the whole list, so an extra, missing or reordered call fails them.
        /// </summary>
        public readonly List<string> Notes = new();

        public override void OnAwake() => Notes.Add("awake");
        public override void OnUpdate() => Notes.Add("update");
        public override void OnEnterLevel() => Notes.Add("enter");
        public override void OnExitLevel() => Notes.Add("exit");
        public override void OnTouchBeging(Vector3 p) => Notes.Add("begin " + p.X + "," + p.Y);
        public override void OnTouchMove(Vector3 p) => Notes.Add("move " + p.X + "," + p.Y);
        public override void OnTouchEnd(Vector3 p) => Notes.Add("end " + p.X + "," + p.Y);
    }

    [Fact]
    public void TheCatalogueNamesTheCityForItsSceneTypeAndNothingElse()
    {
        var made = new GScenesDataSetting();
        Assert.Equal(typeof(GCityLevel), made.GetData(SceneTypeDefine.scene_City));
        Assert.Equal(2, SceneTypeDefine.scene_City);
        Assert.Null(made.GetData(1));
        Assert.Equal(new[] { SceneTypeDefine.scene_City }, made.DataList.Keys);

        var bare = new BaseDataSetting();
        bare.SetupData();
        Assert.Null(bare.GetData(SceneTypeDefine.scene_City));
        Assert.Empty(bare.DataList);
    }

    [Fact]
    public void TheManagerNeverMakesALevel_ItOnlyLeavesTheCurrentOne_AndALoadFinishEntersIt()
    {
        var manager = new GLevelManager();
        var param = new object[] { 1 };
        manager.EnterLevel(SceneTypeDefine.scene_City, param);
        Assert.Null(manager.mCurrentLevel);
        Assert.Empty(manager.mLevelList);
        Assert.Equal((SceneTypeDefine.scene_City, param), (manager.enterLevelId, manager.enterLevelParam));

        // The level is put in place and woken by hand, because EnterLevel has only recorded the id
        // and parameter.
        var level = new NotingLevel { levelId = 7 };
        manager.mCurrentLevel = level;
        level.Awake();
        manager.OnLoadFinish();
        Assert.True(level.isLoad);
        var taken = level.mAssetLoader!;
        Assert.Equal("levelLoader_7", taken.LoaderName);
        host.RunFrames(2);
        Assert.Equal(new[] { "awake", "enter", "update", "update" }, level.Notes);

        // Cleared so that the next check sees only what leaving causes. The two frames that follow
        // would add "update" notes if the level's update were still registered.
        level.Notes.Clear();
        manager.EnterLevel(3, null);
        host.RunFrames(2);
        Assert.Equal(new[] { "exit" }, level.Notes);
        Assert.Same(level, manager.mCurrentLevel);
        Assert.Equal(3, manager.enterLevelId);
        // Leaving keeps the loader: the same one is there, alive, for the next entry.
        Assert.True(taken.LoaderAlive);
        Assert.Same(taken, AssetsLoaderManager.Instance.GetLoader("levelLoader_7"));
    }

    [Fact]
    public void ALevelLeftBeforeItWasEntered_TakesNoOtherUpdateWithIt()
    {
        var ticks = 0;
        // A level that was never entered has no update of its own to clear. If ExitLevel cleared
        // one anyway, this first registered action could be the one lost, and three frames would
        // give fewer than three ticks.
        var first = TimeDriver.instance.setUpdate(() => ticks++);
        new NotingLevel().ExitLevel();
        host.RunFrames(3);
        Assert.Equal(3, ticks);
        TimeDriver.instance.clearUpdate(first);
    }

    /// <summary>
    /// The move is queued before the button, so a press or release happens at the new point. A null
    /// button means a move alone. Each call runs one frame, so it counts as one step of the touch.
    /// </summary>
    private void Pointer(Vector2 at, bool? down = null)
    {
        host.Input.Enqueue(new PointerMoved(at));
        if (down != null)
            host.Input.Enqueue(new PointerButtonChanged(0, down.Value));
        host.RunFrame();
    }

    [Fact]
    public void EveryFrameTheTouchReachesALoadedCurrentLevel_OverTheUiToo_WithYGrowingUpwards()
    {
        var manager = new GLevelManager();
        var level = new NotingLevel();
        manager.mCurrentLevel = level;
        var height = UiSystem.Current.ScreenSize.Y;

        Pointer(new Vector2(10, 100), down: true);
        Pointer(new Vector2(10, 100), down: false);
        Assert.Empty(level.Notes);

        // Set by hand instead of through OnLoadFinish, so no "enter" or "update" notes mix with
        // the touches.
        level.isLoad = true;
        ScenesManager.isOverUI = true;
        Pointer(new Vector2(10, 100), down: true);
        Pointer(new Vector2(20, 150));
        Pointer(new Vector2(30, 200), down: false);
        // Three frames give four notes: the press frame reports both a begin and a move, the
        // release frame only an end. Pointer y is measured from the top, so 100 arrives as height
        // - 100.
        Assert.Equal(new[]
        {
            "begin 10," + (height - 100), "move 10," + (height - 100), "move 20," + (height - 150), "end 30," + (height - 200),
        }, level.Notes);
    }

    // ---- the city ----

    private sealed record Globe(SceneObject HNode, SceneObject Node, SceneObject? Hero, Animator? Animator);

    /// <summary>
    /// Makes the parent, the turning node and, if wanted, the hero under it. Call it before Enter,
    /// or the city finds no globe.
    /// </summary>
    private static Globe Build(bool hero = true)
    {
        var h = new SceneObject("HNode");
        var g = new SceneObject(MainScene.ROTATE_NODE);
        g.Transform.SetParent(h.Transform);
        if (!hero)
            return new Globe(h, g, null, null);
        var p = new SceneObject(MainScene.PLAYER_NODE);
        p.Transform.SetParent(g.Transform);
        var animator = p.AddComponent<Animator>();
        animator.states = new List<string> { "stand", MainScene.JUMP_STATE, MainScene.JUMP_STATE_OFTEN };
        animator.parameters.Add(new AnimatorBool { name = MainScene.IDLE_FLAG });
        return new Globe(h, g, p, animator);
    }

    /// <summary>
    /// Does by hand what a finished load would do. With a globe built, the request for stage one is
    /// still pending on return.
    /// </summary>
    private static GCityLevel Enter()
    {
        var city = new GCityLevel { levelId = SceneTypeDefine.scene_City, isLoad = true };
        city.Awake();
        city.EnterLevel();
        return city;
    }

    private void Settle(GCityLevel city)
    {
        host.RunUntil(() => city.RorationingCount == 0);
        Assert.Equal(0, city.RorationingCount);
    }

    /// <summary>
    /// Setting the touch time by hand, after the begin, fixes the speed without running frames:
    /// -1200 means 300 pixels down in 0.25 seconds.
    /// </summary>
    private static void Swipe(GCityLevel city, float speed)
    {
        var from = new Vector3(300, 600, 0);
        city.OnTouchBeging(from);
        city.touchTime = 0.25f;
        city.OnTouchEnd(from + new Vector3(0, speed * 0.25f, 0));
    }

    [Fact]
    public void TheCityStartsOnStageOneOfFifty_FromItsFixedFolder_WithTheHeroShownAndNothingAnnounced()
    {
        var announced = new List<object?>();
        GameC.eventManager!.Add(EventDefine.UI_EVENT_GUANKA_CHANGE, announced.Add);
        var globe = Build();
        // An odd starting yaw shows that entering leaves the globe's rotation alone.
        globe.Node.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        var city = Enter();

        Assert.Equal((1, 50), (city.curGuankaLevel, city.MaxGuankaLevel));
        Assert.True(globe.Hero!.ActiveSelf);
        Assert.Same(globe.Node.Transform, city.VNode);
        Assert.Same(globe.HNode.Transform, city.HNode);
        Assert.Same(globe.Animator, city.PlayerAnimator);
        Assert.Equal("Source/Model/Guanka/guanka1.template", loader.Pending.Single().Path);
        GlobeChecks.AssertYaw(33, globe.Node.Transform);

        var model = (SceneObject)loader.Answer(GCityLevel.StagePath(1))!;
        Assert.Same(model, city.curGuanka);
        Assert.Same(globe.Node.Transform, model.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (model.Transform.LocalPosition, model.Transform.LocalScale));
        Assert.Empty(announced);
    }

    /// <summary>
    /// A negative speed goes to the next stage and a positive one to the previous. The speed must
    /// exceed 1000: exactly 1000 on stage 3 stays there. Stages 1 and 50 are the ends, so a fast
    /// swipe past either changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, -1200f, 2)]
    [InlineData(1, 1200f, 1)]
    [InlineData(3, 1200f, 2)]
    [InlineData(50, -1200f, 50)]
    [InlineData(3, 1000f, 3)]
    [InlineData(3, -300f, 3)]
    public void AFastSwipeMovesOneStageWithinFifty_AndAnythingElseTurnsBack(int start, float speed, int expected)
    {
        var globe = Build();
        var city = Enter();
        loader.AnswerAll();
        if (start != 1)
        {
            city.MoveToLevel(start);
            Settle(city);
            loader.AnswerAll();
        }
        var before = city.curGuanka;
        // Nine degrees off the stage's yaw, as a drag would leave it, so that turning back has
        // something to undo.
        globe.Node.Transform.LocalEulerAngles += new Vector3(0, 9, 0);

        Swipe(city, speed);
        Settle(city);

        Assert.Equal(expected, city.curGuankaLevel);
        GlobeChecks.AssertYaw(StageGlobe.Yaw(expected), globe.Node.Transform);
        if (expected == start)
        {
            Assert.Empty(loader.Pending);
            Assert.Same(before, city.curGuanka);
            return;
        }
        // On a change the old model is given back at once, and no model is current until the new
        // load is answered.
        Assert.Equal(GCityLevel.StagePath(expected), loader.Pending.Single().Path);
        Assert.Null(city.curGuanka);
        Assert.Contains(before!, loader.GivenBack);
        // The hero's yaw changes by -60 degrees per stage counted from the first, so stage 2 gives
        // -60.
        GlobeChecks.AssertYaw((1 - expected) * 60, globe.Hero!.Transform);
        Assert.Contains(globe.Animator!.CurrentStateName, new[] { MainScene.JUMP_STATE, MainScene.JUMP_STATE_OFTEN });
    }

    [Fact]
    public void ASidewaysDragTiltsTheGlobesParentAtOnce_AndTheReleaseTurnsItBack()
    {
        var globe = Build();
        var city = Enter();
        loader.AnswerAll();
        // Euler angles may read as 0 to 360, so a slight negative tilt such as 359.5 is turned
        // into -0.5.
        float Tilt() => globe.HNode.Transform.LocalEulerAngles.Z is var z && z > 180 ? z - 360 : z;

        city.OnTouchBeging(new Vector3(100, 500, 0));
        city.OnTouchMove(new Vector3(110, 500, 0));
        // Each move adds half a degree times its own distance over the distance from the start.
        // Here that is 10 over 10, the full half degree.
        Assert.Equal(0.5f, Tilt(), 3);
        // 20 more pixels over 30 from the start: a third of the half degree again.
        city.OnTouchMove(new Vector3(130, 500, 0));
        Assert.Equal(0.5f + 0.5f * 20 / 30, Tilt(), 3);
        // A vertical move turns the globe and leaves the tilt.
        city.OnTouchMove(new Vector3(130, 450, 0));
        // The same rule on the other axis: 50 pixels over 50 from the start.
        GlobeChecks.AssertYaw(0.5f, globe.Node.Transform);
        Assert.Equal(0.5f + 0.5f * 20 / 30, Tilt(), 3);

        city.OnTouchEnd(new Vector3(130, 450, 0));
        Settle(city);
        // The slerp settles within a fifth of a degree.
        Assert.InRange(Tilt(), -0.2f, 0.2f);
        Assert.Equal(1, city.curGuankaLevel);
    }

    [Fact]
    public void WithoutAHeroTheIdleCheckStillRuns_AndWithoutAGlobeTouchesLoadNothing()
    {
        var city = Enter();
        Assert.True(host.Log.Contains("no \"RotateNode\"", LogLevel.Error));
        Assert.Empty(loader.Pending);
        host.RunFrames(400);
        // The stage number still moves to 2, though there is nothing to turn or load.
        Swipe(city, -3000);
        Assert.False(city.isDraging);
        Assert.Equal(2, city.curGuankaLevel);
        Assert.Equal(0, city.RorationingCount);
        Assert.Empty(loader.Pending);
        Assert.Empty(host.Log.Messages(LogLevel.Exception));

        // The first city leaves before the second enters, so that only the second runs in the
        // frames below.
        city.ExitLevel();
        Build(hero: false);
        var second = Enter();
        host.RunFrames(400);
        Assert.Null(second.PlayerAnimator);
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// Both loads are held while the city goes from stage 1 to 3. The answer for stage 2 then comes
    /// too late and must be destroyed, leaving one stage model under the globe.
    /// </summary>
    [Fact]
    public void AModelOfAStageAlreadyLeftIsGivenBack()
    {
        var globe = Build();
        var city = Enter();
        loader.AnswerAll();
        city.MoveToLevel(2);
        Settle(city);
        city.MoveToLevel(3);
        Settle(city);

        var late = (SceneObject)loader.Answer(GCityLevel.StagePath(2))!;
        var current = loader.Answer(GCityLevel.StagePath(3));
        Assert.True(late.IsDestroyed);
        Assert.Same(current, city.curGuanka);
        Assert.Single(globe.Node.Transform.Children, c => c.SceneObject.Name.StartsWith(GCityLevel.STAGE_FOLDER));
    }
}
