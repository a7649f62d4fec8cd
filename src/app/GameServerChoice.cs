using Engine;
using Hotfix;
using OrvGame.LocalServer;
using Zorvane.Core.Runtime;

namespace OrvGame.App;

/// <summary>
/// Chooses the game server at start: the one of --server, else the configuration's "Server" setting, else a local
/// game server started in-process on a free loopback port, with its accounts under the data folder and the
/// server's default limits. The choice becomes <see cref="ServerAddress.Current"/>; a local server is stopped when
/// the returned object is disposed, after the client has closed its own connection to it. A local server that
/// cannot start leaves the client with none (there is no falling back to whatever listens on the default port).
/// </summary>
public static class GameServerChoice
{
    public const string LocalServerFolder = "local-server";

    /// <summary>
    /// Starts the local game server on a worker thread when the command line names no server, so that it comes up
    /// while the window opens; <see cref="Choose"/> takes it over (or stops it, when the configuration names a
    /// server). Null when the command line names one.
    /// </summary>
    public static LocalServerStart? StartLocalAhead(CommandLine line, bool allowGmCommands) =>
        line.Server != null ? null : new LocalServerStart(LocalOptions(line, allowGmCommands));

    private static LocalServerOptions LocalOptions(CommandLine line, bool allowGmCommands) => new()
    {
        Port = 0,
        DataPath = Path.Combine(line.DataPath, LocalServerFolder),
        AllowGmCommands = allowGmCommands,
        Log = LogLine,
        FolderLost = Zorvane.Core.Launch.Runtime.DataFolderWatch.ServerFolderLost(Path.Combine(line.DataPath, LocalServerFolder)),
    };

    /// <summary>
    /// Call once the host exists (the configuration is read from its packaged folder). A local server started
    /// ahead is waited for here instead of being started now. When the local server cannot start, the client has
    /// no server: <paramref name="failure"/> says why, for the player, and nothing is chosen. Whatever listens on
    /// the default port is not the player's server and must never get the password.
    /// </summary>
    public static IDisposable? Choose(CommandLine line, bool allowGmCommands, LocalServerStart? ahead, out string? failure)
    {
        failure = null;
        var address = line.Server ?? Configured();
        if (address != null)
        {
            ahead?.Abandon();
            ServerAddress.Current = address;
            Logman.Log("game server: " + address);
            return null;
        }
        LocalGameServer server;
        var options = LocalOptions(line, allowGmCommands);
        try
        {
            server = ahead != null ? ahead.Finish() : LocalGameServer.Start(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            failure = FailureText(options.DataPath, DataFolder.Reason(options.DataPath, e));
            return null;
        }
        ServerAddress.Current = new ServerAddress(System.Net.IPAddress.Loopback.ToString(), server.Port);
        Logman.Log("local game server started; game server: " + ServerAddress.Current);
        return new Embedded(server);
    }

    /// <summary>The dialog's text (and the log's) for a local server that did not start.</summary>
    public static string FailureText(string folder, string reason) =>
        "本地游戏服务器无法启动，也不会连接其他服务器。\n它的数据文件夹：" + folder + "\n原因：" + reason;

    /// <summary>The server started in-process, stopped as the program ends.</summary>
    private sealed class Embedded(LocalGameServer server) : IDisposable
    {
        public void Dispose()
        {
            // The client leaves first: a server stopping under an open connection reads as a lost one.
            HGameC.NetManagerSlot.Peek?.Close();
            server.Stop();
        }
    }

    /// <summary>The configuration's server, or null when it names none or names one that cannot be read (logged).</summary>
    private static ServerAddress? Configured()
    {
        var text = Config.Instance.GetString(ServerAddress.Setting);
        if (text.Trim().Length == 0)
            return null;
        if (ServerAddress.TryParse(text, out var address, out var error))
            return address;
        Logman.LogError("configuration \"" + ServerAddress.Setting + "\": " + error + "; starting a local game server instead");
        return null;
    }

    internal static void LogLine(ServerLogLevel level, string text)
    {
        text = "local server: " + text;
        switch (level)
        {
            case ServerLogLevel.Error:
                Logman.LogError(text);
                break;
            case ServerLogLevel.Warning:
                Logman.LogWarning(text);
                break;
            default:
                Logman.Log(text);
                break;
        }
    }
}
