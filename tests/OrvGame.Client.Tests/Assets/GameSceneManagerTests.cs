/*
 * Drives GameSceneManager in a headless host against scenes that the content builder has really
 * packed, running frames by hand so that the moment of each effect can be checked. The constructor
 * builds the content, starts the host on it, installs the game loader and initialises the manager.
 * Callbacks write to a shared journal, which shows who was answered, in what order and in which
 * frame. Bundle reference counts show whether a scene's bundle is held or released.
 */
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;

namespace OrvGame.Client.Tests.Assets;

public sealed class GameSceneManagerTests : IDisposable
{
    /// <summary>
    /// Each name serves in three forms: "Scenes/Main/Main" is what callers pass,
    /// "Assets/Scenes/Main/Main.scene" is the key in GameSceneMaps, and its folder in lower case,
    /// "scenes/main", names the bundle.
    /// </summary>
    private const string Main = "Scenes/Main/Main";
    private const string Loading = "Scenes/Loading/Loading";
    private const string Battle = "Scenes/Battle/Battle";

    private readonly ContentFixture content = new();
    private readonly HeadlessHost host;
    private readonly MobileLoader loader;
    private readonly GameSceneManager scenes = new();
    private readonly List<string> journal = new();

    /// <summary>
    /// The order matters: the host reads the packaged folder, so the build has to finish first, and
    /// the loader and the manager are set up inside the running host.
    /// </summary>
    public GameSceneManagerTests()
    {
        content.File(Main + ".scene", ContentFixture.Scene("MainRoot"))
            .File(Loading + ".scene", ContentFixture.Scene("LoadingRoot"))
            .File(Battle + ".scene", ContentFixture.Scene("BattleRoot"))
            .File("UI/Panel/panel.template", ContentFixture.Template("Panel"))
            .Build();
        host = content.Start(debug: true);
        loader = ContentFixture.InstallLoader();
        scenes.Init();
    }

    /// <summary>
    /// The host goes first, because disposing the content deletes the folder the host reads from.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The frame number is read when the callback runs, not when Note is called, so an entry tells
    /// in which frame the caller was answered.
    /// </summary>
    private Action Note(string what) => () => journal.Add(what + "@" + Time.FrameCount);

    private Action<string> Failed(string what) => reason => journal.Add(what + " failed: " + reason);

    /// <summary>
    /// A bundle without a unit counts as 0, so "never opened" and "released and dropped" look the
    /// same to the tests.
    /// </summary>
    private static int BundleCount(string folder) =>
        AssetBundleManager.Instance.BundleUnits.TryGetValue(folder + ContentFixture.Ext, out var unit) ? unit.ReferenceCount : 0;

