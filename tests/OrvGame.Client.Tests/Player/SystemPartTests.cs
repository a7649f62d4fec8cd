using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class SystemPartTests
{
    // Sample info codes: 2 shows its tip (showType 1), 3 does not (0), 34 does not (2), 999 has no row.
    [Theory]
    [InlineData(2, "背包空间不足")]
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
    public void GmEvent_ReachesTheSender_InDebugBuildsOnly(bool debugBuild, string[] expected)
    {
        using var host = new PlayerHost(debugBuild);
        var sent = new List<string>();
        SystemPart.SendClientGM = sent.Add;
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_CALL_GM, "ae 1000001 10");
        Assert.Equal(expected, sent);
        Assert.Equal(debugBuild ? 1 : 0, GameC.eventManager.ListenerCount(EventDefine.NET_MSG_EVENT_CALL_GM));
    }
}
