/*
 * Saves a JsonFileSettingsStore while its disk fails at a chosen step, then compares what
 * SaveFailed listeners heard, what was logged and what is left in the folder. Save must return
 * normally throughout. FullDiskAt supplies the failures, and setting its Full to false gives the
 * space back. The last test uses a DataFolderOwner instead, whose loss of the folder is told
 * through its own Lost event and not through SaveFailed.
 */
using OrvGame.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// A save of the stored settings that cannot be written never reaches its caller: one error names the file and the
/// reason, the listener hears of it once, the old file stands and the values wait in memory for the next save. A
/// save into a data folder that is no longer the process's writes nothing at all.
/// </summary>
public sealed class SettingsSaveFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-settings-fail-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the sink that was there
    /// before the swap.
    /// </summary>
    private readonly ILogSink previous = EngineLog.Sink;

    public SettingsSaveFailureTests()
    {
        Directory.CreateDirectory(folder);
        EngineLog.Sink = log;
    }

    public void Dispose()
    {
        // The sink is static: left in place, it would go on collecting messages after this test.
        EngineLog.Sink = previous;
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private string SettingsPath => Path.Combine(folder, "settings.json");

    /// <summary>
    /// The steps of one write, in order: a temporary file is made, flushed, then moved over the
    /// real one. FullDiskAt takes the same names.
    /// </summary>
    public static TheoryData<string> Steps => new() { "create", "flush", "move" };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ASaveThatFailsAtAnyStep_IsLoggedOnceAndHeardOnce_TheOldFileStands_AndTheNextSaveWritesTheValues(string step)
    {
        // The old file holds a key of its own and lacks the new one, so any partial write would
        // show in the comparison below.
        File.WriteAllText(SettingsPath, "{\"old\": {\"int\": 1}}");
        var disk = new FullDiskAt(step);
        var store = new JsonFileSettingsStore(SettingsPath, disk);
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetString("LastAccount", "hero");

        store.Save();

        var failure = Assert.Single(heard);
        Assert.Equal(SettingsPath, failure.Path);
        // 28 is Linux's ENOSPC, the "No space left on device" of the message below.
        Assert.Equal(28, failure.Error.HResult);
        Assert.Equal(new[] { "stored settings not saved: " + SettingsPath + " (No space left on device)" }, log.Messages(LogLevel.Error));
        Assert.Equal("{\"old\": {\"int\": 1}}", File.ReadAllText(SettingsPath));
        // Whichever step failed, no temporary file may stay beside the settings.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));

        // Space back: the values kept in memory are written by the next save, which nobody hears of.
        disk.Full = false;
        store.Save();
        Assert.Single(heard);
        // A new store reads from the disk, so the value cannot come from the first store's memory.
        Assert.Equal("hero", new JsonFileSettingsStore(SettingsPath).GetString("LastAccount"));
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void ASaveRefusedForWantOfPermission_IsLoggedOnceAndHeard_NotAnException_AndTheOldFileStands(string step)
    {
        File.WriteAllText(SettingsPath, "{\"old\": {\"int\": 1}}");
        // UnauthorizedAccessException is not an IOException, so a save that caught only the latter
        // would let this one through to its caller.
        var store = new JsonFileSettingsStore(SettingsPath, new FullDiskAt(step, denied: true));
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetString("LastAccount", "hero");

        store.Save();

        Assert.IsType<UnauthorizedAccessException>(Assert.Single(heard).Error);
        Assert.Equal(new[] { "stored settings not saved: " + SettingsPath + " (Access to the path is denied.)" }, log.Messages(LogLevel.Error));
        Assert.Equal("{\"old\": {\"int\": 1}}", File.ReadAllText(SettingsPath));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void TheSameValuesFailingAgainForTheSameReason_AreToldOnce_AndAChangeIsToldAgain()
    {
        var store = new JsonFileSettingsStore(SettingsPath, new FullDiskAt("create"));
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetInt("a", 1);

        store.Save();
        // Same value, same reason: this failure adds neither an event nor a log line.
        store.Save();
        Assert.Single(heard);
        Assert.Single(log.Messages(LogLevel.Error));

        // The reason stays the same; the new value alone makes the next failure worth telling,
        // which brings both counts to 2.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, heard.Count);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void AGoodSaveBetweenTwoFailures_OfTheSameValuesAndReason_HasTheSecondToldAgain()
    {
        var disk = new FullDiskAt("create");
        var store = new JsonFileSettingsStore(SettingsPath, disk);
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetInt("a", 1);
        store.Save();
        Assert.Single(heard);

        disk.Full = false;
        // A good save makes the store forget the failure it last told. No value changes in
        // between, so the save after it also shows that Save writes unchanged values.
        store.Save();
        disk.Full = true;
        store.Save();

        // The file holds these values now, but this save of them failed: the player hears of it again.
        Assert.Equal(2, heard.Count);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void AFolderWhereTheFileShouldBe_IsAFailureHeardByTheListener_NotAnException()
    {
        // A file cannot be moved over a folder, so the save fails on the ordinary disk, without
        // FullDiskAt. Making the store must cope with the folder too.
        Directory.CreateDirectory(SettingsPath);
        var store = new JsonFileSettingsStore(SettingsPath);
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        // A listener that fails is logged; it does not reach the caller either.
        store.SaveFailed += _ => throw new InvalidOperationException("listener fault");
        store.SetInt("a", 1);

        store.Save();

        // The throwing listener costs the other one nothing: that one still hears of the failure,
        // and the fault is logged apart, at the Exception level.
        Assert.Equal(SettingsPath, Assert.Single(heard).Path);
        Assert.StartsWith("stored settings not saved: " + SettingsPath + " (", log.Messages(LogLevel.Error)[0]);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("listener fault"));
        Assert.True(Directory.Exists(SettingsPath));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFolderThatCouldNotBeSynced_IsAWarning_TheSettingsAreWritten()
    {
        // By the time the folder is synced the file is already in place, so a failure here is only
        // a warning and the value can be read back.
        var store = new JsonFileSettingsStore(SettingsPath, new FullDiskAt("sync"));
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetInt("a", 7);

        store.Save();

        Assert.Empty(heard);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("could not be synced"));
        Assert.Equal(7, new JsonFileSettingsStore(SettingsPath).GetInt("a"));
    }

    [Fact]
    public void AStoreWhoseFolderIsNoLongerItsOwners_WritesNothing_NotEvenTheFolderAgain_AndTheLossIsHeardOnce()
    {
        var data = Path.Combine(folder, "data");
        // The claim makes the data folder. Its lock stays open to the end of the test, also while
        // the folder is deleted beneath it.
        using var held = OwnedFolder.Claim(data, FolderLock.GAME);
        var owner = new DataFolderOwner(held);
        var lost = new List<string>();
        owner.Lost += lost.Add;
        var path = Path.Combine(data, "settings.json");
        var store = new JsonFileSettingsStore(path, owner: owner);
        var heard = new List<SettingsSaveFailure>();
        store.SaveFailed += heard.Add;
        store.SetInt("a", 1);
        // Written while the folder is still owned, which shows that the later refusals come from
        // the loss and not from the path.
        store.Save();
        Assert.True(File.Exists(path));

        Directory.Delete(data, recursive: true);
        store.SetInt("a", 2);
        store.Save();
        Assert.False(Directory.Exists(data));

        // Made again by someone else: still not this store's.
        Directory.CreateDirectory(data);
        // The folder exists again but without the lock file this owner holds, so a check that the
        // folder exists would wrongly let this save write.
        store.Save();
        Assert.Empty(Directory.GetFileSystemEntries(data));

        var reason = Assert.Single(lost);
        Assert.Contains(FolderLock.FILE_NAME, reason);
        Assert.Equal(reason, owner.LostReason);
        Assert.Empty(heard);
        // Both refused saves log an error, while Lost is raised only for the first.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
        Assert.All(log.Messages(LogLevel.Error), m => Assert.StartsWith("not written: " + path + " (the data folder " + data + " is no longer this game's: ", m));
    }
}
