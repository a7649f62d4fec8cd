/*
 * Checks the order and timing of component hooks, and how activity, exceptions, destruction and
 * scene unloading affect them. Components of type Recorder write their hooks to one static
 * journal, which the tests compare with the expected sequence after running frames on a headless
 * host. Add is the way to get a component whose tag is already set when Awake runs. Tests clear
 * the journal midway to drop the entries made by their own setup.
 */
namespace Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The journal is static and outlives a test, while xUnit makes a new instance of this class
    /// for each one, so clearing here keeps entries from leaking between tests.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    private static Recorder Add(SceneObject obj, string tag, string? throwIn = null)
    {
        // Fields are set after Awake has run, so the tag of a component made on a live object is set through
        // a template-free path: add to an inactive object, set, then activate.
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        r.ThrowIn = throwIn;
        // Puts back the earlier state instead of forcing true. Recorders already on a live object
        // go through OnDisable and OnEnable during this toggle.
        obj.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void HooksRunInOrder_FromCreationToDestruction()
    {
        var obj = new SceneObject("a");
        var r = Add(obj, "a");
        host.RunFrames(2);
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed); // destruction waits for the end of the frame
        host.RunFrame();

        // Three frames ran: two before Destroy and one after it. The last still gives Update and
        // LateUpdate before OnDisable and OnDestroy.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Recorder.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoFrames()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = Add(child, "c");
        parent.SetActive(false);
        Recorder.Journal.Clear();

        host.RunFrames(2);
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.RunFrame();
        // No second Awake, since that ran in Add while the parent was active. Start does appear,
        // because no frame had reached the component before.
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Journal);

        Recorder.Journal.Clear();
        r.Enabled = false;
        host.RunFrame();
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Journal);
    }

    [Fact]
    public void AwakeWaitsUntilTheObjectIsFirstActive()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        obj.SetActive(true);
        // The tag is empty here, so the entries begin with the dot.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void AnExceptionInAHookEndsOnlyThatCall()
    {
        var obj = new SceneObject("x");
        Add(obj, "bad", throwIn: "Update");
        Add(obj, "good");
        // Adding the second recorder toggled the first, so those entries are dropped before
        // counting.
        Recorder.Journal.Clear();

        host.RunFrames(2);

        Assert.Equal(2, Recorder.Journal.Count(e => e == "good.Update"));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "bad.LateUpdate"));
        Assert.Equal(2, host.Log.Messages(LogLevel.Exception).Count(m => m.Contains("boom in Update")));
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNext()
    {
        var obj = new SceneObject("x");
        host.RunFrame();
        var late = Add(obj, "late");
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Journal);
        host.RunFrame();
        // Entries 0 and 1 are Awake and OnEnable, written on adding; Start is the first entry of
        // the next frame.
        Assert.Equal("late.Start", Recorder.Journal[2]);
        Assert.True(late.IsActiveAndEnabled);
    }

    [Fact]
    public void KeptObjectsSurviveUnloadingTheirScene()
    {
        var scenes = host.Runtime.Scenes;
        var first = scenes.ActiveScene;
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        EngineObject.DontDestroyOnLoad(kept);

        scenes.SetActiveScene(scenes.CreateScene("Second"));
        scenes.UnloadScene(first);

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Null(SceneObject.Find("dropped"));
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveAndDisabled()
    {
        var off = new SceneObject("off");
        off.AddComponent<Recorder>().Enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        // One candidate is disabled on an active object, the other is enabled on an inactive
        // object; either condition alone rules it out.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());

        var on = new SceneObject("on");
        var r = on.AddComponent<Recorder>();
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(3, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }
}
