namespace Engine;

/// <summary>What a runtime is built from. Every field is injectable so a test fixes it.</summary>
public sealed record RuntimeOptions
{
    public required IClock Clock { get; init; }
    public required DeviceInfo Device { get; init; }
    public required ISettingsStore Settings { get; init; }
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public int? RandomSeed { get; init; }
    public DataFolderOwner? DataOwner { get; init; }
}
