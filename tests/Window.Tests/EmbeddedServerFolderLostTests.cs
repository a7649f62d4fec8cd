using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>
/// The program's own wiring of its embedded server's lost folder, in a real process: the server's folder deleted and
/// made again under the running game, the player's next purchase is refused by the server for it, and the game shows
/// the restart dialog; the run ends with a failure and nothing is written into the new folder.
/// </summary>
public sealed class EmbeddedServerFolderLostTests : IDisposable
{
    private const string LogIn =
        """
        panel 1
        tap 1 Skip
        panel 10
        tap 10 Account
        wait 2
        key LeftControl+A
        type hero
        wait 2
        tap 10 Password
        wait 2
        key LeftControl+A
        type secret-1
        wait 2
        tap 10 LoginBtn
        scene 1

        """;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void TheServersFolderDeletedAndMadeAgain_APurchaseBringsTheRestartDialog_AndTheRunFails()
    {
        var data = temp["data"];
        var server = Path.Combine(data, "local-server");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
        File.WriteAllText(temp["first.txt"], LogIn + "wait 10\nquit\n");
        var first = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["first.txt"] });
        Assert.True(first.ExitCode == 0, first.ToString());
        // Enough of every currency for whichever good the shop drew first.
        var account = Assert.Single(Directory.GetFiles(server, "account-*.json"));
        var json = JsonNode.Parse(File.ReadAllText(account))!;
        foreach (var currency in json["Roles"]![0]!["Currencies"]!.AsArray())
            currency!["Value"] = 1_000_000;
        File.WriteAllText(account, json.ToJsonString());

        // In the shop, the player's folder of the server is deleted and made again (a clean-up, a restore); then the
        // player buys the first good (its cell, in the headless screen's pixels) and closes the dialog.
        var signal = temp["go"];
        File.WriteAllText(temp["second.txt"], LogIn + "panel 2\ntap 2 shangdianBtn\npanel 40\nfile " + signal + "\n"
            + "click 161 533\npanel 41\ntap 41 RightBtn\nfailure\nwait 20\ntap failure sureButton\nwait 600\n");
        var remade = false;
        var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "6000", "--input", temp["second.txt"] }, line =>
        {
            if (remade || !line.StartsWith("UI shown: ", StringComparison.Ordinal) || !line.Contains("ShopPanel", StringComparison.Ordinal))
                return;
            remade = true;
            Directory.Delete(server, recursive: true);
            Directory.CreateDirectory(server);
            File.WriteAllText(signal, "");
        });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.True(remade, run.ToString());
        Assert.Contains("was deleted, moved or replaced while the server ran", run.Output + run.Errors);
        Assert.Contains("[error] 数据文件夹被删除或替换了： " + server + " 游戏不再写入它，请重新启动游戏。", run.Output + run.Errors);
        Assert.Contains("launch failure: the player closed the dialog", run.Output);
        Assert.Empty(Directory.GetFileSystemEntries(server));
    }
}
