/*
 * Exercises scene loading, unloading and scene settings through SceneManager, Bundle and SceneFile
 * on a headless host. A test writes a small bundle, asks for a scene and then steps the host by
 * hand. A load takes two frames: the first brings progress to 0.9 with the old scenes intact, the
 * second puts the new scene in place. The swap does not happen at the call itself, so a check made
 * one frame early still sees the old state. The tests of the settings format call SceneFile.Read
 * directly and need no frames.
 */
namespace Engine.Tests.Assets;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with a host of its
    /// own and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private const string Battle = "Assets/Scenes/Battle/Battle.scene";
    private const string Hud = "Assets/Scenes/Battle/Hud.scene";

    /// <summary>
    /// The $$ prefix makes single braces plain JSON and double braces the insertions. The root name
    /// also becomes the Recorder's Tag, which is why journal entries read "Arena.Awake"; the second
    /// root has no components.
    /// </summary>
    private static string SceneJson(string root, string fog = "#336699") => $$"""
        {
          "settings": { "fog": true, "fogColor": "{{fog}}" },
          "roots": [
            { "name": "{{root}}", "components": [ { "type": "Engine.Tests.Objects.Recorder", "fields": { "Tag": "{{root}}" } } ] },
            { "name": "{{root}}Light" }
          ]
        }
        """;

    /// <summary>
    /// Loads of these paths need this call first. Broken.scene is valid JSON that names an unknown
    /// component type, so the bundle opens normally and the failure comes when that scene is read.
    /// </summary>
    private Bundle OpenScenes() => Bundle.LoadFromFile(TestAssets.Write(host.Runtime.Device.PackagedDataPath,
        new BundleWriter("scenes/battle.bundle.bytes")
            .Add(Battle, BundleEntryKind.Scene, SceneJson("Arena"))
            .Add(Hud, BundleEntryKind.Scene, SceneJson("Bars", "#000000"))
            .Add("Assets/Scenes/Battle/Broken.scene", BundleEntryKind.Scene, """{"roots": [{"name": "X", "components": [{"type": "Missing.Type"}]}]}""")))!;

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenesButNotTheKeptObjects()
    {
        OpenScenes();
        // The journal belongs to the Recorder type, not to an instance, so entries left by an
        // earlier test would shift the four compared at the end.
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
        // This further frame makes sure that Start and Update have been recorded. Just the first
        // four entries are compared, so what follows them does not matter.
        host.RunFrame();
        Assert.Equal(new[] { "Arena.Awake", "Arena.OnEnable", "Arena.Start", "Arena.Update" }, Objects.Recorder.Journal.Take(4));
    }

    [Fact]
    public void ASingleLoadEndsByCollectingTheGarbageOfTheScenesBeforeIt()
    {
        OpenScenes();
        var load = SceneManager.LoadSceneAsync(Battle, LoadSceneMode.Single)!;
        host.RunFrame();
        // Made between the two frames, so the collection has to come in the frame that finishes
        // the load. At 1,048,576 bytes the array is above .NET's 85,000-byte limit for large
        // objects, so a quick collection of young objects would leave it alive; it takes a full
        // one.
        var garbage = Garbage();
        host.RunFrame();

        Assert.True(load.IsDone);
        Assert.False(garbage.IsAlive);
    }

    // A large array that nothing holds, in a frame of its own so that no local of the test keeps it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Garbage() => new(new byte[1 << 20]);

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
        // The scene was loaded under a path with capitals, so finding it by the lower-case form
        // shows that the lookup ignores case.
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

        // Bars outlives this call and goes in the next frame; an unload finishes in one frame
        // where a load takes two.
        var unload = SceneManager.UnloadSceneAsync(Hud)!;
        Assert.False(bars.IsDestroyed);
        host.RunFrame();
        Assert.True(unload.IsDone);
        Assert.True(bars.IsDestroyed);
        Assert.False(hud.Scene!.IsLoaded);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        // Null means that no unload was started: the active scene is the last one loaded, and Hud
        // on the next line has already gone.
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.ActiveScene));
        Assert.Null(SceneManager.UnloadSceneAsync(Hud));
    }

    [Fact]
    public void ABuildSceneLoadsWithoutABundleAndAnUnknownPathIsRefused()
    {
        // A build scene is a callback instead of a bundle entry, and the object it creates becomes
        // a root of the new scene. Index 0 gives the path registered here; index 1, past the end,
        // gives an empty string instead of throwing.
        BuildScenes.Register("Assets/Scenes/Start.scene", () => new SceneObject("Launch"));
        Assert.Equal("Assets/Scenes/Start.scene", BuildScenes.GetPath(0));
        Assert.Equal("", BuildScenes.GetPath(1));

        var load = SceneManager.LoadSceneAsync("Assets/Scenes/Start.scene")!;
        host.RunFrames(2);
        Assert.Equal(new[] { "Launch" }, load.Scene!.GetRootObjects().Select(r => r.Name));

        // An unknown path is turned down at the call with null and a logged error, so no frame has
        // to run.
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
        // The path is still known at the call, so an operation comes back; the bundle then closes
        // before a frame has run and the load fails. IsDone becomes true for a failure too, so
        // callers must test Scene for null to tell it from success.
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

    [Fact]
    public void SceneSettingsCarryFogDistancesAmbientAndTheLightWithDefaultsForWhatIsLeftOut()
    {
        var (settings, _) = SceneFile.Read("""
            { "settings": { "fog": true, "fogColor": "#c59d45", "fogStart": 12.5, "fogEnd": 80, "ambientLight": "#404060",
                "light": { "direction": [ 0, -2, 0 ], "color": "#fff0e0", "intensity": 1.5 } }, "roots": [] }
            """, "map.scene");
        Assert.Equal((12.5f, 80f), (settings.FogStartDistance, settings.FogEndDistance));
        Assert.Equal(Color.FromBytes(0x40, 0x40, 0x60), settings.AmbientLight);
        // The direction is stored at unit length: (0, -2, 0) has length 2 and becomes (0, -1, 0).
        Assert.Equal(new DirectionalLight(new System.Numerics.Vector3(0, -1, 0), Color.FromBytes(0xff, 0xf0, 0xe0), 1.5f), settings.Light);

        var (bare, _) = SceneFile.Read("""{ "settings": { "light": { "intensity": 0.5 } }, "roots": [] }""", "bare.scene");
        // Defaults are filled in key by key, inside the light as well: giving just the intensity
        // keeps the default direction and colour.
        Assert.Equal(SceneSettings.Default with { Light = DirectionalLight.Default with { Intensity = 0.5f } }, bare);
    }

    /// <summary>
    /// The fog range must be strictly rising, so 50 to 50 is refused, and a left-out fogStart
    /// counts as 0 when fogEnd is -1. 1e39 is valid JSON but above the largest float, about 3.4e38,
    /// so it is refused as if it were no number. A zero direction has no length to divide by.
    /// </summary>
    [Theory]
    [InlineData("""{ "fogStart": 50, "fogEnd": 50 }""", "fogEnd (50) must be above fogStart (50)")]
    [InlineData("""{ "fogEnd": -1 }""", "fogEnd (-1) must be above fogStart (0)")]
    [InlineData("""{ "fogStart": "near" }""", "settings.fogStart: expected a number")]
    [InlineData("""{ "fogEnd": 1e39 }""", "settings.fogEnd: expected a number")]
    [InlineData("""{ "light": { "direction": [ 1e39, 0, 0 ] } }""", "settings.light.direction: expected [x, y, z]")]
    [InlineData("""{ "ambientLight": "grey" }""", "settings.ambientLight: expected a colour")]
    [InlineData("""{ "light": { "direction": [ 0, 0, 0 ] } }""", "settings.light.direction: needs a finite length above 0")]
    [InlineData("""{ "light": { "direction": [ 0, 1 ] } }""", "settings.light.direction: expected [x, y, z]")]
    [InlineData("""{ "light": { "intensity": -1 } }""", "settings.light.intensity: must not be negative")]
    [InlineData("""{ "light": "sun" }""", "settings.light: expected an object")]
    public void BadSceneSettingsAreRefusedNamingTheKey(string settings, string message)
    {
        var e = Assert.Throws<TemplateFormatException>(() => SceneFile.Read($$"""{ "settings": {{settings}}, "roots": [] }""", "bad.scene"));
        Assert.Contains("bad.scene: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ALoadedScenesSettingsAreWhatDrawingReadsAndGameCodeMayChangeThem()
    {
        Bundle.LoadFromFile(TestAssets.Write(host.Runtime.Device.PackagedDataPath, new BundleWriter("scenes/map.bundle.bytes")
            .Add("Assets/Scenes/Map.scene", BundleEntryKind.Scene,
                """{ "settings": { "fog": true, "fogStart": 5, "fogEnd": 40, "ambientLight": "#202020" }, "roots": [] }""")));
        SceneManager.LoadSceneAsync("Assets/Scenes/Map.scene");
        host.RunFrames(2);

        Assert.Equal((5f, 40f), (Engine.Rendering.RenderSettings.fogStartDistance, Engine.Rendering.RenderSettings.fogEndDistance));
        Assert.Equal(Color.FromBytes(0x20, 0x20, 0x20), Engine.Rendering.RenderSettings.ambientLight);
        // The setter writes through to the active scene's own Settings and replaces the one value:
        // the fog end read from the bundle is still 40 afterwards.
        Engine.Rendering.RenderSettings.fogColor = Color.Red;
        Assert.Equal(Color.Red, SceneManager.ActiveScene.Settings.FogColor);
        Assert.Equal(40f, SceneManager.ActiveScene.Settings.FogEndDistance);
    }
}