    /// <summary>
    /// Only for scenes that are not loaded yet: LoadScene returns null for a loaded or refused one,
    /// and the condition would then fail on op. It passes no callback, so the journal stays
    /// untouched.
    /// </summary>
    private void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = scenes.LoadScene(name, mode, null);
        host.RunUntil(() => op!.IsDone, 5);
    }

    [Fact]
    public void ASingleLoadReportsProgressAndReplacesThePreviousScenes()
    {
        // This object belongs to no scene the manager loaded, yet a single load must destroy it as
        // well.
        var old = new SceneObject("Old");
        Assert.Equal("", scenes.Hierarchy);

        var op = scenes.LoadScene(Main, LoadSceneMode.Single, Note("main"))!;
        Assert.Equal(EGameSceneStatus.Loading, scenes.GameSceneMaps["Assets/" + Main + ".scene"].Status);
        // The bundle reference is taken inside the LoadScene call, before any frame runs.
        Assert.Equal(1, BundleCount("scenes/main"));
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // Progress is read before each frame, so the two values 0 and 0.9 mean the load takes
            // two frames. The final value is not recorded, because the loop ends once the
            // operation is done.
            progress.Add(op.Progress);
            host.RunFrame();
        }

        Assert.Equal(new[] { 0f, 0.9f }, progress);
        Assert.Equal(new[] { "main@" + Time.FrameCount }, journal);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(SceneObject.Find("MainRoot"));
        Assert.Equal(Main, scenes.Hierarchy);
        Assert.Equal("Assets/" + Main + ".scene", SceneManager.ActiveScene.Path);

        // The next single load gives back the reference on Main's bundle. Main's entry stays in
        // the map with status None.
        Load(Loading);
        Assert.Equal(0, BundleCount("scenes/main"));
        Assert.Equal(1, BundleCount("scenes/loading"));
        Assert.Equal(EGameSceneStatus.None, scenes.GameSceneMaps["Assets/" + Main + ".scene"].Status);
        Assert.Equal(Loading, scenes.Hierarchy);
    }

    [Fact]
    public void AnAdditiveLoadStacksTheSceneAndMakesItActive()
    {
        Load(Main);
        Load(Battle, LoadSceneMode.Additive);

        // The newest scene comes first, so this reads "Scenes/Battle/Battle->Scenes/Main/Main".
        Assert.Equal(Battle + "->" + Main, scenes.Hierarchy);
        Assert.Equal("Assets/" + Battle + ".scene", SceneManager.ActiveScene.Path);
        Assert.NotNull(SceneObject.Find("MainRoot"));
        Assert.Equal((1, 1), (BundleCount("scenes/main"), BundleCount("scenes/battle")));
    }

    [Fact]
    public void ALoadedSceneAnswersAtOnceAndALoadingOneIsJoined()
    {
        var first = scenes.LoadScene(Main, LoadSceneMode.Single, Note("first"));
        // A second request during the load gets the same operation, and both callbacks run in the
        // same frame, in the order of the calls.
        var joined = scenes.LoadScene(Main, LoadSceneMode.Single, Note("second"));
        Assert.Same(first, joined);
        host.RunUntil(() => first!.IsDone, 5);
        var frame = Time.FrameCount;
        Assert.Equal(new[] { "first@" + frame, "second@" + frame }, journal);

        // Null here means that there is nothing to wait for: the callback has already run inside
        // the call, so its entry carries the same frame number. The count of 1 below shows that
        // neither the joined nor the repeated call took a further reference.
        Assert.Null(scenes.LoadScene(Main, LoadSceneMode.Single, Note("again")));
        Assert.Equal("again@" + frame, journal[2]);
        Assert.Equal(1, BundleCount("scenes/main"));
    }

    [Fact]
    public void ASecondSingleLoadSupersedesTheFirst()
    {
        var first = scenes.LoadScene(Main, LoadSceneMode.Single, Note("main"))!;
        var second = scenes.LoadScene(Battle, LoadSceneMode.Single, Note("battle"))!;
        // Both operations run to their end, so the test waits for both; only then is it certain
        // that the superseded load neither answered its caller nor left its scene or bundle
        // behind.
        host.RunUntil(() => first.IsDone && second.IsDone, 6);

        Assert.Equal(new[] { "battle@" + Time.FrameCount }, journal);
        Assert.Equal(Battle, scenes.Hierarchy);
        Assert.Equal((0, 1), (BundleCount("scenes/main"), BundleCount("scenes/battle")));
        Assert.Equal(EGameSceneStatus.None, scenes.GameSceneMaps["Assets/" + Main + ".scene"].Status);
        Assert.Null(SceneObject.Find("MainRoot"));
    }

    [Fact]
    public void ARefusedLoadTellsItsCallerAndNeverCallsTheSuccessCallback()
    {
        // "Start" has no folder, so no bundle name can be formed from it, and here it is not
        // registered as a scene of the build either. The refusal leaves no entry in the map.
        Assert.Null(scenes.LoadScene("Start", LoadSceneMode.Single, Note("start"), Failed("start")));
        Assert.True(host.Log.Contains("AssetBundleManager.GetABUnitByBundleName->BundleName is empty!!", LogLevel.Error));
        Assert.False(scenes.GameSceneMaps.ContainsKey("Assets/Start.scene"));

        // The bundle scenes/main exists but holds no scene of this name, so the load fails one
        // step later and must not keep a reference on the bundle.
        Assert.Null(scenes.LoadScene("Scenes/Main/Nope", LoadSceneMode.Single, Note("nope"), Failed("nope")));
        Assert.True(host.Log.Contains("GameSceneManager.LoadScene->load faild Scenes/Main/Nope", LogLevel.Error));
        Assert.Equal(0, BundleCount("scenes/main"));
        // Extra frames give a wrongly queued success callback the chance to show up in the
        // journal.
        host.RunFrames(3);

        Assert.Equal(new[]
        {
            "start failed: GameSceneManager.LoadScene->bundle of Start cannot be opened",
            "nope failed: GameSceneManager.LoadScene->load faild Scenes/Main/Nope",
        }, journal);
    }

    [Fact]
    public void ASceneLeftInErrorCanBeLoadedAgain()
    {
        // Removing the bundle file makes opening it fail; its bytes are kept so that the same
        // manager can try again once the file is back.
        var file = content.BundleFile("scenes/battle" + ContentFixture.Ext);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        Assert.Null(scenes.LoadScene(Battle, LoadSceneMode.Single, Note("battle"), Failed("battle")));
        Assert.Equal(0, BundleCount("scenes/battle"));

        File.WriteAllBytes(file, bytes);
        var op = scenes.LoadScene(Battle, LoadSceneMode.Single, Note("battle"), Failed("battle"))!;
        host.RunUntil(() => op.IsDone, 5);
        Assert.Equal(new[] { "battle failed: GameSceneManager.LoadScene->bundle of Scenes/Battle/Battle cannot be opened", "battle@" + Time.FrameCount }, journal);
        Assert.Equal(Battle, scenes.Hierarchy);
    }

    [Fact]
    public void AFailureOfTheEngineLoadReachesEveryJoinedCaller()
    {
        var op = scenes.LoadScene(Battle, LoadSceneMode.Single, Note("one"), Failed("one"))!;
        scenes.LoadScene(Battle, LoadSceneMode.Single, Note("two"), Failed("two"));
        // Unloading the bundle behind the manager's back makes the engine's load fail after
        // LoadScene has accepted the request. The operation still finishes, and each joined caller
        // gets the reason through its own failure callback.
        ContentFixture.Unit("scenes/battle").Bundle!.Unload(true);
        host.RunUntil(() => op.IsDone, 5);

        var reason = "GameSceneManager.LoadScene->load faild " + Battle;
        Assert.Equal(new[] { "one failed: " + reason, "two failed: " + reason }, journal);
        Assert.Equal(EGameSceneStatus.Error, scenes.GameSceneMaps["Assets/" + Battle + ".scene"].Status);
        Assert.Equal(0, BundleCount("scenes/battle"));

        // The scene stays known, in error; the next load opens its bundle again and loads it.
        journal.Clear();
        var again = scenes.LoadScene(Battle, LoadSceneMode.Single, Note("three"), Failed("three"))!;
        Assert.NotNull(again);
        host.RunUntil(() => again.IsDone, 5);
        Assert.Equal(new[] { "three@" + Time.FrameCount }, journal);
        Assert.Equal(EGameSceneStatus.Loaded, scenes.GameSceneMaps["Assets/" + Battle + ".scene"].Status);
        Assert.Equal(Battle, scenes.Hierarchy);
    }

    [Fact]
    public void TheFirstSceneOfTheBuildNeedsNoBundle()
    {
        // Registration supplies the scene from code, so the name loads without a bundle and its
        // entry has no ABUnit.
        BuildScenes.Register("Assets/Start.scene", () => new SceneObject("Launch"));
        var op = scenes.LoadScene("Start", LoadSceneMode.Single, Note("start"))!;
        host.RunUntil(() => op.IsDone, 5);
        Assert.NotNull(SceneObject.Find("Launch"));
        Assert.True(scenes.GameSceneMaps["Assets/Start.scene"].IsStart);
        Assert.Null(scenes.GameSceneMaps["Assets/Start.scene"].ABUnit);
    }

    [Fact]
    public void TheGameLoaderCleansUpBeforeTheCallbacksOfASingleLoad()
    {
        // The instance leaves a record in the loader and a loaded asset unit. Both are read inside
        // the callback, not after it, so the values 0 and False prove that the cleanup came first.
        var copy = (SceneObject)loader.LoadAssetSync("UI/Panel/panel.template", null, true, false)!;
        var op = scenes.LoadScene(Main, LoadSceneMode.Single, () =>
        {
            journal.Add("records " + loader.RefMap.Count);
            journal.Add("panel unit " + AssetBundleManager.Instance.AssetUnits.ContainsKey("UI/Panel/panel.template"));
        })!;
        host.RunUntil(() => op.IsDone, 5);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(new[] { "records 0", "panel unit False" }, journal);
    }

    [Fact]
    public void UnloadingFollowsTheStackAndRefusesTheLastScene()
    {
        Load(Main);
        Load(Battle, LoadSceneMode.Additive);

        var unload = scenes.UnloadScene(Battle, Note("unloaded"))!;
        // The reference is given back in the UnloadScene call itself, while the callback waits for
        // the operation to finish.
        Assert.Equal(0, BundleCount("scenes/battle"));
        host.RunUntil(() => unload.IsDone, 5);
        Assert.Equal(new[] { "unloaded@" + Time.FrameCount }, journal);
        Assert.Null(SceneObject.Find("BattleRoot"));
        Assert.Equal("Assets/" + Main + ".scene", SceneManager.ActiveScene.Path);
        Assert.Equal(Main, scenes.Hierarchy);

        // Null has two meanings for UnloadScene. The last scene and an unknown one are refused
        // with a logged error, whereas Battle below, known but already released, gets its callback
        // at once.
        Assert.Null(scenes.UnloadScene(Main, Note("last")));
        Assert.True(host.Log.Contains("GameSceneManager.UnloadScene->Unload faild " + Main, LogLevel.Error));
        Assert.Null(scenes.UnloadScene("Scenes/Never/Seen", Note("never")));
        Assert.True(host.Log.Contains("GameSceneManager.UnloadScene->Scenes/Never/Seen not found!", LogLevel.Error));

        Assert.Null(scenes.UnloadScene(Battle, Note("released")));
        Assert.Equal("released@" + Time.FrameCount, journal.Last());
    }

    [Fact]
    public void ASingleLoadSupersedesARunningUnload_DroppingItsCallback_AndTheSceneLoadsAgainLater()
    {
        Load(Main);
        Load(Battle, LoadSceneMode.Additive);
        var unload = scenes.UnloadScene(Battle, Note("unloaded"))!;
        var load = scenes.LoadScene(Loading, LoadSceneMode.Single, Note("loading"))!;
        // The map is keyed by operation. Starting the single load has already dropped the entry of
        // the running unload, and the unload's callback with it.
        Assert.Equal(new[] { load }, scenes.AsyncSceneMap.Keys);

        host.RunUntil(() => unload.IsDone && load.IsDone, 5);
        host.RunFrames(2);
        // Only the single load answers; the unload it superseded never does.
        Assert.Equal(new[] { "loading" }, journal.Select(j => j.Split('@')[0]));
        Assert.Empty(scenes.AsyncSceneMap);
        // With its unload superseded, Battle keeps the status Unloading although its scene is
        // gone. The additive load that follows must therefore accept that status and take a new
        // bundle reference, not treat the scene as busy.
        Assert.Equal(EGameSceneStatus.Unloading, scenes.GameSceneMaps["Assets/" + Battle + ".scene"].Status);
        Assert.Equal(Loading, scenes.Hierarchy);

        Load(Battle, LoadSceneMode.Additive);
        Assert.Equal(EGameSceneStatus.Loaded, scenes.GameSceneMaps["Assets/" + Battle + ".scene"].Status);
        Assert.NotNull(SceneObject.Find("BattleRoot"));
        Assert.Equal(1, BundleCount("scenes/battle"));
        Assert.DoesNotContain(journal, j => j.StartsWith("unloaded"));
    }

    [Fact]
    public void ASceneStillLoadingIsNotUnloadedAndItsLoadGoesOn()
    {
        var op = scenes.LoadScene(Main, LoadSceneMode.Single, Note("main"))!;
        // A load takes two frames, so after one it is still under way. The unload request returns
        // null, its callback stays silent, and the load completes as if it had not been made.
        host.RunFrame();
        Assert.Null(scenes.UnloadScene(Main, Note("unload")));
        host.RunUntil(() => op.IsDone, 5);
        Assert.Equal(new[] { "main@" + Time.FrameCount }, journal);
    }
}
