using System.IO;
using System.Linq;
using Engine;
using OrvGame.Storage;
using Zorvane.Core.Launch.Runtime;
using OrvGame.Client.Tests.Net;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Player;

public sealed class SystemPartTests
{
    // Sample info codes: 2 shows its tip (showType 1), 3 does not (0), 34 does not (2), 999 has no row; 80, a code of
    // the server's own past the named ones, shows its row's tip like any other.
    [Theory]
    [InlineData(2, "背包空间不足")]
    [InlineData(80, "服务器未能保存，本次操作没有生效")]
    [InlineData(3, null)]
    [InlineData(34, null)]
    [InlineData(999, null)]
    public void InfoCode_OpensTheTipWithItsText_OnlyWhenItsRowSaysSo(int code, string? tip)
    {
        using var host = new PlayerHost();
        host.Deliver(new SCInfoCode { Code = code });
        if (tip == null)
        {
            Assert.Empty(host.Ui.Opened);
            return;
        }
        var (id, param) = Assert.Single(host.Ui.Opened);
        Assert.Equal(UIPanelID.uiCommTipPanel, id);
        Assert.Equal(new object[] { tip }, param);
    }

    // Once a data folder is lost the restart dialog stands over the game, whose one button ends it: no tip of the
    // game's comes with it, whatever the code (not only the server's refusal of the lost folder's write), and
    // whichever folder was lost (the game's own under a standalone server too).
    [Theory]
    [InlineData("the game's own", 2)]
    [InlineData("the game's own", 80)]
    [InlineData("the embedded server's", 2)]
    [InlineData("the embedded server's", 80)]
    public void OnceADataFolderIsLost_NoInfoCodeShowsATip(string folder, int code)
    {
        var data = Path.Combine(Path.GetTempPath(), "orv-info-code-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var owned = OwnedFolder.Claim(data, FolderLock.GAME);
            using var host = new PlayerHost(host: new HostOptions { PersistentDataPath = data, DataOwner = new DataFolderOwner(owned) });
            DataFolderWatch.Watch(host.Host.Runtime);
            host.Deliver(new SCInfoCode { Code = code });
            Assert.Single(host.Ui.Opened);
            host.Ui.Opened.Clear();

            if (folder == "the game's own")
            {
                Directory.Delete(data, recursive: true);
                Assert.Throws<FolderLostException>(() => host.Host.Runtime.DataOwner!.Write(Path.Combine(data, "settings.json"), _ => { }, durable: true));
            }
            else
                DataFolderWatch.ServerFolderLost("server-data")("deleted");
            Assert.True(DataFolderWatch.Lost);
            Assert.NotNull(LaunchFailure.Text);

            host.Deliver(new SCInfoCode { Code = code });
            Assert.Empty(host.Ui.Opened);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void DailyRefresh_IsParsedAndDropped()
    {
        using var host = new PlayerHost();
        host.Deliver(new SCDailyRefresh());
        Assert.Empty(host.Ui.Opened);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(true, new[] { "ae 1000001 10" })]
    [InlineData(false, new string[0])]
    public void GmEvent_IsSentThroughTheNetworkManager_InDebugBuildsOnly(bool debugBuild, string[] expected)
    {
        using var peer = new ScriptedPeer();
        using var client = new NetHarness(startGame: true, debugBuild: debugBuild);
        client.Net.SocketConnect("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        client.RunUntil(() => client.Raised(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS), "the connect");

        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_CALL_GM, "ae 1000001 10");
        // A request sent after the command: once it has arrived, the command would have arrived before it.
        client.Game.send_CSClickSign();
        client.RunUntil(() => server.Received.Any(f => FrameCodec.ReadId(f) == MsgDef.CSClickSign), "the request after the command");

        var frames = server.Received.ToArray();
        var commands = Enumerable.Range(0, frames.Length).Where(i => FrameCodec.ReadId(frames[i]) == MsgDef.CSClientGM).Select(i => server.Message<CSClientGM>(i).Cmd);
        Assert.Equal(expected, commands);
        Assert.Equal(debugBuild ? 1 : 0, GameC.eventManager.ListenerCount(EventDefine.NET_MSG_EVENT_CALL_GM));
    }
}
