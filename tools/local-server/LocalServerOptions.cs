namespace OrvGame.LocalServer;

/// <summary>How a local game server is started.</summary>
public sealed record LocalServerOptions
{
    /// <summary>The loopback port to listen on; 0 picks a free one (read it from <see cref="LocalGameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The folder of the account files; made when missing.</summary>
    public required string DataPath { get; init; }

    /// <summary>The folder of the configuration tables; by default the copy beside the program.</summary>
    public string TablesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Config");

    /// <summary>Where log lines go; by default the console.</summary>
    public Action<ServerLogLevel, string>? Log { get; init; }

    /// <summary>The wall clock of the game rules (shop refresh times, creation dates).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether GM commands are carried out; off, they are refused with a logged line.</summary>
    public bool AllowGmCommands { get; init; }

    /// <summary>
    /// How long a connection may take from its accept until its role enters the game; a connection still outside
    /// the game then is closed, whatever it sends meanwhile. A role in the game is never closed for silence.
    /// </summary>
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a frame may take from its first byte to its last; a connection that trickles one is closed.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The most roles in the game at once, one per account; a role login beyond them is refused.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>
    /// The connections waiting outside the game (not logged in, or logged in without a role in the game; roles in the
    /// game do not count) beyond which each new one closes the one that has waited longest without a login under way,
    /// once it has waited its grace; a connection whose login is being checked or answered, or that logged in, is
    /// never closed for room. A waiting connection holds no thread and a few kilobytes, so the cap is high; a younger
    /// stranger is closed only when the process has no descriptor left.
    /// </summary>
    public int MaxWaitingConnections { get; init; } = 10_000;

    /// <summary>The most accounts made in any one minute of the clock; a login that would make one more is refused.</summary>
    public int NewAccountsPerMinute { get; init; } = 20;

    /// <summary>
    /// Told once, on the thread of the refused write, when the data folder turns out deleted, moved or replaced under the
    /// running server (every change is refused from then on), with the reason: for a server embedded in the game, which
    /// tells its player.
    /// </summary>
    public Action<string>? FolderLost { get; init; }

    /// <summary>The disk steps of a written file (make, flush, move, folder sync); the disk's own but in tests.</summary>
    internal OrvGame.Storage.IDiskSteps Disk { get; init; } = OrvGame.Storage.SystemDiskSteps.Instance;

    /// <summary>The random source of the game rules (attribute rolls, shop offers); each draw is taken under a lock, so one that is not thread-safe will do.</summary>
    public Random Random { get; init; } = Random.Shared;
}
