using Engine;
using Hotfix;
using OrvGame.Message;

/// <summary>Info-code tips from the server and, in debug builds, the GM console's relay to it.</summary>
public class SystemPart : BasePart
{
    public override void Init()
    {
        AddNetListen(MsgDef.SCInfoCode);
        AddNetListen(MsgDef.SCDailyRefresh);
        if (Device.IsDebugBuild)
            GameC.eventManager?.Add(EventDefine.NET_MSG_EVENT_CALL_GM, OnGMFuntion);
    }

    /// <summary>Relays the GM console's command line to the server; without a network manager it goes nowhere.</summary>
    public void OnGMFuntion(object text)
    {
        if (text is string cmd)
            HGameC.netManager?.MsgGame?.send_CSClientGM(cmd);
    }

    public override void ReceiveMsg(object msg)
    {
        if (msg is not SCInfoCode info)
            return;
        // Once a data folder is lost the restart dialog stands over the game: no tip of any code comes with it, the
        // server's refusal of the lost folder's write among them.
        if (Zorvane.Core.Launch.Runtime.DataFolderWatch.Lost)
            return;
        var row = InfoCodeTable.Get(info.Code);
        if (row == null || row.showType != 1)
            return;
        HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { languageTable.GetString(row.content) });
    }
}
