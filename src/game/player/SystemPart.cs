using System;
using Engine;
using Hotfix;
using OrvGame.Message;
using Zorvane.Core.Runtime;

/// <summary>Info-code tips from the server and, in debug builds, the GM console's relay to it.</summary>
public class SystemPart : BasePart
{
    /// <summary>
    /// Sends a GM command line as <c>CSClientGM</c>; the network's login sequence sets it to its sender.
    /// Unset, commands go nowhere.
    /// </summary>
    public static Action<string>? SendClientGM;

    static SystemPart()
    {
        RuntimeStatics.Register(() => SendClientGM = null);
    }

    public override void Init()
    {
        AddNetListen(MsgDef.SCInfoCode);
        AddNetListen(MsgDef.SCDailyRefresh);
        if (Device.IsDebugBuild)
            GameC.eventManager?.Add(EventDefine.NET_MSG_EVENT_CALL_GM, OnGMFuntion);
    }

    public void OnGMFuntion(object text)
    {
        if (text is string cmd)
            SendClientGM?.Invoke(cmd);
    }

    public override void ReceiveMsg(object msg)
    {
        if (msg is not SCInfoCode info)
            return;
        var row = InfoCodeTable.Get(info.Code);
        if (row == null || row.showType != 1)
            return;
        HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { languageTable.GetString(row.content) });
    }
}
