using OrvGame.Storage;
using Engine;
using Hotfix;

namespace OrvGame.Client.Tests.Support;

/// <summary>Where the harness's packaged folder comes from.</summary>
public enum HarnessContent
{
    /// <summary>An empty folder of the host's own, or <see cref="HostOptions.PackagedDataPath"/> when given.</summary>
    None,
    /// <summary>The sample tables laid out as in the packaged folder, without bundles.</summary>
    Sample,
    /// <summary>The content the build packed beside the tests.</summary>
    Built,
}

/// <summary>Where the harness's tables are read from.</summary>
public enum HarnessTables
{
    /// <summary>Nothing is loaded or replaced.</summary>
    None,
    /// <summary>Every table loaded from the packaged folder, as the start loads them.</summary>
    Packaged,
    /// <summary>Table texts come from <see cref="ClientHarness.TableFiles"/>; nothing is loaded.</summary>
    Memory,
}

/// <summary>The game server the harness runs for the client.</summary>
public enum HarnessServer
{
    None,
    /// <summary>A stand-in on loopback whose every byte the test writes.</summary>
    Scripted,
    /// <summary>The local game server in this process on loopback port 0.</summary>
    Local,
}

/// <summary>
/// What a <see cref="ClientHarness"/> starts with, in the order the start fills it: the folders and host, the
/// loader, the tables, the game loop, the event bus, the UI, the player, the scene and network managers, the
/// server and the launch. Unset parts are not made, and their registries stay as the runtime left them.
/// </summary>
public sealed record HarnessOptions
{
    /// <summary>The host's settings; the harness fills in the folders it owns.</summary>
    public HostOptions Host { get; init; } = new();

    public HarnessContent Content { get; init; }

    /// <summary>Seconds the clock moves per frame.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    /// <summary>
    /// The stored settings file the device starts with (its JSON text; empty: none yet); the client then keeps its settings in a
    /// data folder of the harness's own, which a <see cref="ClientHarness.Restart"/> keeps.
    /// </summary>
    public string? StoredSettings { get; init; }

    /// <summary>The disk's steps the stored settings are saved through, with <see cref="StoredSettings"/> (a test's own to fail them).</summary>
    public IDiskSteps? SettingsDisk { get; init; }

    /// <summary>A game loader on an object of its own, installed as the launcher does.</summary>
    public bool Loader { get; init; }

    public HarnessTables Tables { get; init; }

    /// <summary>The per-frame driver on a loop object.</summary>
    public bool GameLoop { get; init; }

    /// <summary>The event bus, with the game's click sound on it as the start registers it.</summary>
    public bool Events { get; init; }

    /// <summary>The game's event ids (<see cref="HEventDefine"/>) in both registries.</summary>
    public bool EventIds { get; init; }

    /// <summary>Makes the UI manager; none without it.</summary>
    public Func<UIManager>? Ui { get; init; }

    /// <summary>Makes the root the UI manager is initialised on; without it the manager is not initialised.</summary>
    public Func<SceneObject>? UiRoot { get; init; }

    /// <summary>An initialised player model.</summary>
    public bool Player { get; init; }

    public Func<ScenesManager>? Scenes { get; init; }

    /// <summary>An initialised network manager.</summary>
    public bool Net { get; init; }

    public HarnessServer Server { get; init; }

    /// <summary>The network manager connects to the harness's server before the constructor returns.</summary>
    public bool Connect { get; init; }

    /// <summary>For the local server: GM commands allowed, its random seed, its clock and its tables (the sample ones when null).</summary>
    public bool AllowGm { get; init; }

    public int ServerSeed { get; init; } = 3;

    public TimeProvider? ServerClock { get; init; }

    public string? ServerTables { get; init; }

    /// <summary>The game launched as the program launches it: the start object on the harness's server.</summary>
    public bool Launch { get; init; }

    /// <summary>The port the launched game connects to, when not the harness's own server's (a proxy's).</summary>
    public int? ServerPort { get; init; }

    /// <summary>Runs after the host is made and before the launch: what the device holds before the program starts.</summary>
    public Action? BeforeLaunch { get; init; }

    /// <summary>Frames run right after the launch.</summary>
    public int LaunchFrames { get; init; }

    /// <summary>How long a real-time wait lasts before it fails.</summary>
    public TimeSpan Wait { get; init; } = ClientHarness.WAIT;

    /// <summary>Frames between the one-millisecond sleeps of the real-time waits, which give loopback time.</summary>
    public int SleepEvery { get; init; } = 1;

    /// <summary>Runs after every frame of the waits: what a player would answer meanwhile.</summary>
    public Action? EachFrame { get; init; }

    /// <summary>The client's panels over the built content: loader, tables, loop, events and the UI root from its template.</summary>
    public static HarnessOptions Panels => new()
    {
        Content = HarnessContent.Built,
        Loader = true,
        Tables = HarnessTables.Packaged,
        GameLoop = true,
        Events = true,
        EventIds = true,
        Ui = () => new UIManager(),
        UiRoot = ClientHarness.TemplateRoot,
    };

    /// <summary>
    /// The panels with the player and the network against the local server (GM commands allowed), scene changes
    /// only recorded: every action goes out through the panels and comes back through the server's pushes.
    /// </summary>
    public static HarnessOptions PanelsOnServer => Panels with
    {
        Player = true,
        Scenes = () => new RecordingScenesManager(),
        Net = true,
        Server = HarnessServer.Local,
        AllowGm = true,
    };

    /// <summary>
    /// The whole client launched on the built content as the program launches it, its settings kept in a data
    /// folder; the waits are longer and sleep less often, for the frames the story and the scenes take.
    /// </summary>
    public static HarnessOptions Launched(string settings = "") => new()
    {
        Content = HarnessContent.Built,
        StoredSettings = settings,
        Launch = true,
        Wait = TimeSpan.FromSeconds(30),
        SleepEvery = 8,
    };

    /// <summary>Stored settings of a device that has played before: the story can be skipped.</summary>
    public static string PlayedBefore(string more = "") => "{\"" + LaunchPanel.FIRST_PLAY_KEY + "\": {\"int\": 1}" + more + "}";
}
