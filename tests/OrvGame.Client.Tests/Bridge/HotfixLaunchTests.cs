/*
 * Runs the real launch with AppConst.HotfixDllMode on and checks what the module file in the
 * packaged folder leads to: a started game, or a logged error with a dialog. Each test works on
 * its own copy of the packaged data, puts a file at ModulePath or leaves it out, and only then
 * calls Launch, which creates the host on that folder. The results are read from the GameStart
 * step, the static HGameC and the host's log. The mode switch is static too, so Dispose has to
 * turn it off again for other tests.
 */
using Engine;
using OrvGame.Client.Tests.Support;
using Hotfix;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Bridge;

/// <summary>The launch with the module switch on: the game module comes from hotfix.dll in the packaged folder.</summary>
public sealed class HotfixLaunchTests : IDisposable
{
    /// <summary>
    /// The random name gives every test case its own folder, so a module file placed by one case is
    /// not found by the next.
    /// </summary>
    private readonly string packaged = Path.Combine(Path.GetTempPath(), "packaged-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Launch runs, because the host takes the packaged folder as an option and the test
    /// must prepare that folder first.
    /// </summary>
    private HeadlessHost? host;

    public HotfixLaunchTests()
    {
        TreeCopy.Copy(DeviceInfo.DefaultPackagedDataPath(), packaged);
        AppConst.HotfixDllMode = true;
    }

    public void Dispose()
    {
        // The switch comes first, so it is reset even if a later step throws. The folder goes
        // last, after the host that was given it.
        AppConst.HotfixDllMode = false;
        HGameC.netManager?.Close();
        host?.Dispose();
        Directory.Delete(packaged, recursive: true);
    }


    private Launcher Launch()
    {
        // Six frames are what these tests allow for the launch to get through its GameStart step.
        host = new HeadlessHost(new HostOptions { PackagedDataPath = packaged });
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrames(6);
        return Launcher.Instance!;
    }

    private string ModulePath => Path.Combine(packaged, GameStart.ModuleFile);

    [Fact]
    public void TheSampleModuleStartsTheGameOnce_ThroughTheBridge()
    {
        File.Copy(Path.Combine(HotfixBridgeTests.SampleFolder, GameStart.ModuleFile), ModulePath);
        File.Copy(Path.Combine(HotfixBridgeTests.SampleFolder, GameStart.SymbolFile), Path.Combine(packaged, GameStart.SymbolFile));
        var launcher = Launch();

        Assert.False(launcher.Stopped);
        var start = launcher.Steps.OfType<GameStart>().Single();
        var entry = start.appdomain!.GetType(GameStart.EntryType)!;
        // MainCalls is a static field of the module's entry class, hence the null target; it must
        // be read from the domain of this launch.
        Assert.Equal(1, (int)entry.GetField("MainCalls")!.GetValue(null)!);
        Assert.Single(host!.Log.Messages(LogLevel.Info), m => m == "sample game module started");
        // The same eleven bases that HotfixBridgeTests lists one by one; adding an adaptor changes
        // both places.
        Assert.Equal(11, start.appdomain.Adaptors.Count);
        // The module's application runs the client's whole start: managers, tables, the launch panel.
        Assert.NotNull(HGameC.sceneManager);
        Assert.True(host.Log.Contains("module: HGameApp.onStart"));
        Assert.True(host.Log.Contains("Open LaunchPanel"));
    }

    public static TheoryData<string> Faults => new() { "missing", "not a module", "no entry" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AModuleThatCannotStart_IsNamedInTheLogAndInADialog_AndNoneOfItRuns(string fault)
    {
        // "missing" needs no branch: nothing is written, and the absent file is the fault. For "no
        // entry" a real assembly is copied, so loading can succeed and only the entry is not
        // found.
        if (fault == "not a module")
            File.WriteAllText(ModulePath, "this is no assembly");
        else if (fault == "no entry")
            File.Copy(typeof(EngineObject).Assembly.Location, ModulePath);
        var launcher = Launch();

        // The step goes on: the launch is not stopped by the module.
        Assert.False(launcher.Stopped);
        Assert.DoesNotContain(host!.Log.Messages(LogLevel.Error), m => m.Contains("launch stopped", StringComparison.Ordinal));
        var error = Assert.Single(host.Log.Messages(LogLevel.Error), m => m.StartsWith(GameStart.LoadFailed, StringComparison.Ordinal));
        // The log writes the path with forward slashes, so the expected path is converted before
        // the comparison.
        Assert.Contains(ModulePath.Replace('\\', '/'), error);
        Assert.Contains("请先编译热更新模块", error);
        Assert.False(host.Log.Contains("game module loaded"));
        Assert.Null(HGameC.sceneManager);
        var start = launcher.Steps.OfType<GameStart>().Single();
        // This holds for "no entry" too, where the file is a valid assembly, so no adaptor may be
        // registered before the entry is known to exist.
        Assert.Empty(start.appdomain!.Adaptors);

        // The player sees the same text over the blank scene, and its one button ends the program.
        var dialog = start.FailureDialog;
        Assert.NotNull(dialog);
        Assert.True(dialog!.ActiveInHierarchy);
        Assert.Same(SceneObject.Find(InitEnvironment.UI_ROOT_NAME), dialog.Transform.Parent!.SceneObject);
        // In the player's words, inside its box: the file by its name, no path and no reason of the runtime's.
        var shown = Widget<Engine.Ui.Text>(dialog, "content");
        Assert.StartsWith(GameStart.LoadFailed + "：", shown.text);
        Assert.Contains(GameStart.ModuleFile, shown.text);
        Assert.DoesNotContain("/", shown.text);
        // With the file name taken out, a run of four Latin letters counts as technical text: an
        // exception name like "BadImageFormatException" would fail, a short "dll" would not.
        Assert.DoesNotMatch("[A-Za-z]{4,}", shown.text.Replace(GameStart.ModuleFile, ""));
        // The text's preferred height must fit the height of its box, or the message would
        // overflow it.
        Assert.True(shown.preferredHeight <= shown.rectTransform!.rect.Height, shown.text);
        Assert.Equal(LaunchFailure.TITLE, Widget<Engine.Ui.Text>(dialog, "TitleBar/title").text);
        Assert.False(Widget<Engine.Ui.Button>(dialog, "cancelButton").SceneObject.ActiveSelf);
        // With the cancel button hidden, the remaining button sits at X 0 instead of beside a
        // second one.
        Assert.Equal(0f, Widget<Engine.Ui.RectTransform>(dialog, "sureButton").anchoredPosition.X);
        host.RunFrames(2);
        // Showing the dialog for two frames does not quit by itself; only the click below does.
        Assert.False(host.Runtime.IsQuitting);
        // The host's loop is told to end as well (the program ends on it).
        var ended = 0;
        // The handler is kept in a variable so that the same delegate can be removed. Quitting is
        // static, so the finally block keeps a failed click from leaving the handler behind for
        // later tests.
        Action end = () => ended++;
        Zorvane.Package.Runtime.UpdateSwitches.Quitting += end;
        try
        {
            ClientHarness.Click(host, Widget<Engine.Ui.Button>(dialog, "sureButton"));
        }
        finally
        {
            Zorvane.Package.Runtime.UpdateSwitches.Quitting -= end;
        }
        Assert.True(host.Runtime.IsQuitting);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The path is relative to the dialog's inner box; a wrong path or a missing component shows up
    /// as a null failure in the calling test.
    /// </summary>
    private static T Widget<T>(SceneObject dialog, string path) where T : Component =>
        dialog.Transform.Find("SafeArea/Dialog/" + path)!.SceneObject.GetComponent<T>()!;
}
