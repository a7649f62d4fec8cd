namespace Engine;

/// <summary>Settings a host is started with. Unset folders get the host's defaults.</summary>
public sealed record HostOptions
{
    public string? PersistentDataPath { get; init; }
    public string? PackagedDataPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.zorvane.orvgame";
    public string SystemLanguage { get; init; } = "zh-CN";
    public bool IsDebugBuild { get; init; }
    public bool DebugOverlays { get; init; } = true;
    public bool IsEditor { get; init; }
    public int? RandomSeed { get; init; }
    public IWallClock? WallClock { get; init; }

    /// <summary>Settings store to use; null means the host's default.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>The persistent folder's owner, asked before the host's own store saves into it; null: not watched.</summary>
    public DataFolderOwner? DataOwner { get; init; }
}
