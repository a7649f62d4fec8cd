using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// The embedded server's data folder deleted under the running game: the first write the server refuses for it (a
/// purchase) brings the restart dialog at once, as a lost folder of the game's own does, and no tip of a failed
/// save; the run then ends with a failure.
/// </summary>
public sealed class ServerFolderLostTests : IDisposable
{
    private const int COIN = 1000001;
    private const int INFO_CODE = 1510;

    private ClientHarness? client;

    public void Dispose() => client?.Dispose();

    [Fact]
    public void APurchaseTheServerRefusesForItsLostFolder_ShowsTheRestartDialog_NotTheSaveFailureTip()
    {
        client = new ClientHarness(HarnessOptions.Launched(HarnessOptions.PlayedBefore()) with
        {
            Server = HarnessServer.Local,
            AllowGm = true,
        });
        client.ToLoginPanel();
        client.LogIn("hero", "secret-1");
        client.Until(() => HGameC.player!.rolePart.playerId != 0, "the player's state from the server");
        client.Net.MsgGame!.send_CSClientGM("ac " + COIN + " 20000");
        client.Until(() => HGameC.player!.rolePart.GetCurrenice(COIN) >= 20000, "the coins");
        // The GM's tip, closed: the tip panel is kept loaded, so a tip asked for later is open at once.
        client.Until(() => client.IsOpen(UIPanelID.uiCommTipPanel), "the GM command's tip");
        HGameC.uiManager!.CloseUI(UIPanelID.uiCommTipPanel);
        Assert.False(client.IsOpen(UIPanelID.uiCommTipPanel));
        client.Until(() => HGameC.player!.shopPart.GetShopData(1) is { itemList.Count: > 0 }, "the shop");
        var good = HGameC.player!.shopPart.GetShopData(1)!.itemList[0].key;
        Assert.Null(LaunchFailureDialog.Shown);

        // The player deletes the server's folder while the game runs.
        var folder = client.LocalServer!.DataPath;
        Directory.Delete(folder, recursive: true);
        int answered = Dispatched(INFO_CODE);
        client.Net.MsgGame!.send_CSbuyShopItem(good);

        client.Until(() => LaunchFailureDialog.Shown != null, "the restart dialog");
        var binder = LaunchFailureDialog.Shown!.GetComponent<Zorvane.LuaBehaviour>()!;
        Assert.Equal(DataFolderWatch.FOLDER_LOST_TITLE, binder.Member<Text>("title")!.text);
        Assert.Equal(DataFolderWatch.FolderLostText(folder), binder.Member<Text>("content")!.text);
        Assert.True(LaunchFailure.Failed);
        // The server's refusal (info code 80) reached the game, and showed no tip over the dialog.
        client.Until(() => Dispatched(INFO_CODE) > answered, "the server's refusal");
        Assert.False(client.IsOpen(UIPanelID.uiCommTipPanel));
        Assert.Single(client.LocalServer.Log, l => l.Contains("was deleted, moved or replaced while the server ran", StringComparison.Ordinal));
        Assert.False(Directory.Exists(folder));
    }

    private int Dispatched(int id) =>
        client!.Log.Entries.Count(e => e.Message.Contains("接受服务器消息:Id = " + id, StringComparison.Ordinal) && e.Message.StartsWith("DispatchQueue Update", StringComparison.Ordinal));
}
