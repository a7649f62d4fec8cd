using System.Globalization;
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.App;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed record CommandLine
{
    public const string Usage =
        """
        Usage: OrvGame [options]

          --frames N         run N frames, then exit
          --screenshot FILE  save a PNG of the last frame drawn to FILE when the run ends (after one frame unless
                             --frames is given; earlier when the game quits or the window is closed)
          --data DIR         the folder for the user's data and settings (default: $XDG_DATA_HOME/OrvGame when
                             XDG_DATA_HOME is an absolute path, else $HOME/.local/share/OrvGame)
          --packaged DIR     the folder of packaged content (default: Content beside the program)
          --headless         run without a window, for machines with no display
          --server HOST:PORT the game server to play on (port 10188 when left out); without it, and without a
                             "Server" setting in the configuration, a local game server starts with the program
          --input FILE       play the steps of FILE as the player's input, for tests: one step a line, each
                             once the one before it is done, such as "wait 60" (frames), "panel 10" (until that
                             panel is open), "tap 10 LoginBtn" (a click on an open panel's member), "click 360 640"
                             (window pixels), "type hero", "key LeftControl+A", "quit"; "#" starts a comment,
                             anywhere on a line, to its end
          --update-service DIR
                             start a local version service over the release folder DIR and check for updates
                             against it at start (an installed update restarts the client)
          --repair           with --update-service: a repair run: download again the installed bundles that do
                             not match their record and, when the service has a version newer than the package's,
                             every bundle of its manifest that is not installed
          --hotfix           load the game module from hotfix.dll in the packaged folder instead of the built-in one
          --debug-overlays   show the debug build's frame rate and the window's status line (title, version, frame)
          --log-rest         log a line each time the window's picture comes to rest, with the pointer's place and
                             the input taken so far, for tests that play the window through the window system
          --multisampling on|off
                             smooth the scene's edges with four samples a pixel, or not (default: on, except
                             under a software renderer, which would pay for it with the processor)
          --help             show this text

        """;

    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The data folder: --data, else the user's data folder; empty when there is none (<see cref="NoDataFolder"/>).</summary>
    public string DataPath { get; init; } = "";

    /// <summary>Why there is no data folder without --data.</summary>
    public static readonly string NoDataFolder = OrvGame.Storage.OwnedFolder.NoFolderLine("game's");

    /// <summary>The user's data folder by the one rule of both ends (<see cref="OrvGame.Storage.OwnedFolder.Locate"/>); null without one.</summary>
    public static string? DefaultDataPath() => OrvGame.Storage.OwnedFolder.Locate(null, DataFolder.Name);
    public string? PackagedPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>The game server named on the command line, or null.</summary>
    public ServerAddress? Server { get; init; }
    public bool Help { get; init; }
    /// <summary>The scripted input's file, or null.</summary>
    public string? InputScript { get; init; }
    /// <summary>The release folder of a local version service to check against, or null.</summary>
    public string? UpdateService { get; init; }
    public bool Repair { get; init; }
    public bool Hotfix { get; init; }
    /// <summary>Draw the debug overlays, which cover parts of the screens.</summary>
    public bool DebugOverlays { get; init; }
    /// <summary>Log the window's rests (<c>WindowOptions.LogRest</c>).</summary>
    public bool LogRest { get; init; }
    /// <summary>The scene's multisampling as asked, or null to follow what the machine can draw.</summary>
    public bool? Multisampling { get; init; }

    /// <summary>Frames to run before exiting, or null to run until the window closes or the game quits.</summary>
    public int? FramesToRun => Frames ?? (Screenshot != null ? 1 : null);

    /// <summary>
    /// Why a folder the command line names cannot be what it is named for (--packaged, --update-service: not an
    /// existing folder), or null; asked before the run, which would otherwise open a blank window or serve nothing.
    /// </summary>
    public string? FolderError()
    {
        foreach (var (option, folder) in new[] { ("--packaged", PackagedPath), ("--update-service", UpdateService) })
        {
            if (folder == null || Directory.Exists(folder))
                continue;
            return option + ": " + (File.Exists(folder) ? "a file, not a folder: " : "no such folder: ") + folder;
        }
        return null;
    }

    /// <summary>Parses the arguments; false, with a message, for anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine line, out string error)
    {
        line = new CommandLine();
        error = "";
        if (args.Any(a => a is "--help" or "-h"))
        {
            line = line with { Help = true };
            return true;
        }
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option is "--headless" or "--repair" or "--hotfix" or "--debug-overlays" or "--log-rest")
            {
                line = option switch
                {
                    "--headless" => line with { Headless = true },
                    "--repair" => line with { Repair = true },
                    "--debug-overlays" => line with { DebugOverlays = true },
                    "--log-rest" => line with { LogRest = true },
                    _ => line with { Hotfix = true },
                };
                continue;
            }
            if (option is not ("--frames" or "--screenshot" or "--data" or "--packaged" or "--server" or "--input" or "--update-service" or "--multisampling"))
            {
                error = "unknown option: " + option;
                return false;
            }
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = option + " needs a value";
                return false;
            }
            var value = args[++i];
            switch (option)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1, not: " + value;
                        return false;
                    }
                    line = line with { Frames = frames };
                    break;
                case "--multisampling":
                    if (value is not ("on" or "off"))
                    {
                        error = "--multisampling is on or off, not: " + value;
                        return false;
                    }
                    line = line with { Multisampling = value == "on" };
                    break;
                case "--screenshot":
                    line = line with { Screenshot = Path.GetFullPath(value) };
                    break;
                case "--data":
                    line = line with { DataPath = Path.GetFullPath(value) };
                    break;
                case "--packaged":
                    line = line with { PackagedPath = Path.GetFullPath(value) };
                    break;
                case "--input":
                    line = line with { InputScript = Path.GetFullPath(value) };
                    break;
                case "--update-service":
                    line = line with { UpdateService = Path.GetFullPath(value) };
                    break;
                case "--server":
                    if (!ServerAddress.TryParse(value, out var server, out var reason))
                    {
                        error = "--server: " + reason;
                        return false;
                    }
                    line = line with { Server = server };
                    break;
            }
        }
        if (line.DataPath.Length == 0)
            line = line with { DataPath = DefaultDataPath() ?? "" };
        if (line.Repair && line.UpdateService == null)
        {
            error = "--repair needs --update-service";
            return false;
        }
        if (line.Headless && line.Screenshot != null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return false;
        }
        return true;
    }
}
