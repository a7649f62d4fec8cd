using OrvGame.Storage;
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Package.Runtime;

namespace OrvGame.App;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    private const int FramesPerSecond = 60;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var line, out var error))
        {
            Console.Error.WriteLine("OrvGame: " + error);
            Console.Error.WriteLine("Try 'OrvGame --help'.");
            return ExitUsage;
        }
        if (line.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        if (line.DataPath.Length == 0)
        {
            Console.Error.WriteLine("OrvGame: " + CommandLine.NoDataFolder);
            return ExitUsage;
        }
        if (OwnedFolder.IsFile(line.DataPath))
        {
            Console.Error.WriteLine("OrvGame: " + OwnedFolder.NotAFolderLine(line.DataPath));
            return ExitUsage;
        }
        if (line.FolderError() is { } folderError)
        {
            Console.Error.WriteLine("OrvGame: " + folderError);
            return ExitUsage;
        }
        var script = new List<string[]>();
        if (line.InputScript != null && !ReadScript(line.InputScript, out script, out error))
        {
            Console.Error.WriteLine("OrvGame: --input: " + error);
            return ExitUsage;
        }
        if (line.Hotfix)
            Zorvane.Core.Runtime.AppConst.HotfixDllMode = true;
        int code;
        bool restart;
        try
        {
            using (UpdateServiceChoice.Start(line))
            {
                code = line.Headless ? RunHeadless(line, script) : RunWindow(line, script);
                restart = UpdateSwitches.RestartRequested;
            }
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("OrvGame: " + e.Message + " (--headless runs without a window)");
            return ExitFailure;
        }
        catch (Exception e)
        {
            Logman.LogException(e);
            return ExitFailure;
        }
        if (code != ExitOk || !restart)
            return code;
        // An installed update asks for a fresh client: it starts again, in a new process, on the new bundles.
        Console.Out.WriteLine("OrvGame: restarting after an update");
        return ClientRestart.Run(args);
    }

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    private static HostOptions HostOptionsFor(CommandLine line, Unusable? data, DataFolderOwner? owner) => new()
    {
        PersistentDataPath = data?.StandIn ?? line.DataPath,
        PackagedDataPath = line.PackagedPath,
        IsDebugBuild = DebugBuild,
        DebugOverlays = line.DebugOverlays,
        // Nothing may be stored where it cannot be kept.
        Settings = data != null ? new MemorySettingsStore() : null,
        DataOwner = owner,
    };

    /// <summary>The held folder as its writers ask about it: still the folder this process locked.</summary>
    private static DataFolderOwner? OwnerOf(OwnedFolder? held) => held == null ? null : new DataFolderOwner(held);

    // A run that reported a launch failure, or whose folder was lost under it (it has kept nothing since), did not
    // end well, whatever ended it.
    private static int Status(DataFolderOwner? owner) =>
        LaunchFailure.Failed || owner?.LostReason != null ? ExitFailure : ExitOk;

    /// <summary>
    /// A data folder that cannot be used: why, and an empty folder of its own that the engine is given instead for
    /// the one thing the run does (say why in a dialog), removed at the end.
    /// </summary>
    private sealed class Unusable : IDisposable
    {
        public Unusable(string text)
        {
            Text = text;
            StandIn = Directory.CreateTempSubdirectory("orvgame-unusable-data-").FullName;
        }

        public string Text { get; }

        public string StandIn { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(StandIn, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// The data folder, held for the run (<paramref name="held"/>, disposed as the run ends), or why it cannot be used.
    /// </summary>
    private static Unusable? ClaimDataFolder(CommandLine line, out OwnedFolder? held, bool leftoversLater = false)
    {
        held = leftoversLater ? DataFolder.Take(line.DataPath, out var failure) : DataFolder.Claim(line.DataPath, out failure);
        return failure != null ? new Unusable(failure) : null;
    }

    /// <summary>
    /// Picks the game server unless the data folder failed already; either failure is reported for the launch to show
    /// in place of the game (after the host exists: a new runtime forgets earlier reports).
    /// </summary>
    private static IDisposable? ChooseServer(CommandLine line, Unusable? data, LocalServerStart? ahead)
    {
        IDisposable? server = null;
        var failure = data?.Text;
        if (failure == null)
            server = GameServerChoice.Choose(line, allowGmCommands: DebugBuild, ahead, out failure);
        if (failure != null)
            LaunchFailure.Report(failure);
        return server;
    }

    private static bool ReadScript(string path, out List<string[]> script, out string error)
    {
        script = new List<string[]>();
        try
        {
            return InputScript.TryRead(File.ReadAllText(path), out script, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    // The scripted input rides on an object of its own, kept across the scene changes it drives.
    private static void Start(GameHost host, List<string[]> script)
    {
        StartScene.Build();
        if (script.Count == 0)
            return;
        var player = new SceneObject(nameof(InputScript));
        EngineObject.DontDestroyOnLoad(player);
        player.AddComponent<InputScript>().Play(host, script);
    }

    private static int RunWindow(CommandLine line, List<string[]> script)
    {
        using var data = ClaimDataFolder(line, out var held, leftoversLater: true);
        using var folder = held;
        var owner = OwnerOf(held);
        // The leftovers of earlier runs are removed while the window opens, off the start's path: nothing writes into
        // the folder before the host runs, and the host's settings read is of the settings file, not its leftovers.
        var leftovers = held == null ? null : Task.Run(() => DataFolder.RemoveLeftovers(held));
        // GM commands reach the local server only from a debug build. It starts beside the window, not before it.
        var ahead = data == null ? GameServerChoice.StartLocalAhead(line, allowGmCommands: DebugBuild) : null;
        RaylibHost host;
        try
        {
            host = new RaylibHost(HostOptionsFor(line, data, owner), new WindowOptions { FramesPerSecond = FramesPerSecond, ShowStatusLine = line.DebugOverlays, Multisampling = line.Multisampling, LogRest = line.LogRest });
        }
        catch
        {
            leftovers?.Wait();
            ahead?.Abandon();
            throw;
        }
        leftovers?.Wait();
        using var owned = host;
        using var interrupt = QuitOnInterrupt(host);
        using var server = ChooseServer(line, data, ahead);
        Start(host, script);
        if (line.Screenshot != null)
            host.RequestScreenshot(line.Screenshot);
        host.Run(line.FramesToRun);
        if (UpdateSwitches.RestartRequested)
            ClientRestart.KeepDisplay();
        if (line.Screenshot != null && host.SavedScreenshot == null)
        {
            Console.Error.WriteLine("OrvGame: no screenshot was saved to " + line.Screenshot);
            return ExitFailure;
        }
        return Status(owner);
    }

    private static int RunHeadless(CommandLine line, List<string[]> script)
    {
        using var data = ClaimDataFolder(line, out var held);
        using var folder = held;
        var owner = OwnerOf(held);
        var settings = data == null ? new JsonFileSettingsStore(Path.Combine(line.DataPath, JsonFileSettingsStore.DefaultFileName), owner: owner) : null;
        var options = HostOptionsFor(line, data, owner) with
        {
            PackagedDataPath = line.PackagedPath ?? DeviceInfo.DefaultPackagedDataPath(),
        };
        if (settings != null)
            options = options with { Settings = settings };
        var ahead = data == null ? GameServerChoice.StartLocalAhead(line, allowGmCommands: DebugBuild) : null;
        using (var host = new HeadlessHost(options))
        {
            // The headless host keeps every line for tests; a long run only needs them on the console.
            EngineLog.Sink = new ConsoleLogSink();
            using var interrupt = QuitOnInterrupt(host);
            using var server = ChooseServer(line, data, ahead);
            Start(host, script);
            RunPaced(host, line.FramesToRun);
        }
        // A save that cannot be written is the store's to log.
        settings?.Save();
        return Status(owner);
    }

    // The headless clock moves one frame step per frame; waiting out each step keeps game time at real time,
    // so timeouts and a server's heartbeats mean what they do in the window.
    private static void RunPaced(HeadlessHost host, int? frames)
    {
        var step = 1.0 / FramesPerSecond;
        host.FrameStep = step;
        var clock = Stopwatch.StartNew();
        var run = 0;
        while (!host.QuitRequested && (frames == null || run < frames))
        {
            host.RunFrame();
            run++;
            var ahead = run * step - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    // The first Ctrl+C ends the loop after the current frame so settings are saved; a second one kills. A quit
    // or a restart asked for by the version check ends it too.
    private static IDisposable QuitOnInterrupt(GameHost host)
    {
        Action stop = () => host.QuitRequested = true;
        UpdateSwitches.Quitting += stop;
        UpdateSwitches.Restarting += stop;
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            if (host.QuitRequested)
                return;
            host.QuitRequested = true;
            e.Cancel = true;
        };
        Console.CancelKeyPress += handler;
        return new Unsubscribe(() =>
        {
            Console.CancelKeyPress -= handler;
            UpdateSwitches.Quitting -= stop;
            UpdateSwitches.Restarting -= stop;
        });
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
