/*
 * Checks the settings stores: values held under a key and a type, and a JSON file that carries
 * them from one store object to the next. The file tests build a store over a path in a temporary
 * folder, then look at the file, at a second store over the same path, or at the log. Damage comes
 * in two sizes: a file that cannot be read as a whole is set aside and the store starts empty,
 * while a single bad entry is dropped and its neighbours stay. The log tests swap the shared log
 * sink through Capture and must put it back in a finally block.
 */
namespace Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test a folder
    /// of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that uses just the memory store never makes the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void SavedSettingsSurviveARestartOfTheStore()
    {
        var path = Path.Combine(folder, "settings.json");
        // The folder does not exist yet at this point, so the store has to cope with a missing
        // file and also create the folder by the time it saves.
        var store = new JsonFileSettingsStore(path);
        store.SetString("FIRST_LAUNCH_KEY", "NO");
        store.SetInt("QSK_FIRST_PLAY", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("unsaved", "x");
        store.DeleteKey("unsaved");
        store.Save();
        // Set after Save and never saved again, so the second store must not see it: a set alone
        // does not reach the file.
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
    public void TheFileIsIndentedJson_KeysInOrdinalOrder_EachValueUnderItsType()
    {
        var path = Path.Combine(folder, "settings.json");
        var store = new JsonFileSettingsStore(path);
        // Keys go in as b, a, B but must come out as B, a, b, because ordinal order puts capitals
        // (B is 0x42) before small letters (a is 0x61). The quotes and the accented letter also
        // pin how the text is escaped.
        store.SetString("b", "say \"hi\" \u00e9");
        store.SetInt("a", -3);
        store.SetFloat("B", 0.1f);
        store.Save();

        // The text a JSON tree of the same entries prints indented: what earlier saves wrote, so each reads the other's.
        var tree = new System.Text.Json.Nodes.JsonObject
        {
            ["B"] = new System.Text.Json.Nodes.JsonObject { ["float"] = 0.1f },
            ["a"] = new System.Text.Json.Nodes.JsonObject { ["int"] = -3 },
            ["b"] = new System.Text.Json.Nodes.JsonObject { ["string"] = "say \"hi\" \u00e9" },
        };
        // Compares the whole text, so indentation, key order, escaping and the printing of 0.1f
        // all have to match the serializer's own output.
        Assert.Equal(tree.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(path));
    }

    [Fact]
    public void ValuesAreTyped_AReadOfAnotherTypeAnswersTheDefault()
    {
        var store = new MemorySettingsStore();
        store.SetInt("n", 5);
        // The key exists but holds an int, so the string read gives the caller's default and the
        // float read gives 0; nothing is converted, and the int is still there afterwards.
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(0f, store.GetFloat("n"));
        Assert.Equal(5, store.GetInt("n"));
    }

    /// <summary>
    /// Puts a recording sink in place of the shared one and keeps the way back in restore. The
    /// caller must run restore in a finally block, or later tests would log into this sink.
    /// </summary>
    private CapturingLogSink Capture()
    {
        var log = new CapturingLogSink();
        var previous = EngineLog.Sink;
        EngineLog.Sink = log;
        restore = () => EngineLog.Sink = previous;
        return log;
    }

    /// <summary>
    /// Null until Capture has run, which is why the tests call it with a null-forgiving mark only
    /// after Capture.
    /// </summary>
    private Action? restore;

    [Fact]
    public void EachDamagedFileIsKeptUnderANameOfItsOwn_AndTheLogLineNamesIt()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.json");
        var log = Capture();
        try
        {
            // Three kinds of damage: text that is no JSON, JSON whose root is no object, and an
            // object that names the same key twice.
            var damaged = new[] { "{ not json", "[1, 2]", "{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}" };
            var copies = new[] { path + ".broken", path + ".broken.2", path + ".broken.3" };
            for (var n = 0; n < damaged.Length; n++)
            {
                File.WriteAllText(path, damaged[n]);
                var store = new JsonFileSettingsStore(path);
                Assert.False(store.HasKey("a"));
                // The damaged file was moved away, not copied, so the next round writes a fresh
                // one at the same path.
                Assert.False(File.Exists(path));
                // The sink keeps the lines of earlier rounds. Skipping n of them must leave
                // exactly one, so each damaged file logs one error.
                var line = Assert.Single(log.Messages(LogLevel.Error).Skip(n));
                // The reason in the brackets is left unchecked; the start and the end of the line
                // are fixed.
                Assert.StartsWith("stored settings unreadable, starting empty: " + path + " (", line);
                Assert.EndsWith("; kept as " + copies[n], line);
            }
            // Every earlier copy is still the text it was when it was set aside.
            Assert.Equal(damaged, copies.Select(File.ReadAllText));
        }
        finally
        {
            restore!();
        }
    }

    [Fact]
    public void AnEntryOfAnotherShapeIsDroppedByItsKey_TheOthersStay()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.json");
        // Three good entries followed by five bad ones. 4294967296 is 2 to the power 32, too big
        // for an Int32, so it must be dropped and not wrapped to 0.
        File.WriteAllText(path, """
            {
              "LastAccount": {"string": "hero"},
              "QSK_FIRST_PLAY": {"int": 1},
              "volume": {"float": 0.5},
              "bare": 3,
              "nothing": null,
              "wrongType": {"int": "seven"},
              "tooBig": {"int": 4294967296},
              "unknownKind": {"long": 1}
            }
            """);
        var log = Capture();
        try
        {
            var store = new JsonFileSettingsStore(path);

            Assert.Equal("hero", store.GetString("LastAccount"));
            Assert.Equal(1, store.GetInt("QSK_FIRST_PLAY"));
            Assert.Equal(0.5f, store.GetFloat("volume"));
            var dropped = new[] { "bare", "nothing", "wrongType", "tooBig", "unknownKind" };
            Assert.All(dropped, key => Assert.False(store.HasKey(key)));
            // Sequences are compared in order, so this asks for one warning per dropped entry, in
            // the order the entries have in the file.
            Assert.Equal(dropped.Select(key => "stored setting \"" + key + "\" dropped: not a {\"string\": ...}, {\"int\": ...} or {\"float\": ...} entry"),
                log.Messages(LogLevel.Warning));
            Assert.Empty(log.Messages(LogLevel.Error));
            // Bad entries alone do not make the file unreadable, so it stays where it is and no
            // error is logged.
            Assert.True(File.Exists(path));
        }
        finally
        {
            restore!();
        }
    }
}
