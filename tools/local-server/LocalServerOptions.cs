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

    /// <summary>The random source of the game rules (attribute rolls, shop offers); used only under the account store's lock, so one that is not thread-safe will do.</summary>
    public Random Random { get; init; } = Random.Shared;
}
