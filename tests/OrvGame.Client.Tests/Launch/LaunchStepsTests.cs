/*
 * Runs the real launch steps on packaged content inside a headless host and checks their effects
 * through the log, the scene objects and the bundle reference counts. Most tests start with
 * Launch(), which adds a start object and runs one frame; that leaves WarmupShaders waiting, and
 * five more frames bring the launch to its end. Lines() reduces the info log to short step lines,
 * so the order of the steps can be compared as a list. Two tests use the LauncherTest bootstrap
 * instead, once after a launch and once alone.
 */
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Launch;

/// <summary>The client's own launch steps on the content the build packed beside the tests.</summary>
public sealed class LaunchStepsTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adding the agent launches nothing yet: its start runs in the next frame, so the launcher
    /// instance is read only after RunFrame.
    /// </summary>
    private Launcher Launch()
    {
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrame();
        return Launcher.Instance!;
    }

    /// <summary>
    /// Keeps the info messages in log order. Step lines are shortened first, so the filter can pick
    /// them by their "step " prefix; the launch's own start line has no "step" after the dashes and
    /// drops out.
    /// </summary>
    private List<string> Lines() => host.Log.Entries
        .Where(e => e.Level == LogLevel.Info)
        .Select(e => e.Message.StartsWith("------------Launch step ") ? Step(e.Message) : e.Message)
        .Where(m => m.StartsWith("step ") || m is "Init Settings" or "Init Loader" or "WarmupShaders" or "Open LaunchPanel")
        .ToList();

    // "------------Launch step Ns.Name start, at ..." -> "step Name start"
    private static string Step(string line)
    {
        // The type's full name has no spaces, so words[0] is the whole name and words[1] is
        // "start," or "finish,", whose comma is trimmed.
        var words = line.Substring("------------Launch step ".Length).Split(' ');
        return "step " + words[0].Split('.').Last() + " " + words[1].TrimEnd(',');
    }

    [Fact]
    public void AFirstLaunchSetsUpTheEnvironmentAndRegistersTheShadersAfterFourFrames()
    {
        var launcher = Launch();
        Assert.IsType<WarmupShaders>(launcher.CurrentStep);
        Assert.Equal(new[]
        {
            "step InitEnvironment start", "Init Settings", "Init Loader", "step InitEnvironment finish",
            "step OpenUI start", "step OpenUI finish",
            "step WarmupShaders start", "WarmupShaders",
        }, Lines());

        // The four waiting frames show nothing new: none waits for the frame rate.
        for (var poll = 1; poll <= 4; poll++)
        {
            host.RunFrame();
            Assert.False(host.Runtime.Time.WaitForFrameRate, "poll " + poll);
        }
        Assert.IsType<WarmupShaders>(launcher.CurrentStep);
        host.RunFrame();
        Assert.Null(launcher.CurrentStep);
        Assert.True(host.Runtime.Time.WaitForFrameRate);
        // The fifth poll finishes the warm-up and runs the game's whole start in the same frame.
        Assert.Equal(new[] { "step WarmupShaders finish", "step GameStart start", "Open LaunchPanel", "step GameStart finish" }, Lines().TakeLast(4));

        foreach (var name in new[] { "UI/OutlineEx", "zorvane/UI/ImageGray", "Hidden/zorvane/ImageEffect/Blur", "zorvane/Scene/Lit", "zorvane/Scene/Water" })
            Assert.Equal(name, ShaderHelper.Find(name)!.Name);
        // The warm-up writes its one line between its start and finish, whatever it registered.
        var info = host.Log.Messages(LogLevel.Info).ToList();
        var start = info.FindIndex(m => m.StartsWith("------------Launch step Zorvane.Core.Launch.Runtime.WarmupShaders start"));
        var finish = info.FindIndex(m => m.StartsWith("------------Launch step Zorvane.Core.Launch.Runtime.WarmupShaders finish"));
        // Takes what lies strictly between the two step lines: with start at index 10 and finish
        // at 12, it skips 11 entries and takes 1.
        Assert.Equal(new[] { "WarmupShaders" }, info.Skip(start + 1).Take(finish - start - 1));

        var root = SceneObject.Find(InitEnvironment.UI_ROOT_NAME)!;
        Assert.Same(host.Runtime.Scenes.Kept, root.Scene);
        Assert.Null(root.Transform.Parent);
        Assert.NotNull(launcher.SceneObject.GetComponent<GameLoopComponent>());
        Assert.Same(launcher.SceneObject.GetComponent<MobileLoader>(), GameLoader.Instance);
        Assert.True(DeviceSettings.NeverSleep && DeviceSettings.RunInBackground);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondStartObjectChangesNoReferenceCountAndRegistersNothingAgain(bool whileRunning)
    {
        var launcher = Launch();
        // With whileRunning the warm-up is still waiting when the second start object arrives;
        // otherwise five frames end the launch first.
        if (!whileRunning)
            host.RunFrames(5);
        var counts = BundleReferences();
        // The count is already 1 in both cases, so the warm-up takes the shader bundle as it
        // begins, not when it finishes.
        Assert.Equal(1, counts[SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName]);
        // Cleared so that Lines() and the error check below see only what happens after the second
        // start object.
        host.Log.Clear();

        // A start scene loaded again brings another start object with it.
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        // The first of these frames runs the new agent's start. Six also cover the five polls a
        // still waiting warm-up needs, so both cases have ended by the checks.
        host.RunFrames(6);

        Assert.Null(launcher.CurrentStep);
        Assert.Equal(counts, BundleReferences());
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.True(host.Log.Contains("------------Launch already " + (whileRunning ? "running" : "ended"), LogLevel.Warning));
        // Only the first launch goes on: its last step starts the game once.
        Assert.Equal(whileRunning
            ? new[] { "step WarmupShaders finish", "step GameStart start", "Open LaunchPanel", "step GameStart finish" }
            : Array.Empty<string>(), Lines());
        Assert.Single(EngineObject.FindObjectsOfType<GameLoopComponent>());
        Assert.NotNull(ShaderHelper.Find("UI/OutlineEx"));
    }

    // The bundles the launch steps hold; the game's start loads and gives back panels of its own meanwhile.
    private static Dictionary<string, int> BundleReferences() =>
        AssetBundleManager.Instance.BundleUnits
            .Where(u => u.Key is "source/ui/root.bundle.bytes" || u.Key == SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName)
            .ToDictionary(u => u.Key, u => u.Value.ReferenceCount);

    [Fact]
    public void TheTestBootstrapInALaunchedClientMakesNoSecondRootAndNoSecondLoop()
    {
        var launcher = Launch();
        host.RunFrames(5);
        var ticks = 0;
        TimeDriver.instance.setUpdate(() => ticks++);
        host.RunFrame();
        // One loop calls the update callback once a frame. This baseline gives the later count its
        // meaning.
        Assert.Equal(1, ticks);

        var boot = new SceneObject("Boot").AddComponent<LauncherTest>();
        host.RunFrame(); // its start runs here, the callbacks once more
        // The frame above also called the callback, so the count starts again here; a second loop
        // would make it 6 after three frames instead of 3.
        ticks = 0;
        host.RunFrames(3);

        Assert.Equal(3, ticks);
        Assert.Null(boot.SceneObject.GetComponent<GameLoopComponent>());
        Assert.Single(EngineObject.FindObjectsOfType<GameLoopComponent>());
        // A root made by the bootstrap carries the "(Clone)" suffix, as the test of the bootstrap
        // alone shows, so this name would reveal a second one.
        Assert.Null(SceneObject.Find(InitEnvironment.UI_ROOT_NAME + "(Clone)"));
        Assert.NotNull(launcher.SceneObject.GetComponent<GameLoopComponent>());
    }

    [Fact]
    public void LauncherTextsAnswerEmptyUntilLoaded_ThenTheShippedTexts_AndAnEmptyFileIsLogged()
    {
        Launch();
        var texts = LauncherMultiLanguage.Instance;
        Assert.Equal("", texts.GetText("LOAD_ASSETS"));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        // An empty text logs an error and leaves the texts unloaded, while asking for a text
        // before loading, as above, gives "" without any error.
        texts.Load("");
        Assert.True(host.Log.Contains("LauncherMultiLanguage json is Empty!", LogLevel.Error));
        Assert.Equal("", new WarmupShaders().Tips);

        texts.Init();
        Assert.Equal("Loading assets", texts.GetText("LOAD_ASSETS", "English"));
        Assert.Equal(texts.GetText("LOAD_ASSETS"), new WarmupShaders().Tips);
        // Needed beside the comparison above, which would also hold if both texts were empty.
        Assert.NotEqual("", new WarmupShaders().Tips);
    }

    [Fact]
    public void TheTestBootstrapSetsUpAloneAndOnlyOnce()
    {
        var boot = new SceneObject("Boot").AddComponent<LauncherTest>();
        host.RunFrame();
        Assert.NotNull(SceneObject.Find("UICanvas(Clone)"));
        Assert.NotNull(GameLoader.Instance);
        Assert.NotNull(boot.SceneObject.GetComponent<GameLoopComponent>());

        // The frame above already ran the component's start, so this explicit call is the second
        // setup.
        Assert.False(boot.Init()); // a root exists already: nothing more is made
        Assert.Single(EngineObject.FindObjectsOfType<GameLoopComponent>());
    }

    [Fact]
    public void TablesReadTheirTextFromTheBundlesThroughTheLoader()
    {
        // The table text is read through the loader that the launch creates, so the launch has to
        // come first.
        Launch();
        Assert.NotNull(GameLoader.Instance);
        var text = TableText.Source(PathHelperPath("uiPanelTable"));
        Assert.Contains("\t", text);
        // A table that is not in the bundles gives an empty text instead of an exception.
        Assert.Equal("", TableText.Source(PathHelperPath("noSuchTable")));
    }

    private static string PathHelperPath(string table) => Zorvane.Core.Runtime.PathHelper.DataConfigDirPath + "/" + table + ".txt";
}
