namespace OrvGame.Bench.Startup;

/// <summary>
/// A fresh data folder for one run of the game (a player past the first play, so the program goes to the login
/// panel) and its input script, deleted afterwards.
/// </summary>
public sealed class GameData : IDisposable
{
    /// <summary>The script's last step logs this line: the login panel's account field could be tapped two frames before.</summary>
    public const string InteractiveLine = "input script: quit";

    public const string MainSceneLine = "scene 1 started";

    /// <summary>Past the launch panel to the login panel, until its account field is shown and can be used.</summary>
    public const string ToLoginPanel = "panel 1\ntap 1 Skip\npanel 10\ntap 10 Account\nquit\n";

    /// <summary>Logged in with a new account on the local server, then resting in the main scene.</summary>
    public const string ToMainScene =
        "panel 1\ntap 1 Skip\npanel 10\ntap 10 Account\nwait 2\ntype bench\nwait 2\ntap 10 Password\nwait 2\ntype bench-pass-1\nwait 2\ntap 10 LoginBtn\nscene 1\n";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvgame-bench-" + Guid.NewGuid().ToString("N"));

    public GameData()
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "settings.json"), "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
    }

    public string[] Arguments(string script)
    {
        var file = Path.Combine(folder, "input.txt");
        File.WriteAllText(file, script);
        return new[] { "--input", file, "--data", Path.Combine(folder, "data"), "--frames", "1000000" };
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held by a process being torn down; the temporary folder is left.
        }
    }
}
