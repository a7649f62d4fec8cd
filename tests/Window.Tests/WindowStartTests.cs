/*
 * Opens a RaylibHost twice on the same data folder, first with a readable settings file and then
 * with a truncated one. The log sink is global, so the constructor swaps in a capturing one and
 * Dispose puts the earlier one back.
 */
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The stored settings, read beside the opening window: there, or their damage told, once the host exists.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was set
    /// before the swap.
    /// </summary>
    private readonly ILogSink previousSink = EngineLog.Sink;

    public WindowStartTests() => EngineLog.Sink = log;

    public void Dispose()
    {
        EngineLog.Sink = previousSink;
        temp.Dispose();
    }

    [DisplayFact]
    public void TheStoredSettingsAreReadWhenTheHostExists_ADamagedFileSetAsideAndTold()
    {
        var folder = temp["data"];
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, JsonFileSettingsStore.DefaultFileName);
        var window = new WindowOptions { ShowStatusLine = false, Audio = false };

        File.WriteAllText(file, "{\"QSK_FIRST_PLAY\": {\"int\": 1}, \"name\": {\"string\": \"kept\"}}");
        using (var host = new RaylibHost(new HostOptions { PersistentDataPath = folder }, window))
        {
            Assert.Equal(1, host.Runtime.Settings.GetInt("QSK_FIRST_PLAY"));
            Assert.Equal("kept", host.Runtime.Settings.GetString("name"));
        }
        // Checked before the file is damaged, so the single error found later can only belong to
        // the second host.
        Assert.Empty(log.Messages(LogLevel.Error));

        // The JSON stops after the key, so it cannot be parsed and the host must start with no
        // stored keys.
        File.WriteAllText(file, "{\"QSK_FIRST_PLAY\": ");
        using (var host = new RaylibHost(new HostOptions { PersistentDataPath = folder }, window))
        {
            Assert.False(host.Runtime.Settings.HasKey("QSK_FIRST_PLAY"));
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith("stored settings unreadable, starting empty: " + file, error);
            Assert.True(File.Exists(file + ".broken"));
        }
    }
}
