/*
 * Gives static, read-only access to device facts and the wall clock by forwarding each read to the
 * current runtime, so a runtime must be current first.
 */
namespace Engine;

/// <summary>The current runtime's device facts.</summary>
public static class Device
{
    /// <summary>
    /// Looked up on each access, never stored, so values follow a change of runtime.
    /// </summary>
    private static DeviceInfo Info => EngineRuntime.RequireCurrent().Device;

    public static string PersistentDataPath => Info.PersistentDataPath;
    public static string PackagedDataPath => Info.PackagedDataPath;
    public static string Version => Info.Version;
    public static string Identifier => Info.Identifier;
    public static string SystemLanguage => Info.SystemLanguage;
    public static bool IsDebugBuild => Info.IsDebugBuild;
    public static bool DebugOverlays => Info.DebugOverlays;
    public static bool IsPlaying => Info.IsPlaying;
    public static bool IsEditor => Info.IsEditor;
    public static DateTime UtcNow => EngineRuntime.RequireCurrent().WallClock.UtcNow;
    public static DateTime LocalNow => EngineRuntime.RequireCurrent().WallClock.LocalNow;
}
