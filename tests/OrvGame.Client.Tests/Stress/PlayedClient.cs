using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Stress;

/// <summary>
/// The whole client, launched as the program launches it on the packed content, played through its panels with
/// pointer clicks and typed text: a device that has played before, so the story can be skipped.
/// </summary>
internal sealed class PlayedClient : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orv-played-" + Guid.NewGuid().ToString("N"));

    public PlayedClient(int serverPort)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(SettingsFile, "{\"" + LaunchPanel.FIRST_PLAY_KEY + "\": {\"int\": 1}}");
        Host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(),
            PersistentDataPath = data,
            Settings = new JsonFileSettingsStore(SettingsFile),
        });
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), serverPort);
        new SceneObject("Launch").AddComponent<LaunchAgent>();
    }

    public HeadlessHost Host { get; }

    /// <summary>The client's persistent data folder (settings, downloads).</summary>
    public string DataFolder => data;

    public string SettingsFile => Path.Combine(data, JsonFileSettingsStore.DefaultFileName);

    public static UIManager Ui => HGameC.uiManager!;

    public static bool IsOpen(int id) => HGameC.uiManager?.IsOpen(id) == true;

    public static int[] OpenPanels() => Ui.uiPanels.Keys.Order().ToArray();

    public static T Panel<T>(int id) where T : UIPanelBase => Assert.IsType<T>(Ui.GetUIPanel(id)!.uiPanel);

    /// <summary>Frames in real time until the condition holds, for at most <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !condition() && clock.Elapsed < TimeSpan.FromSeconds(seconds); frame++)
        {
            Host.RunFrame();
            if (frame % 8 == 0)
                System.Threading.Thread.Sleep(1);
        }
        Assert.True(condition(), what + " did not happen; open: " + string.Join(",", OpenPanels()) + "; log:\n"
            + string.Join("\n", Host.Log.Entries.TakeLast(30).Select(e => e.Level + " " + e.Message)));
    }

    public void Click(Selectable control) => OrvGame.Client.Tests.Ui.Panels.PanelHost.Click(Host, control);

    public void Type(InputField field, string text)
    {
        Click(field);
        Host.Input.Enqueue(new TextTyped(text));
        Host.RunFrame();
    }

    /// <summary>From the launch to the login panel, connected.</summary>
    public LoginPanel ToLoginPanel()
    {
        Until(() => IsOpen(UIPanelID.uiLaunchPanel), "the launch panel");
        Click(Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!);
        Until(() => IsOpen(UIPanelID.uiLoginPanel), "the login panel");
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        return login;
    }

    /// <summary>Types the account and password into the open login panel and clicks the login button.</summary>
    public void LogIn(string account, string password)
    {
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        if (login.Account!.text != account)
            Type(login.Account, account);
        Type(login.Password!, password);
        Click(login.LoginBtn!);
    }

    public bool InMainScene => HGameC.sceneManager is { IsChanging: false, mCurrentScene: { isLoad: true } scene } && scene.sceneId == SceneID.MainScene;

    public void Dispose()
    {
        HGameC.netManager?.Close();
        Host.Dispose();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
