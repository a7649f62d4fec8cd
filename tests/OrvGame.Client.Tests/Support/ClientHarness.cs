using Engine;
using Hotfix;
using OrvGame.Client.Tests.Assets;
using OrvGame.Client.Tests.Net;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Support;

/// <summary>
/// One client under test: the engine runtime on a headless host stepped with a fixed frame, the content and its
/// loader, the tables, the registries the start fills (or the whole start), the server, the captured log and the
/// waits. A screen's test needs only this; the area hosts add what their area needs on top.
/// Disposed in reverse: the connection, the host, the server, then the folders.
/// </summary>
public partial class ClientHarness : IDisposable
{
    public const string TableFolder = "Source/Data/Config";

    /// <summary>How long a real-time wait lasts before it fails.</summary>
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    private readonly List<IDisposable> kept = new();
    private readonly ScriptedPeer? peer;
    private readonly string? ownData;
    private NetManager? net;
    private UIManager? ui;
    private global::Player? player;
    private ScenesManager? scenes;
    private SceneObject? root;
    private HeadlessHost? host;
    private bool disposed;

    public ClientHarness(HarnessOptions? options = null)
    {
        Options = options ?? new HarnessOptions();
        if (Options.StoredSettings != null)
        {
            ownData = Path.Combine(Path.GetTempPath(), "orv-client-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownData);
            if (Options.StoredSettings.Length > 0)
                File.WriteAllText(SettingsFile, Options.StoredSettings);
        }
        switch (Options.Server)
        {
            case HarnessServer.Scripted:
                peer = new ScriptedPeer();
                break;
            case HarnessServer.Local:
                LocalServer = new LocalServerHost(Options.AllowGm, Options.ServerSeed, Options.ServerClock, Options.ServerTables);
                break;
        }
        try
        {
            Start();
        }
        catch
        {
            // A start that fails (a connect, a launch) leaves no server, thread or folder behind.
            Dispose();
            throw;
        }
    }

    public HarnessOptions Options { get; }

    public HeadlessHost Host => host ?? throw new InvalidOperationException("the client is not running");

    public CapturingLogSink Log => Host.Log;

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>How many error lines hold the fragment.</summary>
    public int ErrorsWith(string fragment) => Errors.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The client's persistent data folder.</summary>
    public string DataFolder => Host.Runtime.Device.PersistentDataPath;

    /// <summary>The stored settings file, with <see cref="HarnessOptions.StoredSettings"/>.</summary>
    public string SettingsFile => Path.Combine(ownData ?? throw new InvalidOperationException("no stored settings were asked for"), JsonFileSettingsStore.DefaultFileName);

    /// <summary>Packaged table texts by path under the packaged folder, with <see cref="HarnessTables.Memory"/>.</summary>
    public Dictionary<string, string> TableFiles { get; } = new();

    /// <summary>Every path a table text was read from, in order, with <see cref="HarnessTables.Memory"/>.</summary>
    public List<string> TableReads { get; } = new();

    /// <summary>Sets the packaged text of a table class, with <see cref="HarnessTables.Memory"/>.</summary>
    public void SetTable(string table, string text) => TableFiles[TableFolder + "/" + table + ".txt"] = text;

    public UIManager Ui => Made(ui, () => HGameC.uiManager, "UI manager");

    /// <summary>The root the UI manager was initialised on.</summary>
    public SceneObject Root => root ?? throw new InvalidOperationException("this harness's UI manager has no root");

    /// <summary>Initialises the UI manager on its root.</summary>
    protected void InitUi(SceneObject uiRoot)
    {
        root = uiRoot;
        Ui.Init(uiRoot);
    }

    public global::Player Player => Made(player, () => HGameC.player, "player");

    public RolePart Role => Player.rolePart;

    public NetManager Net => Made(net, () => HGameC.netManager, "network manager");

    public MsgGame Game => Net.MsgGame!;

    /// <summary>The scene manager the harness put, or the one the launched game made.</summary>
    public ScenesManager Scenes => Made(scenes, () => HGameC.sceneManager, "scene manager");

    /// <summary>What the harness made, or what the launched game has made by now.</summary>
    private T Made<T>(T? own, Func<T?> launched, string what) where T : class =>
        own ?? (Options.Launch ? launched() : null) ?? throw new InvalidOperationException("this harness has no " + what);

    /// <summary>The scripted server's end of the connection, once connected.</summary>
    public PeerConnection? ScriptedServer { get; private set; }

    public LocalServerHost? LocalServer { get; }

    /// <summary>Every event of the ids listened to, in order, with its payload.</summary>
    public List<(int Id, object? Payload)> Events { get; } = new();

    /// <summary>Records the events of these ids in <see cref="Events"/>, and in the list answered (only these).</summary>
    public List<(int Id, object? Payload)> Listen(params int[] ids)
    {
        var seen = new List<(int, object?)>();
        foreach (var id in ids)
            GameC.eventManager!.Add(id, payload =>
            {
                Events.Add((id, payload));
                seen.Add((id, payload));
            });
        return seen;
    }

    public bool Raised(int id) => Events.Exists(e => e.Id == id);

    /// <summary>
    /// Ends the client (its connection and runtime) and starts it again over the same folders, as a restart does;
    /// <paramref name="whileDown"/> runs in between (a server's own restart).
    /// </summary>
    public void Restart(Action? whileDown = null)
    {
        Stop();
        whileDown?.Invoke();
        Start();
    }

    private void Start()
    {
        var o = Options;
        var packaged = o.Content switch
        {
            HarnessContent.Sample => Path.Combine(AppContext.BaseDirectory, "SampleContent"),
            HarnessContent.Built => DeviceInfo.DefaultPackagedDataPath(),
            _ => o.Host.PackagedDataPath,
        };
        host = new HeadlessHost(o.Host with
        {
            PackagedDataPath = packaged,
            PersistentDataPath = ownData ?? o.Host.PersistentDataPath,
            Settings = ownData != null ? new JsonFileSettingsStore(SettingsFile, o.SettingsDisk) : o.Host.Settings,
        });
        Host.FrameStep = o.FrameStep;
        // The default server port may hold a server the developer started: a client of the harness connects
        // nowhere but to its own server, and without one to a port that refuses.
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), Loopback.RefusingPort);
        if (o.Loader)
            ContentFixture.InstallLoader();
        if (o.Tables == HarnessTables.Memory)
            TableText.Source = path =>
            {
                TableReads.Add(path);
                return TableFiles.TryGetValue(path, out var text) ? text : "";
            };
        else if (o.Tables == HarnessTables.Packaged)
            DataLoader.LoadAllData(TableFolder);
        if (o.GameLoop)
            new SceneObject("Loop").AddComponent<GameLoopComponent>();
        if (o.Events)
        {
            // As the start does: the bus, and the controls' clicks sounding on it.
            GameC.eventManager = new EventManager();
            Zorvane.ClickSound.Use(new GameClickSound());
        }
        if (o.EventIds)
            GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        if (o.Ui != null)
        {
            HGameC.uiManager = ui = o.Ui();
            if (o.UiRoot != null)
                InitUi(o.UiRoot());
        }
        if (o.Player)
        {
            HGameC.player = player = new global::Player();
            player.Init();
        }
        if (o.Scenes != null)
            HGameC.sceneManager = scenes = o.Scenes();
        if (o.Net)
        {
            HGameC.netManager = net = new NetManager();
            net.Init();
        }
        if (o.Connect)
            ConnectToServer();
        if (o.Launch)
            Launch();
    }

    private void ConnectToServer()
    {
        if (peer != null)
        {
            Net.SocketConnect("127.0.0.1", peer.Port);
            ScriptedServer = peer.Accept();
        }
        else
        {
            Net.SocketConnect("127.0.0.1", LocalServer?.Server.Port ?? throw new InvalidOperationException("no server to connect to"));
        }
        Until(() => Net.Connection?.IsConnected == true, "the connection");
    }

    private void Launch()
    {
        var port = Options.ServerPort ?? LocalServer?.Server.Port;
        if (port != null)
            ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), port.Value);
        Options.BeforeLaunch?.Invoke();
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        Host.RunFrames(Options.LaunchFrames);
    }

    /// <summary>The launcher of a launched game.</summary>
    public Launcher Launcher => Launcher.Instance!;

    /// <summary>The UI root made from its template over the game loader, named as the launch names it.</summary>
    public static SceneObject TemplateRoot()
    {
        var root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        return root;
    }

    /// <summary>Keeps something the harness disposes after its host and server, the last kept first.</summary>
    protected void Keep(IDisposable thing) => kept.Add(thing);

    // The connection threads end with the client, as they do when the program exits.
    private void Stop()
    {
        (net ?? (Options.Launch ? HGameC.netManager : null))?.Close();
        ScriptedServer?.Dispose();
        ScriptedServer = null;
        host?.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing)
            return;
        disposed = true;
        try
        {
            Stop();
        }
        finally
        {
            peer?.Dispose();
            LocalServer?.Dispose();
            for (var i = kept.Count - 1; i >= 0; i--)
                kept[i].Dispose();
            if (ownData != null)
                DeleteFolder(ownData);
        }
    }

    /// <summary>Removes a folder of the test's and all in it; one still held by a stray handle is left to the temp cleaner.</summary>
    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
