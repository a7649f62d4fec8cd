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

    /// <summary>A connection that completes no frame for this long is closed (the client's keep-alive holds a live one open).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The most connections open at once; more are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>The random source of the game rules (attribute rolls, shop offers); each draw is taken under a lock, so one that is not thread-safe will do.</summary>
    public Random Random { get; init; } = Random.Shared;
}
