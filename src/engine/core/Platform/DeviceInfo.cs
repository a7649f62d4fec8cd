namespace Engine;

/// <summary>Facts about the device and the build. Hosts fill them; tests set what they need.</summary>
public sealed record DeviceInfo
{
    /// <summary>The writable per-user data folder.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The read-only folder of packaged content (built bundles, resources).</summary>
    public required string PackagedDataPath { get; init; }

    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.zorvane.orvgame";

    /// <summary>The system language as a culture name, for example "zh-CN" or "en-US".</summary>
    public string SystemLanguage { get; init; } = "zh-CN";

    public bool IsDebugBuild { get; init; }

    /// <summary>Whether debug overlays (the debug build's frame rate) are drawn; a program can leave them off for players.</summary>
    public bool DebugOverlays { get; init; } = true;
    public bool IsPlaying { get; init; } = true;
    public bool IsEditor { get; init; }

    /// <summary>The desktop default: $XDG_DATA_HOME/OrvGame, else ~/.local/share/OrvGame.</summary>
    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "OrvGame");
    }

    /// <summary>The packaged folder of the desktop build: "Content" beside the program.</summary>
    public static string DefaultPackagedDataPath() => Path.Combine(AppContext.BaseDirectory, "Content");
}
