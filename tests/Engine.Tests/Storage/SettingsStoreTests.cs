namespace Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void SavedSettingsSurviveARestartOfTheStore()
    {
        var path = Path.Combine(folder, "settings.json");
        var store = new JsonFileSettingsStore(path);
        store.SetString("FIRST_LAUNCH_KEY", "NO");
        store.SetInt("QSK_FIRST_PLAY", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("unsaved", "x");
        store.DeleteKey("unsaved");
        store.Save();
        store.SetString("after", "lost");

        var again = new JsonFileSettingsStore(path);
        Assert.Equal("NO", again.GetString("FIRST_LAUNCH_KEY"));
        Assert.Equal(1, again.GetInt("QSK_FIRST_PLAY"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("unsaved"));
        Assert.False(again.HasKey("after"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void ValuesAreTyped_AReadOfAnotherTypeAnswersTheDefault()
    {
        var store = new MemorySettingsStore();
        store.SetInt("n", 5);
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(0f, store.GetFloat("n"));
        Assert.Equal(5, store.GetInt("n"));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, "{ not json");
        var log = new CapturingLogSink();
        var previous = EngineLog.Sink;
        EngineLog.Sink = log;
        try
        {
            var store = new JsonFileSettingsStore(path);
            Assert.False(store.HasKey("anything"));
            Assert.True(log.Contains("stored settings unreadable", LogLevel.Error));
            Assert.True(File.Exists(path + ".broken"));
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }
}
