namespace Engine.Tests.Assets;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private const string Battle = "Assets/Scenes/Battle/Battle.scene";
    private const string Hud = "Assets/Scenes/Battle/Hud.scene";

    private static string SceneJson(string root, string fog = "#336699") => $$"""
        {
          "settings": { "fog": true, "fogColor": "{{fog}}" },
          "roots": [
            { "name": "{{root}}", "components": [ { "type": "Engine.Tests.Objects.Recorder", "fields": { "Tag": "{{root}}" } } ] },
            { "name": "{{root}}Light" }
          ]
        }
        """;

    private Bundle OpenScenes() => Bundle.LoadFromFile(TestAssets.Write(host.Runtime.Device.PackagedDataPath,
        new BundleWriter("scenes/battle.bundle.bytes")
            .Add(Battle, BundleEntryKind.Scene, SceneJson("Arena"))
            .Add(Hud, BundleEntryKind.Scene, SceneJson("Bars", "#000000"))
            .Add("Assets/Scenes/Battle/Broken.scene", BundleEntryKind.Scene, """{"roots": [{"name": "X", "components": [{"type": "Missing.Type"}]}]}""")))!;

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenesButNotTheKeptObjects()
    {
        OpenScenes();
        Objects.Recorder.Journal.Clear();
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var first = SceneManager.ActiveScene;

        var load = SceneManager.LoadSceneAsync(Battle, LoadSceneMode.Single)!;
        var progress = new List<float> { load.Progress };
        Assert.False(load.IsDone);
        host.RunFrame();
        progress.Add(load.Progress);
        Assert.False(old.IsDestroyed);
        host.RunFrame();
        progress.Add(load.Progress);

        Assert.Equal(new[] { 0f, 0.9f, 1f }, progress);
        Assert.True(load.IsDone);
        var scene = load.Scene!;
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(("Battle", Battle), (scene.Name, scene.Path));
        Assert.True(scene.Fog);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), scene.FogColor);
        Assert.Equal(new[] { "Arena", "ArenaLight" }, scene.GetRootObjects().Select(r => r.Name));
        Assert.True(old.IsDestroyed);
        Assert.False(first.IsLoaded);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        host.RunFrame();
        Assert.Equal(new[] { "Arena.Awake", "Arena.OnEnable", "Arena.Start", "Arena.Update" }, Objects.Recorder.Journal.Take(4));
    }

    [Fact]
    public void AnAdditiveLoadAddsASceneAndLeavesTheActiveOne()
    {
        OpenScenes();
        var active = SceneManager.ActiveScene;
        var old = new SceneObject("Old");
        var load = SceneManager.LoadSceneAsync(Hud, LoadSceneMode.Additive)!;
        host.RunFrames(2);

        Assert.Equal(2, SceneManager.LoadedSceneCount);
        Assert.Same(active, SceneManager.ActiveScene);
        Assert.False(old.IsDestroyed);
        Assert.Same(load.Scene, SceneManager.GetSceneByPath(Hud.ToLowerInvariant()));
        Assert.True(SceneManager.SetActiveScene(load.Scene!));
        Assert.Same(load.Scene, SceneManager.ActiveScene);
    }

    [Fact]
    public void AnUnloadDestroysTheScenesObjectsButTheLastSceneStays()
    {
        OpenScenes();
        var hud = SceneManager.LoadSceneAsync(Hud, LoadSceneMode.Additive)!;
        host.RunFrames(2);
        var bars = SceneObject.Find("Bars")!;

        var unload = SceneManager.UnloadSceneAsync(Hud)!;
        Assert.False(bars.IsDestroyed);
        host.RunFrame();
        Assert.True(unload.IsDone);
        Assert.True(bars.IsDestroyed);
        Assert.False(hud.Scene!.IsLoaded);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.ActiveScene));
        Assert.Null(SceneManager.UnloadSceneAsync(Hud));
    }

    [Fact]
    public void ABuildSceneLoadsWithoutABundleAndAnUnknownPathIsRefused()
    {
        BuildScenes.Register("Assets/Scenes/Start.scene", () => new SceneObject("Launch"));
        Assert.Equal("Assets/Scenes/Start.scene", BuildScenes.GetPath(0));
        Assert.Equal("", BuildScenes.GetPath(1));

        var load = SceneManager.LoadSceneAsync("Assets/Scenes/Start.scene")!;
        host.RunFrames(2);
        Assert.Equal(new[] { "Launch" }, load.Scene!.GetRootObjects().Select(r => r.Name));

        Assert.Null(SceneManager.LoadSceneAsync("Assets/Scenes/Nowhere.scene"));
        Assert.True(host.Log.Contains("Assets/Scenes/Nowhere.scene is neither a build scene nor in an open bundle", LogLevel.Error));
    }

    [Fact]
    public void AnUnreadableSceneOrAClosedBundleEndsWithoutASceneAndChangesNothing()
    {
        var bundle = OpenScenes();
        var old = new SceneObject("Old");
        var broken = SceneManager.LoadSceneAsync("Assets/Scenes/Battle/Broken.scene")!;
        host.RunFrames(2);
        var closed = SceneManager.LoadSceneAsync(Battle)!;
        bundle.Unload(true);
        host.RunFrames(2);

        Assert.True(broken.IsDone && closed.IsDone);
        Assert.Null(broken.Scene);
        Assert.Null(closed.Scene);
        Assert.False(old.IsDestroyed);
        Assert.True(host.Log.Contains("unknown component type Missing.Type", LogLevel.Error));
        Assert.True(host.Log.Contains("no longer in an open bundle", LogLevel.Error));
    }
}
