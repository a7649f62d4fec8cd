/*
 * Checks when ComponentSingleton answers a component that exists, makes a new one, or answers
 * null. Each test reads Probe.Instance against a fresh HeadlessHost, then destroys objects, loads
 * a scene or quits, and reads it again. A made instance lives in the host's Kept scene, while a
 * found one stays in its own scene. IsDestroy turns true after any Probe is destroyed, yet only
 * quitting stops a new instance from being made.
 */
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Core;

public sealed class ComponentSingletonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each test, so each one starts with its own engine
    /// host and ends it in Dispose.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Probe : ComponentSingleton<Probe>
    {
        /// <summary>
        /// Static, so the count outlives a test and its host; a test that checks it must set it to
        /// zero first.
        /// </summary>
        public static int Awakes;
        public static Probe? SeenInAwake;

        protected override void Awake()
        {
            Awakes++;
            // Reads Instance while the component is still being created. The lookup must already
            // find this object, or it would answer null or make a second Probe.
            SeenInAwake = Instance;
        }
    }

    [Fact]
    public void MadeOnANamedObjectKeptAcrossLoads_AndTheCreationHookSeesItself()
    {
        Probe.Awakes = 0;
        var p = Probe.Instance!;
        Assert.Same(p, Probe.Instance);
        Assert.Equal("(singleton) " + typeof(Probe).FullName, p.SceneObject.Name);
        Assert.Same(host.Runtime.Scenes.Kept, p.SceneObject.Scene);
        Assert.Equal(1, Probe.Awakes);
        Assert.Same(p, Probe.SeenInAwake);
        Assert.Single(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void AComponentAlreadyInTheSceneIsAnsweredAndLeftWhereItIs()
    {
        var obj = new SceneObject("Mine");
        var mine = obj.AddComponent<Probe>();
        Assert.Same(mine, Probe.Instance);
        Assert.Equal("Mine", obj.Name);
        Assert.Same(host.Runtime.Scenes.ActiveScene, obj.Scene);
    }

    [Fact]
    public void ASingletonIsBackAfterItsSceneIsUnloaded()
    {
        var mine = new SceneObject("Mine").AddComponent<Probe>();
        Assert.Same(mine, Probe.Instance);

        // The loaded scene holds only the object "Next". Replacing the active scene destroys
        // "Mine", because a component found in a scene is not moved to the kept one.
        BuildScenes.Register("Assets/Next.scene", () => new SceneObject("Next"));
        var load = SceneManager.LoadSceneAsync("Assets/Next.scene")!;
        host.RunUntil(() => load.IsDone, 5);
        Assert.True(mine.IsDestroyed);

        // Any destroy sets the flag; it does not keep the next instance from being made.
        Assert.True(ComponentSingleton<Probe>.IsDestroy());
        var again = Probe.Instance!;
        Assert.NotSame(mine, again);
        Assert.Equal("(singleton) " + typeof(Probe).FullName, again.SceneObject.Name);
        Assert.Same(host.Runtime.Scenes.Kept, again.SceneObject.Scene);
    }

    [Fact]
    public void AnInstanceDestroyedWhileRunningIsMadeAgain()
    {
        var p = Probe.Instance!;
        Assert.False(ComponentSingleton<Probe>.IsDestroy());
        EngineObject.DestroyImmediate(p.SceneObject);
        Assert.True(ComponentSingleton<Probe>.IsDestroy());
        var again = Probe.Instance!;
        Assert.NotSame(p, again);
        Assert.Single(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void ASecondComponentDestroyed_SetsTheFlag_AndTheInstanceStays()
    {
        var p = Probe.Instance!;
        // Added while p is already the instance, so it must not take p's place, and destroying it
        // must not clear p.
        var second = new SceneObject("Second").AddComponent<Probe>();
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.True(ComponentSingleton<Probe>.IsDestroy());
        Assert.Same(p, Probe.Instance);
    }

    [Fact]
    public void OnceTheApplicationQuitsTheInstanceIsNotMadeAgain()
    {
        var p = Probe.Instance!;
        // Starts as p rather than null, so the null check below passes only if the quit hook
        // really ran and was answered null.
        Probe? seenAtQuit = p;
        new SceneObject("Teardown").AddComponent<QuitProbe>().OnQuit = () => seenAtQuit = Probe.Instance;

        host.Runtime.Quit();

        Assert.True(p.IsDestroyed);
        Assert.True(ComponentSingleton<Probe>.IsDestroy());
        Assert.Null(seenAtQuit);
        Assert.Null(Probe.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
    }

    private sealed class QuitProbe : Component
    {
        public Action? OnQuit;

        protected override void OnApplicationQuit() => OnQuit?.Invoke();
    }
}
